/*
 * Checks how account models are read from and written to JSON: several spellings of a date must
 * give one instant, and a request must be written with exact names and without its authentication
 * context.
 */
using Brindle.Game.NimbicCore;

namespace Brindle.Game.Tests.NimbicCore;

public sealed class AccountJsonTests
{
    [Theory]
    [InlineData("\"2026-12-23T10:00:00Z\"")]
    [InlineData("\"2026-12-23T11:00:00+01:00\"")]
    [InlineData("\"2026-12-23 10:00:00Z\"")]
    [InlineData("1798020000")]
    [InlineData("1798020000000")]
    public void Created_is_read_from_date_text_or_unix_time(string created)
    {
        // The quotes are part of the test data, so text and bare numbers both fit here. The
        // numbers are the same instant in seconds and in milliseconds, and GM arrives as text but
        // is read as a number.
        var result = new NimbicCoreJsonSerializer().DeserializeObject<UserAccountInfoResult>(
            $$"""{"playerID":"P","info":{"Created":{{created}},"GM":"3"},"NewlyCreated":true}""");

        Assert.Equal(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc), result!.info!.Created.ToUniversalTime());
        Assert.Equal(3, result.info.GM);
    }

    [Fact]
    public void Models_write_their_wire_names_and_never_the_context()
    {
        var request = new LoginWithAndroidDeviceIDRequest
        {
            AndroidDeviceID = "d",
            CreateAccount = true,
            AuthenticationContext = new NimbicCoreAuthenticationContext("ticket-1", null, "acc", null, null),
        };

        var json = request.ToJson();

        Assert.Equal("""{"AndroidDeviceID":"d","CreateAccount":true}""", json);
    }
}
