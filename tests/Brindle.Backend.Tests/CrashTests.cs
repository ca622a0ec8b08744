/*
 * Kills a real back-end process in the middle of a purchase load and checks what its database
 * holds after a restart. ChildBackend starts the server, reads its address from the log and can
 * end it without warning. The test records each purchase the server answered, kills the child,
 * starts another on the same database file and expects a passing audit and every recorded item.
 * Finally it opens the file directly to look for receipts that were credited twice.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Platform.Signing;
using Brindle.Platform.Store;
using Microsoft.Data.Sqlite;

namespace Brindle.Backend.Tests;

public sealed partial class CrashTests
{
    private const string AdminKey = "crash-admin";

    /// <summary>
    /// Captures the base address, including the port the system chose, from the host's start-up log
    /// line.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    /// <summary>The back-end as a child process: "dotnet Brindle.Backend.dll" on a free port.</summary>
    private sealed class ChildBackend : IDisposable
    {
        private readonly Process _process;
        private readonly TaskCompletionSource<Uri> _url = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public ChildBackend(string db, string storeKey)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Brindle.Backend.dll");
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            // Port 0 asks for any free port. The lifetime category stays at Information because
            // the listening line is logged there and the Warning default would hide it. The two
            // rate settings are 0 here, for a load that sends calls as fast as they are answered.
            foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--db", db, "--admin-key", AdminKey,
                         "--Backend:StorePublicKey", storeKey, "--Backend:LoginRatePerSecond", "0", "--Backend:CallRatePerSecond", "0",
                         "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime", "Information" })
            {
                psi.ArgumentList.Add(a);
            }

            _process = new Process { StartInfo = psi };
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && Listening().Match(line) is { Success: true } m)
                    _url.TrySetResult(new Uri(m.Groups[1].Value + "/"));
            };
            // The error text is not used, but the stream has to be read: a child that fills a
            // redirected pipe blocks on its next write.
            _process.ErrorDataReceived += (_, _) => { };
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        /// <summary>
        /// A child that exits early or never logs its address shows up as a TimeoutException after
        /// 60 seconds.
        /// </summary>
        public Task<Uri> Url => _url.Task.WaitAsync(TimeSpan.FromSeconds(60));

        /// <summary>SIGKILL: no shutdown code runs.</summary>
        public void Kill()
        {
            _process.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end, so this gives it up to 30 seconds to go
            // before the database is used again.
            _process.WaitForExit(30_000);
        }

        public void Dispose()
        {
            // The test may have killed the child already, so only a running one is killed here.
            if (!_process.HasExited) Kill();
            _process.Dispose();
        }
    }

    [Fact]
    public async Task A_backend_killed_during_a_purchase_load_restarts_consistent()
    {
        var folder = Directory.CreateTempSubdirectory("brindle-crash-").FullName;
        var db = Path.Combine(folder, "crash.db");
        // The private half signs receipts in this process, and both children are given only the
        // public half. The restarted back-end must get the same key and database as the first.
        using var storeKey = SigningKeyPair.Generate();
        var store = new StoreReceiptSigner(storeKey);
        // The sixteen load tasks add to this at the same time, hence the concurrent collection.
        var acknowledged = new ConcurrentBag<(string Account, string Item)>();
        var accounts = new List<(string Id, BackendClient Client)>();
        try
        {
            using (var child = new ChildBackend(db, storeKey.PublicKeyBase64))
            {
                var url = await child.Url;
                using var admin = new HttpClient { BaseAddress = url };
                admin.DefaultRequestHeaders.Add("X-Admin-Key", AdminKey);
                // Device ids are numbered so that the same accounts can be logged into after the
                // restart. The large GM grant keeps the load from running out of money early.
                for (var i = 0; i < 16; i++)
                {
                    var client = new BackendClient(url, a => a());
                    var login = await Calls.Ok<LoginResult>((ok, e) => client.LoginWithDevice(new LoginWithDeviceRequest(null, "crash-" + i, true, null), ok, e));
                    (await admin.PostAsJsonAsync($"admin/accounts/{login.AccountId}/grant", new { currency = "GM", amount = 1_000_000 })).EnsureSuccessStatusCode();
                    accounts.Add((login.AccountId, client));
                }
                var catalog = await Calls.Ok<CatalogResult>((ok, e) => accounts[0].Client.GetCatalog(new GetCatalogRequest("Main"), ok, e));
                var forSale = catalog.Items.Where(i => i.VirtualCurrencyPrices.ContainsKey("GM")).ToList();

                var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var stop = new CancellationTokenSource();
                var load = accounts.Select(a => Task.Run(async () =>
                {
                    for (var n = 0; !stop.IsCancellationRequested; n++)
                    {
                        // Two purchases are followed by one receipt: n = 0 and 1 buy, n = 2
                        // redeems. The receipt's outcome is ignored, so a dead server is noticed
                        // at the next purchase.
                        if (n % 3 == 2)
                        {
                            var receipt = store.CreateReceipt("money_crystal_1lvl");
                            await Calls.Run<ReceiptResult>((ok, e) => a.Client.ValidatePlayReceipt(new ValidatePlayReceiptRequest("USD", receipt.PurchaseJson, receipt.Signature), ok, e));
                            continue;
                        }
                        var item = forSale[n % forSale.Count];
                        var (res, err) = await Calls.Run<PurchaseItemResult>((ok, e) =>
                            a.Client.PurchaseItem(new PurchaseItemRequest(item.ItemId, "GM", (int)item.VirtualCurrencyPrices["GM"]), ok, e));
                        // Only a purchase with a success answer is a promise. One cut off by the
                        // kill may or may not have been stored, so it is not recorded.
                        if (res is not null) acknowledged.Add((a.Id, item.ItemId));
                        // Once the server is gone, calls end in a connection error and the task
                        // stops by itself.
                        if (err is { ErrorCode: BackendErrorCode.ConnectionError }) return;
                        if (acknowledged.Count >= 150) enough.TrySetResult();
                    }
                })).ToArray();
                await enough.Task.WaitAsync(TimeSpan.FromSeconds(60));
                // The kill must come before the stop signal. The other way round, the load could
                // drain first and the process would die idle, which proves nothing.
                child.Kill();
                stop.Cancel();
                // Waiting for all tasks makes the acknowledged list final before it is compared.
                await Task.WhenAll(load).WaitAsync(TimeSpan.FromSeconds(60));
            }

            using (var restarted = new ChildBackend(db, storeKey.PublicKeyBase64))
            {
                var url = await restarted.Url;
                using var admin = new HttpClient { BaseAddress = url };
                admin.DefaultRequestHeaders.Add("X-Admin-Key", AdminKey);
                var audit = await admin.GetFromJsonAsync<ApiResponse<AuditRecord>>("admin/audit", BackendJson.Options);
                Assert.Equal("ok", audit!.Data!.Integrity);
                Assert.Equal(0, audit.Data.LedgerMismatches);

                // Every purchase that was answered before the kill is still there.
                foreach (var (id, _) in accounts)
                {
                    using var client = new BackendClient(url, a => a());
                    // The position in the list gives back the number used in the device id.
                    // Creation is off, so a lost account fails the login instead of being replaced
                    // by an empty one.
                    var login = await Calls.Ok<LoginResult>((ok, e) => client.LoginWithDevice(new LoginWithDeviceRequest(null, "crash-" + accounts.FindIndex(a => a.Id == id), false, null), ok, e));
                    Assert.Equal(id, login.AccountId);
                    var info = await Calls.Ok<CombinedInfoResult>((ok, e) => client.GetCombinedInfo(new CombinedInfoRequest(null, new CombinedInfoOptions(GetUserInventory: true)), ok, e));
                    var owned = info.Info.UserInventory!.Select(i => i.ItemId).ToHashSet();
                    // The check runs one way only: an account may own more than was acknowledged,
                    // since a purchase can be stored without its answer arriving.
                    foreach (var item in acknowledged.Where(x => x.Account == id).Select(x => x.Item))
                        Assert.Contains(item, owned);
                }
            }
            // The restarted child has been disposed by now. Pooling is off so that closing the
            // connection releases the file.
            using var c = new SqliteConnection($"Data Source={db};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            // One receipt may have ledger rows under different codes, but two rows with the same
            // reference and code mean it was credited twice.
            cmd.CommandText = "SELECT COUNT(*) FROM (SELECT reference FROM ledger WHERE reference LIKE 'receipt:%' GROUP BY reference, code HAVING COUNT(*) > 1) AS doubled";
            Assert.Equal(0L, (long)cmd.ExecuteScalar()!);
        }
        finally
        {
            foreach (var (_, client) in accounts) client.Dispose();
            // Pooled connections could keep the database file open and make deleting the folder
            // fail on some systems.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed record AuditRecord(long LedgerMismatches, string Integrity);
}
