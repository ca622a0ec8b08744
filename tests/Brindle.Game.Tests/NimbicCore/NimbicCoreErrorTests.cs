/*
 * Pins the two text renderings of NimbicCoreError, the one-line ToString and the multi-line
 * GenerateErrorReport, by exact string comparison. Both start from the same banned-account error,
 * of which a test varies only the details or the message, so any change in spacing or separators
 * shows up here.
 */
using Brindle.Game.NimbicCore;

namespace Brindle.Game.Tests.NimbicCore;

public sealed class NimbicCoreErrorTests
{
    private static NimbicCoreError Banned(Dictionary<string, List<string>>? details = null, string message = "Account banned") => new()
    {
        ApiEndpoint = "/Client/LoginWithAndroidDeviceID",
        Error = NimbicCoreErrorCode.AccountBanned,
        ErrorMessage = message,
        HttpCode = 400,
        HttpStatus = "BadRequest",
        ErrorDetails = details,
    };

    /// <summary>
    /// Null and empty details both leave the Details part out. Otherwise each key gives its
    /// messages joined by a comma and then " | ", also after the last key; a key with no messages
    /// keeps its place, which leaves two spaces before the bar.
    /// </summary>
    public static TheoryData<Dictionary<string, List<string>>?, string> TextForms => new()
    {
        { null, "/Client/LoginWithAndroidDeviceID BackendError(AccountBanned, Account banned, 400 BadRequest)" },
        { new(), "/Client/LoginWithAndroidDeviceID BackendError(AccountBanned, Account banned, 400 BadRequest)" },
        {
            new() { ["Id"] = ["missing", "empty"] },
            "/Client/LoginWithAndroidDeviceID BackendError(AccountBanned, Account banned, 400 BadRequest - Details: Id: missing, empty | )"
        },
        {
            new() { ["Id"] = ["missing"], ["CreateAccount"] = [] },
            "/Client/LoginWithAndroidDeviceID BackendError(AccountBanned, Account banned, 400 BadRequest - Details: Id: missing | CreateAccount:  | )"
        },
    };

    [Theory]
    [MemberData(nameof(TextForms))]
    public void Text_form_names_the_code_and_lists_the_details(Dictionary<string, List<string>>? details, string expected)
    {
        Assert.Equal(expected, Banned(details).ToString());
    }

    [Fact]
    public void Report_without_a_message_gives_code_status_and_error_name_one_per_line()
    {
        var report = Banned(message: "").GenerateErrorReport();

        Assert.Equal("/Client/LoginWithAndroidDeviceID: Http Code: 400\nHttp Status: BadRequest\nError: AccountBanned\n", report);
    }

    [Fact]
    public void Report_with_a_message_gives_it_then_one_line_per_detail_message_and_starts_afresh_each_time()
    {
        var error = Banned(new() { ["Id"] = ["missing", "empty"], ["Name"] = ["too long"] });

        var first = error.GenerateErrorReport();
        // The second call on the same object catches text left over from the first, such as a
        // builder that is appended to without being cleared.
        var second = error.GenerateErrorReport();

        Assert.Equal("/Client/LoginWithAndroidDeviceID: Account banned\nId: missing\nId: empty\nName: too long", first);
        Assert.Equal(first, second);
    }
}
