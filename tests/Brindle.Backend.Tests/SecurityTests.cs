/*
 * Checks how the back-end refuses bad tickets, foreign accounts, hostile text, oversized or
 * malformed bodies and too many calls. Requests the typed client would not build go through
 * PostAsync or a hand-made message on the raw HTTP client; the rest use the normal client. The
 * tests share one back-end through the class fixture, including its clock and database, so those
 * that need a player create one of their own. The rate limit test starts a separate back-end
 * because it needs other options.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Microsoft.Data.Sqlite;

namespace Brindle.Backend.Tests;

public sealed class SecurityTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private TestBackend B => fixture.Backend;

    /// <summary>
    /// The ticket argument is the whole Authorization value, scheme included; null leaves the
    /// header out. Adding it without validation lets malformed values reach the server. Callers
    /// also get two checks for free: the answer must be a JSON envelope, and its code must equal
    /// the HTTP status.
    /// </summary>
    private async Task<ApiResponse<JsonElement>> PostAsync(string route, string json, string? ticket)
    {
        using var msg = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/')) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (ticket is not null) msg.Headers.TryAddWithoutValidation("Authorization", ticket);
        using var resp = await B.Raw.SendAsync(msg);
        var env = (await resp.Content.ReadFromJsonAsync<ApiResponse<JsonElement>>(BackendJson.Options))!;
        Assert.Equal((int)resp.StatusCode, env.Code);
        return env;
    }

    /// <summary>
    /// A missing, empty or non-Bearer header counts as not logged in, while a Bearer ticket the
    /// server does not know counts as an expired session; both give 401. The body "{}" lacks fields
    /// that PurchaseItem requires, so the expected codes also show that the ticket is judged before
    /// the body.
    /// </summary>
    [Theory]
    [InlineData(null, BackendErrorCode.NotAuthenticated)]
    [InlineData("", BackendErrorCode.NotAuthenticated)]
    [InlineData("Basic abc", BackendErrorCode.NotAuthenticated)]
    [InlineData("Bearer not-a-ticket", BackendErrorCode.SessionExpired)]
    public async Task Calls_without_a_valid_ticket_are_refused(string? header, BackendErrorCode expected)
    {
        foreach (var route in new[] { BackendRoutes.CombinedInfo, BackendRoutes.PurchaseItem, BackendRoutes.AddCurrency, BackendRoutes.RunScriptFunction, BackendRoutes.ValidatePlayReceipt })
        {
            var r = await PostAsync(route, "{}", header);
            Assert.Equal((int)expected, r.ErrorCode);
            Assert.Equal(401, r.Code);
        }
    }

    [Fact]
    public async Task A_stale_ticket_is_refused_and_the_client_knows_it_is_logged_out()
    {
        var (client, login) = await B.NewPlayerAsync();
        // One second past 24 hours puts the ticket beyond its life. The clock belongs to the
        // shared back-end and stays advanced, so other tests must not rely on an absolute time or
        // an older login.
        B.Time.Advance(TimeSpan.FromHours(24) + TimeSpan.FromSeconds(1));
        Assert.False(client.IsLoggedIn());
        // The client and the server are checked apart: the client reports NotAuthenticated, while
        // the same ticket sent by hand gets SessionExpired from the server.
        await Calls.Fails<CatalogResult>(BackendErrorCode.NotAuthenticated, (ok, e) => client.GetCatalog(new GetCatalogRequest("Main"), ok, e));
        var r = await PostAsync(BackendRoutes.GetCatalog, "{\"catalogVersion\":\"Main\"}", "Bearer " + login.SessionTicket);
        Assert.Equal((int)BackendErrorCode.SessionExpired, r.ErrorCode);
    }

    [Fact]
    public async Task Tickets_are_stored_only_as_hashes()
    {
        var (_, login) = await B.NewPlayerAsync();
        // Reads the database file directly, because no answer of the back-end would show what is
        // stored. Without pooling the file handle is released on dispose and does not hinder
        // deleting the folder later.
        using var c = new SqliteConnection($"Data Source={B.DatabasePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT ticket_hash FROM sessions WHERE account_id = $a";
        cmd.Parameters.AddWithValue("$a", login.AccountId);
        var stored = (string)cmd.ExecuteScalar()!;
        Assert.NotEqual(login.SessionTicket, stored);
        // Inequality alone would pass if the ticket were stored with a prefix or suffix, so it
        // must not appear inside the stored text either.
        Assert.DoesNotContain(login.SessionTicket, stored);
        Assert.Equal(64, stored.Length);
    }

    /// <summary>
    /// Naming another account is refused for reading and for running a function. An update has no
    /// such refusal: a foreign accountId in its body is ignored, so the call succeeds and the proof
    /// is that the other player's data stays empty.
    /// </summary>
    [Fact]
    public async Task An_account_cannot_read_or_act_as_another()
    {
        var (a, _) = await B.NewPlayerAsync();
        var (_, loginB) = await B.NewPlayerAsync();
        await Calls.Fails<CombinedInfoResult>(BackendErrorCode.NotAuthorized, (ok, e) =>
            a.GetCombinedInfo(new CombinedInfoRequest(loginB.AccountId, new CombinedInfoOptions(GetUserData: true)), ok, e));
        await Calls.Fails<RunEntityFunctionResult>(BackendErrorCode.NotAuthorized, (ok, e) =>
            a.RunEntityFunction(new RunEntityFunctionRequest(new EntityKey(loginB.AccountId, "title_player_account"), "HttpTrigger",
                JsonSerializer.SerializeToElement(new { inputValue = "x" })), ok, e));
        // Every change lands on the caller's own account, whatever the body says.
        var r = await PostAsync(BackendRoutes.UpdateUserData, $"{{\"accountId\":\"{loginB.AccountId}\",\"data\":{{\"k\":\"v\"}}}}", "Bearer " + a.SessionTicket);
        Assert.Null(r.ErrorCode);
        // Reads as the second player with a null account id, which stands for the caller's own
        // account.
        var bInfo = await Calls.Ok<CombinedInfoResult>((ok, e) =>
            B.NewClient().UseSessionAnd(loginB, c => c.GetCombinedInfo(new CombinedInfoRequest(null, new CombinedInfoOptions(GetUserData: true)), ok, e)));
        Assert.Empty(bInfo.Info.UserData!);
    }

    [Fact]
    public async Task Text_built_to_break_sql_is_stored_as_plain_text()
    {
        var (client, _) = await B.NewPlayerAsync();
        const string key = "k'; DROP TABLE accounts; --";
        const string value = "\"); DELETE FROM balances; SELECT ('";
        await Calls.Ok<EmptyResult>((ok, e) => client.UpdateUserData(new UpdateUserDataRequest(new() { [key] = value }), ok, e));
        var info = await Calls.Ok<CombinedInfoResult>((ok, e) =>
            client.GetCombinedInfo(new CombinedInfoRequest(null, new CombinedInfoOptions(GetUserData: true, GetUserVirtualCurrency: true)), ok, e));
        // The text must come back unchanged, and the starting 1000 GM must still be there, which
        // it would not be had the DELETE in the value run.
        Assert.Equal(value, info.Info.UserData![key].Value);
        Assert.Equal(1000, info.Info.UserVirtualCurrency!["GM"]);
        // Were the id pasted into a query, its OR would match some catalog row; ItemNotFound shows
        // that it was compared as a whole.
        await Calls.Fails<PurchaseItemResult>(BackendErrorCode.ItemNotFound, (ok, e) =>
            client.PurchaseItem(new PurchaseItemRequest("x' OR '1'='1", "GM", 1), ok, e));
        // The same quoted device id is used twice so that both creating the account and finding it
        // again meet the text.
        await B.NewPlayerAsync("' OR 1=1 --");
        await B.NewPlayerAsync("' OR 1=1 --");
    }

    [Fact]
    public async Task Oversized_and_malformed_bodies_are_refused_with_an_error_answer()
    {
        var (client, _) = await B.NewPlayerAsync();
        // 70 * 1024 filler characters make 71,680 bytes before the JSON around them, enough to
        // pass the body limit.
        var big = "{\"data\":{\"k\":\"" + new string('x', 70 * 1024) + "\"}}";
        var r = await PostAsync(BackendRoutes.UpdateUserData, big, "Bearer " + client.SessionTicket);
        Assert.Equal((int)BackendErrorCode.RequestTooLarge, r.ErrorCode);
        Assert.Equal(413, r.Code);

        // Without a length up front the limit still holds while reading.
        using var chunked = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.UpdateUserData.TrimStart('/'))
        {
            Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big))),
        };
        chunked.Content.Headers.ContentType = new("application/json");
        // A memory stream has a known length that would normally be sent as Content-Length.
        // Chunked encoding leaves it out, so the server cannot refuse on the header alone and has
        // to count while reading.
        chunked.Headers.TransferEncodingChunked = true;
        chunked.Headers.TryAddWithoutValidation("Authorization", "Bearer " + client.SessionTicket);
        try
        {
            using var resp = await B.Raw.SendAsync(chunked);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, resp.StatusCode);
        }
        catch (HttpRequestException)
        {
            // The server may cut the connection while the body is still being sent; either way nothing is stored.
        }
        // Covers both oversized attempts at once, and also the case where the connection was cut
        // and no status could be checked.
        var info = await Calls.Ok<CombinedInfoResult>((ok, e) => client.GetCombinedInfo(new CombinedInfoRequest(null, new CombinedInfoOptions(GetUserData: true)), ok, e));
        Assert.Empty(info.Info.UserData!);

        // In turn: broken syntax, an array instead of an object, a JSON null, a field of the wrong
        // type, and a required field set to null. The body that mentions itemId goes to the
        // purchase route, the others to the user data route.
        foreach (var bad in new[] { "{", "[]", "null", "{\"data\":5}", "{\"itemId\":null,\"currency\":\"GM\",\"price\":1}" })
        {
            var route = bad.Contains("itemId") ? BackendRoutes.PurchaseItem : BackendRoutes.UpdateUserData;
            Assert.Equal((int)BackendErrorCode.InvalidParams, (await PostAsync(route, bad, "Bearer " + client.SessionTicket)).ErrorCode);
        }
        // A required field left out is a different case from one set to null, and must give the
        // same error.
        Assert.Equal((int)BackendErrorCode.InvalidParams, (await PostAsync(BackendRoutes.PurchaseItem, "{\"currency\":\"GM\",\"price\":1}", "Bearer " + client.SessionTicket)).ErrorCode);
    }

    /// <summary>
    /// Runs once with a JSON body for an admin route and once with a form body for a login route.
    /// Both requests carry a valid ticket and the admin key, so a refusal can be put down to size
    /// and not to missing credentials.
    /// </summary>
    [Theory]
    [InlineData("admin")]
    [InlineData("form")]
    public async Task A_body_sent_without_a_length_and_over_the_limit_is_answered_413_by_the_admin_and_account_server_routes_too(string kind)
    {
        var (client, login) = await B.NewPlayerAsync();
        var filler = new string('x', 70 * 1024);
        var (route, text, type) = kind switch
        {
            "admin" => ($"/admin/accounts/{login.AccountId}/grant", "{\"currency\":\"GM\",\"amount\":1,\"note\":\"" + filler + "\"}", "application/json"),
            _ => ("/Client/LoginWithAndroidDeviceID", "AndroidDeviceId=" + filler + "&CreateAccount=True", "application/x-www-form-urlencoded"),
        };
        using var chunked = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/')) { Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(text))) };
        chunked.Content.Headers.ContentType = new(type);
        chunked.Headers.TransferEncodingChunked = true;
        chunked.Headers.TryAddWithoutValidation("Authorization", "Bearer " + client.SessionTicket);
        chunked.Headers.TryAddWithoutValidation("X-Admin-Key", TestBackend.AdminKey);
        // Declared outside the try so that only the send may fail quietly; an error while checking
        // the answer still fails the test.
        HttpResponseMessage resp;
        try
        {
            resp = await B.Raw.SendAsync(chunked);
        }
        catch (HttpRequestException)
        {
            // The server may cut the connection while the body is still being sent.
            return;
        }
        using (resp)
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, resp.StatusCode);
            var env = (await resp.Content.ReadFromJsonAsync<ApiResponse<JsonElement>>(BackendJson.Options))!;
            Assert.Equal((int)BackendErrorCode.RequestTooLarge, env.ErrorCode);
        }
    }

    /// <summary>
    /// PostAsync has to parse the answer, so a bare 404 without a JSON body would fail there. No
    /// ticket is sent, which shows that an unknown route is reported as such and not as a missing
    /// login.
    /// </summary>
    [Fact]
    public async Task Unknown_routes_answer_with_the_error_envelope()
    {
        var r = await PostAsync("/api/nothing-here", "{}", null);
        Assert.Equal((int)BackendErrorCode.NotFound, r.ErrorCode);
    }

    [Fact]
    public async Task Logins_and_calls_are_rate_limited()
    {
        // TestBackend sets both rates to 0 by default, so limits have to be switched on here, on a
        // back-end of its own.
        await using var b = await TestBackend.StartAsync(o => { o.LoginRatePerSecond = 2; o.LoginBurst = 4; o.CallRatePerSecond = 3; o.CallBurst = 6; });
        // Logged in before the loop, so the call check below does not depend on a login that might
        // be refused.
        var (client, _) = await b.NewPlayerAsync();
        var logins = new List<BackendError?>();
        for (var i = 0; i < 10; i++)
            logins.Add((await Calls.Run<LoginResult>((ok, e) => b.NewClient().LoginWithDevice(new LoginWithDeviceRequest(null, "same", true, null), ok, e))).Err);
        // Ten logins against a burst of 4, and below twelve calls against a burst of 6, should
        // give both outcomes. Only one success and one refusal are required, so the test does not
        // hang on the exact number let through.
        Assert.Contains(logins, e => e is null);
        Assert.Contains(logins, e => e?.ErrorCode == BackendErrorCode.TooManyRequests && e.HttpCode == 429);

        var calls = new List<BackendError?>();
        for (var i = 0; i < 12; i++)
            calls.Add((await Calls.Run<CatalogResult>((ok, e) => client.GetCatalog(new GetCatalogRequest("Main"), ok, e))).Err);
        Assert.Contains(calls, e => e is null);
        Assert.Contains(calls, e => e?.ErrorCode == BackendErrorCode.TooManyRequests);
    }
}
