/*
 * Sends the back-end input that a well-behaved client would not send, and checks that it is
 * refused, limited or answered once without errors in the log. Each test starts its own back-end,
 * because rate limits, session caps and log contents depend on its settings and on everything sent
 * before. PostRawAsync and PostAsync send hand-made requests, while LoseFirstAnswer sits beneath
 * the real client to test its retries. Limits are counted on the back-end's test clock, which the
 * tests advance themselves, so the expected counts are exact.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Brindle.Backend.Tests;

/// <summary>What hostile or unlucky clients do to the back-end: oversized and broken bodies, guessed tickets and keys, bursts, retries.</summary>
public sealed class HardeningTests
{
    [Theory]
    [InlineData("ban")]
    [InlineData("unban")]
    [InlineData("grant")]
    public async Task An_admin_request_with_a_chunked_body_over_the_limit_gets_413_and_no_error_in_the_log(string verb)
    {
        var log = new LogSink();
        await using var b = await TestBackend.StartAsync(log: log);
        var (_, login) = await b.NewPlayerAsync();
        // Apart from its size of a little over 70 KiB the body is valid JSON, so the size is what
        // gets it refused.
        var text = "{\"currency\":\"GM\",\"amount\":1,\"reason\":\"" + new string('x', 70 * 1024) + "\"}";
        using var msg = new HttpRequestMessage(HttpMethod.Post, $"admin/accounts/{login.AccountId}/{verb}") { Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(text))) };
        msg.Content.Headers.ContentType = new("application/json");
        // Chunked sending carries no Content-Length, so the server cannot refuse by the header and
        // finds out only while it reads the body.
        msg.Headers.TransferEncodingChunked = true;
        msg.Headers.Add("X-Admin-Key", TestBackend.AdminKey);
        // Both outcomes are accepted, a 413 or a broken connection, since it is a race whether the
        // answer arrives before sending fails. The log check after the block applies to either.
        try
        {
            using var resp = await b.Raw.SendAsync(msg);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, resp.StatusCode);
        }
        catch (HttpRequestException)
        {
            // The server may close the connection while the body is still being sent.
        }

        // A request that is too large is the caller's mistake, so it must not show up as a server
        // error.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public async Task Calls_with_bad_tickets_are_limited_per_address_before_any_lookup()
    {
        // The burst of 20 lets 20 of the 30 calls reach the ticket check and get 401; the other 10
        // get 429. The clock stands still meanwhile, so nothing refills. Each call has a new
        // random ticket, so the count cannot hang on the ticket.
        await using var b = await TestBackend.StartAsync(o => { o.BadTicketRatePerSecond = 5; o.BadTicketBurst = 20; });
        var codes = new List<int>();
        for (var i = 0; i < 30; i++)
            codes.Add((await PostAsync(b, BackendRoutes.GetCatalog, "{\"catalogVersion\":\"Main\"}", "Bearer " + Guid.NewGuid().ToString("N"))).Code);
        Assert.Equal(Enumerable.Repeat(401, 20).Concat(Enumerable.Repeat(429, 10)), codes);

        // One second refills 5 calls, so the next bad ticket gets 401 again and not 429.
        b.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(401, (await PostAsync(b, BackendRoutes.GetCatalog, "{}", "Bearer nope")).Code);
    }

    [Fact]
    public async Task The_login_burst_is_what_the_settings_say()
    {
        await using var b = await TestBackend.StartAsync(o => { o.LoginRatePerSecond = 20; o.LoginBurst = 40; });
        // Sends the logins one after another and counts those that succeed. Both bursts use the
        // same device ids, so the count is of logins and not of new accounts.
        async Task<int> Burst(int count)
        {
            var ok = 0;
            for (var i = 0; i < count; i++)
                ok += (await PostAsync(b, BackendRoutes.LoginWithDevice, $"{{\"deviceId\":\"burst-{i}\",\"createAccount\":true}}", null)).Code == 200 ? 1 : 0;
            return ok;
        }

        // The full allowance of 40 passes out of 100; one second later 20 have come back, so 20
        // pass.
        Assert.Equal(40, await Burst(100));
        b.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(20, await Burst(100));
    }

    [Fact]
    public async Task Wrong_admin_keys_lock_out_only_wrong_keys()
    {
        await using var b = await TestBackend.StartAsync(o => { o.LoginRatePerSecond = 20; o.LoginBurst = 40; });
        var (_, login) = await b.NewPlayerAsync();
        // Each guess is a different key, so the lock-out cannot depend on one key being repeated.
        // Ten are checked and answered 403, and the remaining 190 get 429.
        var wrong = new List<int>();
        for (var i = 0; i < 200; i++)
            wrong.Add((await b.AdminAsync<JsonElement>("/admin/audit", key: "guess-" + i)).Code);
        Assert.Equal(10, wrong.Count(c => c == 403));
        Assert.Equal(190, wrong.Count(c => c == 429));

        // The right key still works from the same address while wrong ones are locked out, for
        // reading and for granting alike. Otherwise anyone guessing could shut out the operator.
        Assert.Equal(200, (await b.AdminAsync<JsonElement>("/admin/audit")).Code);
        Assert.Equal(200, (await b.AdminAsync<JsonElement>($"/admin/accounts/{login.AccountId}/grant", new { currency = "GM", amount = 5 })).Code);
        // Player logins go on as well, so the guesses have not used up the login allowance.
        await b.NewPlayerAsync();
    }

    [Fact]
    public async Task A_retry_with_the_same_request_id_answers_as_the_first_and_changes_nothing()
    {
        await using var b = await TestBackend.StartAsync();
        var (client, login) = await b.NewPlayerAsync();
        // Adds funds so that a plain item can be paid for. The item must have a GM price and be
        // neither bundle nor container, so that the purchase is a simple debit.
        await b.GrantAsync(login.AccountId, "GM", 10_000);
        var before = (await b.BalancesAsync(client))["GM"];
        var catalog = await Calls.Ok<CatalogResult>((ok, e) => client.GetCatalog(new GetCatalogRequest("Main"), ok, e));
        var item = catalog.Items.First(i => i.VirtualCurrencyPrices.ContainsKey("GM") && i.Bundle is null && i.Container is null);
        var body = JsonSerializer.Serialize(new PurchaseItemRequest(item.ItemId, "GM", (int)item.VirtualCurrencyPrices["GM"]), BackendJson.Options);
        var ticket = "Bearer " + client.SessionTicket;

        // Eight copies run at the same time with one id, which tests the race between them as well
        // as a late repeat. Without the shared id the later ones would be new purchases.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => PostRawAsync(b, BackendRoutes.PurchaseItem, body, ticket, ("Idempotency-Key", "buy-1"))));
        Assert.All(answers, a => Assert.Equal(200, a.Status));
        // Compares the parsed JSON and not the text, so spacing and property order do not matter.
        // The differing body is the failure message.
        Assert.All(answers, a => Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(answers[0].Body), System.Text.Json.Nodes.JsonNode.Parse(a.Body)), a.Body));
        Assert.Equal(before - (int)item.VirtualCurrencyPrices["GM"], (await b.BalancesAsync(client))["GM"]);

        // An id belongs to the call it was first used for: on another route it gets 400, not the
        // stored purchase answer.
        var other = await PostRawAsync(b, BackendRoutes.AddCurrency, "{\"currency\":\"GM\",\"amount\":1}", ticket, ("Idempotency-Key", "buy-1"));
        Assert.Equal(400, other.Status);
        // The id itself is checked too, and one with spaces is refused before it can count as a
        // new purchase.
        var bad = await PostRawAsync(b, BackendRoutes.PurchaseItem, body, ticket, ("Idempotency-Key", "no spaces"));
        Assert.Equal(400, bad.Status);
        Assert.Equal(0, b.LedgerMismatches());
    }

    [Fact]
    public async Task The_client_retries_a_call_whose_answer_was_lost_and_is_granted_once()
    {
        await using var b = await TestBackend.StartAsync();
        // Wraps a real handler, so the first AddCurrency call does reach the server and is carried
        // out there before its answer is dropped.
        using var lossy = new LoseFirstAnswer(BackendRoutes.AddCurrency) { InnerHandler = new HttpClientHandler() };
        // Callbacks run at once on the calling thread through a => a(), and the client shares the
        // back-end's clock.
        using var client = new BackendClient(b.Host.BaseUrl, a => a(), lossy, time: b.Time);
        var login = await Calls.Ok<LoginResult>((ok, e) => client.LoginWithDevice(new LoginWithDeviceRequest(null, "retry", true, null), ok, e));
        var before = (await b.BalancesAsync(client))["GM"];
        var added = await Calls.Ok<CurrencyResult>((ok, e) => client.AddCurrency(new AddCurrencyRequest("GM", 5), ok, e));
        // Two sends but one credit of 5: the balance in the retry's answer and the one read
        // afterwards are both before + 5.
        Assert.Equal(2, lossy.Sent);
        Assert.Equal(before + 5, added.Balance);
        Assert.Equal(before + 5, (await b.BalancesAsync(client))["GM"]);
        // Two ids mean that both sends carried the header, and a single distinct value means that
        // the client kept the id for its retry. A new id would have credited twice.
        Assert.Equal(2, lossy.RequestIds.Count);
        Assert.Single(lossy.RequestIds.Distinct());
        Assert.NotNull(login);
    }

    [Fact]
    public async Task Numbers_as_strings_other_content_types_and_wrong_methods_are_refused_clearly()
    {
        var log = new LogSink();
        await using var b = await TestBackend.StartAsync(log: log);
        var (client, _) = await b.NewPlayerAsync();
        var ticket = "Bearer " + client.SessionTicket;

        // The direct route is strict about types, so "7" in quotes gets 400. The same number with
        // the wrong content type gets 415.
        var asString = await PostRawAsync(b, BackendRoutes.AddCurrency, "{\"currency\":\"GM\",\"amount\":\"7\"}", ticket);
        Assert.Equal(400, asString.Status);
        var plain = await PostRawAsync(b, BackendRoutes.AddCurrency, "{\"currency\":\"GM\",\"amount\":7}", ticket, type: "text/plain");
        Assert.Equal(415, plain.Status);
        Assert.Contains("UnsupportedMediaType", plain.Body);

        using var get = await b.Raw.GetAsync(BackendRoutes.AddCurrency.TrimStart('/'));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        // .NET files Allow under the content headers, so those are looked at first and the
        // response headers only if they are empty.
        Assert.Equal("POST", get.Content.Headers.Allow.Count > 0 ? string.Join(",", get.Content.Headers.Allow) : string.Join(",", get.Headers.GetValues("Allow")));
        using var post = await b.Raw.PostAsync("api/nothing-here", new StringContent("{}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.NotFound, post.StatusCode);

        // A client that hangs up in the middle of its body is its own problem: no error in the log.
        using (var tcp = new TcpClient())
        {
            // A raw socket is used because HttpClient would not send a body shorter than its
            // Content-Length.
            await tcp.ConnectAsync(IPAddress.Loopback, b.Host.BaseUrl.Port);
            // Promises 1000 bytes but sends only the start of the JSON, so the server is left
            // waiting for the rest when the socket closes. The doubled braces stand for single
            // ones in the interpolated string.
            var head = $"POST {BackendRoutes.UpdateUserData} HTTP/1.1\r\nHost: x\r\nAuthorization: {ticket}\r\nContent-Type: application/json\r\nContent-Length: 1000\r\n\r\n{{\"data\":{{\"k\":\"";
            await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes(head));
            await tcp.GetStream().FlushAsync();
            // Real time, not the test clock: it lets the server begin reading the body before the
            // connection goes away.
            await Task.Delay(200);
        }

        // Leaves the server time to notice the broken connection, since an error logged after the
        // check below would be missed.
        await Task.Delay(500);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public async Task An_account_keeps_its_newest_sessions_and_older_tickets_end()
    {
        // With a cap of 10, fifteen logins of one device must end the first five sessions.
        await using var b = await TestBackend.StartAsync(o => o.MaxSessionsPerAccount = 10);
        var tickets = new List<string>();
        for (var i = 0; i < 15; i++)
        {
            var (client, _) = await b.NewPlayerAsync("same-device");
            tickets.Add(client.SessionTicket!);
            // Gives each session its own creation time, so that which ones are oldest is not in
            // doubt.
            b.Time.Advance(TimeSpan.FromSeconds(1));
        }

        var codes = new List<int>();
        foreach (var t in tickets)
            codes.Add((await PostAsync(b, BackendRoutes.GetCatalog, "{\"catalogVersion\":\"Main\"}", "Bearer " + t)).Code);
        // The tickets are in order of login: the first 5 are refused and the last 10 still work.
        Assert.Equal(Enumerable.Repeat(401, 5).Concat(Enumerable.Repeat(200, 10)), codes);

        // Opens the database beside the running server, read-only so that it cannot change
        // anything, and without pooling so that no handle on the file outlives the test.
        using var c = new SqliteConnection($"Data Source={b.DatabasePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM sessions";
        // Ended sessions must be gone from the table, not just refused, or it would grow with each
        // login.
        Assert.Equal(10L, (long)cmd.ExecuteScalar()!);
        // The indexes are looked up by name, so renaming one in the schema needs a change here
        // too.
        cmd.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'index' AND name IN ('ix_sessions_account_expires', 'ix_sessions_account_created')";
        Assert.Equal(2L, (long)cmd.ExecuteScalar()!);
    }

    [Fact]
    public async Task Answered_calls_leave_no_line_at_information_and_refusals_are_logged()
    {
        var log = new LogSink();
        await using var b = await TestBackend.StartAsync(log: log);
        var (client, _) = await b.NewPlayerAsync();
        // Start-up and login may log, so only lines after this point count.
        var quiet = log.Lines.Count;
        for (var i = 0; i < 30; i++)
            await Calls.Ok<CatalogResult>((ok, e) => client.GetCatalog(new GetCatalogRequest("Main"), ok, e));
        // Thirty answered calls add no line at all, which keeps the log from growing with normal
        // traffic.
        Assert.Equal(quiet, log.Lines.Count);

        await PostAsync(b, BackendRoutes.GetCatalog, "{}", "Bearer wrong");
        Assert.Contains(log.Lines.Skip(quiet), l => l.Level == LogLevel.Information && l.Text.Contains("refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The code comes from the JSON envelope in the body, not from the HTTP status, so this suits
    /// only routes that answer with that envelope. An empty or non-JSON body makes it throw.
    /// </summary>
    private static async Task<ApiResponse<JsonElement>> PostAsync(TestBackend b, string route, string json, string? auth)
    {
        var (_, body) = await PostRawAsync(b, route, json, auth);
        return JsonSerializer.Deserialize<ApiResponse<JsonElement>>(body, BackendJson.Options)!;
    }

    /// <summary>
    /// Sends the text as it stands, so broken or mistyped JSON gets through. The leading slash is
    /// cut to make the route relative to the client's base address, and headers are added without
    /// validation so that odd values arrive unchanged. The body is read before the response is
    /// disposed.
    /// </summary>
    private static async Task<(int Status, string Body)> PostRawAsync(TestBackend b, string route, string json, string? auth, (string Name, string Value)? header = null, string type = "application/json")
    {
        using var msg = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/')) { Content = new StringContent(json, Encoding.UTF8, type) };
        if (auth is not null) msg.Headers.TryAddWithoutValidation("Authorization", auth);
        if (header is { } h) msg.Headers.TryAddWithoutValidation(h.Name, h.Value);
        using var resp = await b.Raw.SendAsync(msg);
        return ((int)resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    /// <summary>Lets the first call of one route reach the server, then loses its answer, as a dropped connection would.</summary>
    private sealed class LoseFirstAnswer(string route) : DelegatingHandler
    {
        public int Sent { get; private set; }

        public List<string> RequestIds { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The call is completed first, so the server has already made its change when the
            // answer is lost; that is what makes a repeat risky.
            var response = await base.SendAsync(request, cancellationToken);
            // Other routes, such as the login, pass through uncounted. The comparison needs the
            // route with its leading slash.
            if (request.RequestUri!.AbsolutePath != route) return response;
            Sent++;
            // A request without the header adds nothing, so the list falls behind Sent and the
            // test notices.
            RequestIds.AddRange(request.Headers.TryGetValues(BackendClient.RequestIdHeader, out var ids) ? ids : []);
            if (Sent > 1) return response;
            response.Dispose();
            // The exception type HttpClient uses for connection failures, so the client above sees
            // what a real drop looks like.
            throw new HttpRequestException("connection lost before the answer");
        }
    }
}
