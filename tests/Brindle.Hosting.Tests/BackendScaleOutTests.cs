/*
 * Runs two back-end processes on one database to show that sessions, request ids, purchases and
 * balances hold across both. The first test talks to each back-end directly; the second goes
 * through the proxy and ends one process under load. Both finish by comparing the stored balances
 * with the ledger. A new account holds 1000 GM, and the expected amounts build on that.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Backend.Tests;

namespace Brindle.Hosting.Tests;

/// <summary>Two back-end processes on one PostgreSQL database, behind the proxy, serve the same players as one.</summary>
public sealed class BackendScaleOutTests : IAsyncLifetime
{
    private readonly HostedSet _set = new();
    private TestDatabase _db = null!;

    public async Task InitializeAsync()
    {
        // Without the variable no database is made and _db stays null, which DisposeAsync allows
        // for.
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)))
            _db = await TestDatabase.CreateAsync();
    }

    public async Task DisposeAsync()
    {
        // The back-ends go before the database they are connected to.
        _set.Dispose();
        if (_db is not null) await _db.DisposeAsync();
    }

    /// <summary>
    /// The delegate runs each callback at once, where it is raised, as no game loop is there to
    /// queue it. The retries let a call outlast the loss of a back-end.
    /// </summary>
    private static BackendClient Client(Uri url) => new(url, a => a()) { Retries = 8 };

    private static async Task<(BackendClient Client, LoginResult Login)> LoginAsync(Uri url)
    {
        var client = Client(url);
        // A fresh device id gives each call an account of its own, so parallel logins do not share
        // a balance.
        var login = await Calls.Ok<LoginResult>((ok, e) => client.LoginWithDevice(new LoginWithDeviceRequest("Desktop", Guid.NewGuid().ToString("N"), true, null), ok, e));
        return (client, login);
    }

    [PostgresFact]
    public async Task Tickets_and_request_ids_of_one_are_honoured_by_the_other_and_an_item_affordable_once_is_granted_once()
    {
        var a = _set.Backend(_db.ConnectionString, "backend-a");
        var b = _set.Backend(_db.ConnectionString, "backend-b");
        var (onA, login) = await LoginAsync(a.Url);
        using var onB = Client(b.Url);
        // This client never logs in: it takes over the ticket issued by A, so B can only accept it
        // if tickets are valid beyond the process that issued them.
        onB.UseSession(login.AccountId, login.SessionTicket, login.TicketExpires);
        Assert.Equal(login.AccountId, (await Calls.Ok<SessionResult>(onB.GetSession)).AccountId);

        // One request id, sent to each: the second answers as the first did and changes nothing.
        using var http = new HttpClient();
        async Task<JsonElement> AddOnce(Uri url)
        {
            // Built by hand so that both sends carry the same chosen request id.
            using var msg = new HttpRequestMessage(HttpMethod.Post, new Uri(url, BackendRoutes.AddCurrency.TrimStart('/')))
            {
                Content = JsonContent.Create(new AddCurrencyRequest("GM", 5), options: BackendJson.Options),
            };
            msg.Headers.Authorization = new("Bearer", login.SessionTicket);
            msg.Headers.Add(BackendClient.RequestIdHeader, "same-id-on-both");
            using var answer = await http.SendAsync(msg);
            var text = await answer.Content.ReadAsStringAsync();
            var root = JsonDocument.Parse(text).RootElement;
            // The body is the failure message, so a refusal shows its reason.
            Assert.True(root.TryGetProperty("data", out var data), text);
            return data.Clone();
        }

        // 1000 at the start plus 5 gives 1005. B must repeat that answer for the same id; a second
        // addition would give 1010.
        Assert.Equal(1005, (await AddOnce(a.Url)).GetProperty("balance").GetInt32());
        Assert.Equal(1005, (await AddOnce(b.Url)).GetProperty("balance").GetInt32());

        // Even numbers buy through A and odd ones through B, all at once. 1005 GM pays for the
        // price of 1000 only once, so the two processes must agree on a single winner.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            Calls.Run<PurchaseItemResult>((ok, e) => (i % 2 == 0 ? onA : onB).PurchaseItem(new PurchaseItemRequest("Pell_Hair_2", "GM", 1000), ok, e))));
        Assert.Single(outcomes, o => o.Err is null);
        // Which refusal a loser gets depends on the check it fails: the item is already owned, or
        // the 5 GM left are too few.
        Assert.All(outcomes.Where(o => o.Err is not null), o => Assert.Contains(o.Err!.ErrorCode, new[] { BackendErrorCode.ItemAlreadyOwned, BackendErrorCode.InsufficientFunds }));
        var info = await Calls.Ok<CombinedInfoResult>((ok, e) => onB.GetCombinedInfo(new CombinedInfoRequest(null, new CombinedInfoOptions(GetUserInventory: true, GetUserVirtualCurrency: true)), ok, e));
        // 1005 less one price of 1000 leaves 5, read through B whichever process made the sale.
        Assert.Equal(5, info.Info.UserVirtualCurrency!["GM"]);
        Assert.Single(info.Info.UserInventory!, i => i.ItemId == "Pell_Hair_2");
        // Counts the balances that differ from the sum of their ledger entries. COALESCE makes an
        // account without entries count as 0, so a balance without history is found as well.
        Assert.Equal(0, await _db.ScalarAsync<long>("SELECT COUNT(*) FROM balances b WHERE b.amount <> (SELECT COALESCE(SUM(l.delta), 0) FROM ledger l WHERE l.account_id = b.account_id AND l.code = b.code)"));
        onA.Dispose();
    }

    [PostgresFact]
    public async Task Killing_one_back_end_mid_load_loses_no_acknowledged_operation()
    {
        var a = _set.Backend(_db.ConnectionString, "backend-a");
        var b = _set.Backend(_db.ConnectionString, "backend-b");
        var proxy = _set.Proxy(a.Url, b.Url);
        var players = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => LoginAsync(proxy.Url)));
        // Successes and failures are counted per account, since the check at the end sets bounds
        // for each player separately.
        var acknowledged = new ConcurrentDictionary<string, int>();
        var failed = new ConcurrentDictionary<string, int>();
        var errors = new ConcurrentQueue<string>();
        var total = 0;
        using var stop = new CancellationTokenSource();
        var killedAt = new TaskCompletionSource();
        var enoughAfter = new TaskCompletionSource();

        // Each player adds 1 GM at a time until told to stop, so the number of adds made can be
        // read from the balance.
        var workers = players.Select(p => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var (ok, err) = await Calls.Run<CurrencyResult>((s, e) => p.Client.AddCurrency(new AddCurrencyRequest("GM", 1), s, e));
                if (err is null)
                {
                    acknowledged.AddOrUpdate(p.Login.AccountId, 1, (_, n) => n + 1);
                    // Increment gives each success a number of its own, so 400 and 1200 are each
                    // met once: the first triggers the kill, the second shows that adds went on
                    // well after it.
                    var n = Interlocked.Increment(ref total);
                    if (n == 400) killedAt.TrySetResult();
                    if (n == 1200) enoughAfter.TrySetResult();
                }
                else
                {
                    failed.AddOrUpdate(p.Login.AccountId, 1, (_, n) => n + 1);
                    errors.Enqueue(err.GenerateErrorReport());
                }
            }
        })).ToList();

        // The continuation also runs after a timeout and turns it into an assertion failure that
        // tells how many adds succeeded and shows up to five errors.
        await killedAt.Task.WaitAsync(TimeSpan.FromMinutes(2)).ContinueWith(t => Assert.True(t.IsCompletedSuccessfully, $"{total} adds acknowledged; errors: {string.Join(" | ", errors.Take(5))}"), TaskScheduler.Default);
        // Ends A while the workers are still sending, so some calls lose their back-end midway.
        a.Process.Dispose();
        await enoughAfter.Task.WaitAsync(TimeSpan.FromMinutes(2));
        await stop.CancelAsync();
        // The stop is looked at between calls only. Waiting here lets the adds under way finish
        // and be counted before the balances are read.
        await Task.WhenAll(workers);

        foreach (var (client, login) in players)
        {
            var info = await Calls.Ok<CombinedInfoResult>((ok, e) => client.GetCombinedInfo(new CombinedInfoRequest(null, new CombinedInfoOptions(GetUserVirtualCurrency: true)), ok, e));
            // Less the starting 1000, the balance is the number of adds made.
            var added = info.Info.UserVirtualCurrency!["GM"] - 1000;
            var acked = acknowledged.GetValueOrDefault(login.AccountId);
            // Example: with 80 acknowledged and 2 failed, the balance must show 80 to 82 adds.
            // Fewer would mean a lost add, more would mean one made twice.
            Assert.True(added >= acked, $"{login.AccountId}: {acked} adds acknowledged, {added} in the balance");
            // An add that failed even after its retries may still have been made; none is made twice.
            Assert.True(added <= acked + failed.GetValueOrDefault(login.AccountId), $"{login.AccountId}: {acked} adds acknowledged, {added} in the balance");
            client.Dispose();
        }

        Assert.Equal(0, await _db.ScalarAsync<long>("SELECT COUNT(*) FROM balances b WHERE b.amount <> (SELECT COALESCE(SUM(l.delta), 0) FROM ledger l WHERE l.account_id = b.account_id AND l.code = b.code)"));
        // The survivor must have kept running, not just have answered in time.
        Assert.False(b.Process.HasExited);
    }
}
