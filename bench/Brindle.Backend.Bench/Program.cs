/*
 * Picks one of three benchmarks from the first argument and runs the default one, purchases and
 * logins on SQLite, itself. That run hosts the back-end in this process on generated content, so
 * the same purchase can be timed both as a direct service call and through the HTTP client against
 * one database. Run drives the closed-loop phases, and the HTTP rate it returns sets the schedule
 * for OpenLoop, so the latency phase has to come last. Call turns the client's callbacks into
 * tasks for both loops and for the scale-out benchmark.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.Backend;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Backend.Services;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brindle.Backend.Bench;

/// <summary>
/// Load tool of the back-end on SQLite (WAL), all on loopback:
/// 1. purchases per second over HTTP, as a ratio to the same purchase transaction run in-process on the same
///    database file in the same run;
/// 2. device logins per second over HTTP (returning devices, and new accounts);
/// 3. purchase latency percentiles at half the saturating HTTP rate (open loop).
/// Usage: Brindle.Backend.Bench [seconds per phase, default 5] [concurrency, default 64];
/// <c>Brindle.Backend.Bench memory [accounts, default 10000]</c> measures instead the resident memory of a back-end
/// process that has served that many accounts, and <c>scaleout [seconds] [callers]</c> one back-end against two on
/// one PostgreSQL.
/// </summary>
internal static class Program
{
    /// <summary>
    /// MakeContent adds the item under this id and both purchase benchmarks buy it, so the
    /// catalogue and the requests must agree on it.
    /// </summary>
    internal const string BenchItem = "Bench_Pack";

    private static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "memory")
            return await MemoryBench.RunAsync(args.Length > 1 && int.TryParse(args[1], out var n) ? n : 10_000);
        if (args.Length > 0 && args[0] == "scaleout")
        {
            // ScaleOutBench also puts its PostgreSQL data in this scratch folder, beside the
            // content. It starts this program again with the same arguments, so the second process
            // passes through here too and makes a scratch folder of its own.
            var scratch = Directory.CreateTempSubdirectory("brindle-scaleout-").FullName;
            try { return await ScaleOutBench.RunAsync(args, MakeContent(scratch)); }
            finally { Directory.Delete(scratch, recursive: true); }
        }

        // A missing or unreadable number falls back to the default. The invariant culture makes
        // "2.5" mean two and a half seconds on every machine.
        var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 5;
        var concurrency = args.Length > 1 && int.TryParse(args[1], out var c) ? c : 64;
        var phase = TimeSpan.FromSeconds(seconds);
        var folder = Directory.CreateTempSubdirectory("brindle-bench-").FullName;
        try
        {
            var options = new BackendOptions
            {
                DatabasePath = Path.Combine(folder, "bench.db"),
                ContentDirectory = MakeContent(folder),
                LoginRatePerSecond = 0,
                CallRatePerSecond = 0,
                AdminKey = "bench",
            };
            // Port 0 takes a free port, read back through BaseUrl. Log providers are removed so
            // that writing log output does not weigh on the measured rates.
            await using var host = await BackendHost.StartAsync(options, 0, configureLogging: l => l.ClearProviders());
            Console.WriteLine($"back-end at {host.BaseUrl} on {options.DatabasePath}; {phase.TotalSeconds} s per phase, {concurrency} concurrent callers, {Environment.ProcessorCount} cores");

            // Index i stands for device "bench-i" in each later phase: worker i uses clients[i],
            // so in the closed loops no two workers buy on the same account.
            var clients = new List<(BackendClient Client, string Account)>();
            for (var i = 0; i < concurrency; i++)
            {
                var client = new BackendClient(host.BaseUrl, a => a());
                var login = await Call<LoginResult>((ok, e) => client.LoginWithDevice(new LoginWithDeviceRequest("bench", "bench-" + i, true, null), ok, e));
                clients.Add((client, login.AccountId));
            }
            // Taken from the running host's own services, so the in-process purchases use the same
            // database as the HTTP ones and the ratio compares like with like.
            var economy = host.Services.GetRequiredService<EconomyService>();
            var purchase = new PurchaseItemRequest(BenchItem, "GM", 1);
            long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

            // Warm-up of both paths.
            await Run(TimeSpan.FromSeconds(1), concurrency, i => economy.PurchaseAsync(clients[i].Account, purchase, Now()));
            await Run(TimeSpan.FromSeconds(1), concurrency, i => Call<PurchaseItemResult>((ok, e) => clients[i].Client.PurchaseItem(purchase, ok, e)));

            var inProcess = await Run(phase, concurrency, i => economy.PurchaseAsync(clients[i].Account, purchase, Now()));
            var overHttp = await Run(phase, concurrency, i => Call<PurchaseItemResult>((ok, e) => clients[i].Client.PurchaseItem(purchase, ok, e)));
            Console.WriteLine($"purchases in-process: {inProcess:F0}/s");
            Console.WriteLine($"purchases over HTTP:  {overHttp:F0}/s  ratio {overHttp / inProcess:F2} (target >= 0.3)");

            var returning = await Run(phase, concurrency, i =>
            {
                // A new client for each login keeps the sessions in clients out of this phase. The
                // continuation disposes it whether the login succeeded or failed, and t.Result
                // then passes on the result or throws.
                var c = new BackendClient(host.BaseUrl, a => a());
                return Call<LoginResult>((ok, e) => c.LoginWithDevice(new LoginWithDeviceRequest("bench", "bench-" + i, false, null), ok, e))
                    .ContinueWith(t => { c.Dispose(); return t.Result; });
            });
            Console.WriteLine($"device logins (returning): {returning:F0}/s (target >= 2000)");
            // A new GUID as device id makes each login an unseen device. The shared clients are
            // reused here, which leaves them on other accounts than the ones they began with.
            var fresh = await Run(phase, concurrency, i =>
                Call<LoginResult>((ok, e) => clients[i].Client.LoginWithDevice(new LoginWithDeviceRequest("bench", Guid.NewGuid().ToString("N"), true, null), ok, e)));
            Console.WriteLine($"device logins (new accounts): {fresh:F0}/s");

            // Sessions were replaced by the logins above: log the purchase clients in again.
            for (var i = 0; i < concurrency; i++)
                await Call<LoginResult>((ok, e) => clients[i].Client.LoginWithDevice(new LoginWithDeviceRequest("bench", "bench-" + i, false, null), ok, e));
            // Half the closed-loop rate keeps the back-end below saturation, so the latencies show
            // service time more than queueing.
            var rate = overHttp / 2;
            var latencies = await OpenLoop(phase, rate, concurrency, i => Call<PurchaseItemResult>((ok, e) => clients[i].Client.PurchaseItem(purchase, ok, e)));
            latencies.Sort();
            // Nearest-rank percentile; the list must be sorted and not empty. With 250 latencies,
            // p99 is Ceiling(247.5) - 1 = index 247, the 248th smallest.
            double P(double q) => latencies[(int)Math.Min(latencies.Count - 1, Math.Ceiling(q * latencies.Count) - 1)];
            Console.WriteLine($"purchase latency at {rate:F0}/s (half saturation), {latencies.Count} calls: p50 {P(0.50):F2} ms, p99 {P(0.99):F2} ms (target < 10), max {latencies[^1]:F2} ms");
            foreach (var (client, _) in clients) client.Dispose();
            return 0;
        }
        finally
        {
            // The host is already disposed when this runs, but pooled SQLite connections can still
            // hold the database file open, so the pools are cleared before the folder goes.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The shipped content plus one repeatable item: 1 GM for 1 CR, and a large start balance.</summary>
    private static string MakeContent(string folder)
    {
        var dir = Path.Combine(folder, "content");
        Directory.CreateDirectory(dir);
        var shipped = Path.Combine(AppContext.BaseDirectory, "Data");
        // The edits below go to copies, so the content in the output folder stays as it was for
        // the next run.
        foreach (var f in Directory.GetFiles(shipped)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        var cat = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "catalog-Main.json")))!;
        cat["Items"]!.AsArray().Add(new JsonObject
        {
            ["ItemId"] = BenchItem,
            ["ItemClass"] = "Bench",
            ["VirtualCurrencyPrices"] = new JsonObject { ["GM"] = 1 },
            ["Bundle"] = new JsonObject { ["Items"] = new JsonArray(), ["Currencies"] = new JsonObject { ["CR"] = 1 } },
        });
        File.WriteAllText(Path.Combine(dir, "catalog-Main.json"), cat.ToJsonString());
        var cur = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "currencies.json")))!;
        // Each purchase costs 1 GM, so this balance would last one account 100,000 seconds even at
        // 10,000 purchases a second.
        foreach (var c in cur["Currencies"]!.AsArray())
            if ((string?)c!["Code"] == "GM") c["Start"] = 1_000_000_000;
        File.WriteAllText(Path.Combine(dir, "currencies.json"), cur.ToJsonString());
        return dir;
    }

    /// <summary>
    /// Adapts a call that reports through a success or an error callback to a task: an error
    /// becomes an exception carrying its report. The Try forms ignore a second callback, and
    /// asynchronous continuations keep the awaiting code off the client's callback.
    /// </summary>
    internal static Task<T> Call<T>(Action<Action<T>, Action<BackendError>> start)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        start(r => tcs.TrySetResult(r), e => tcs.TrySetException(new InvalidOperationException(e.GenerateErrorReport())));
        return tcs.Task;
    }

    /// <summary>Closed loop: <paramref name="workers"/> callers back to back for <paramref name="duration"/>; completed calls per second.</summary>
    internal static async Task<double> Run<T>(TimeSpan duration, int workers, Func<int, Task<T>> call)
    {
        long done = 0;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, workers).Select(i => Task.Run(async () =>
        {
            // The time is checked only between calls, so a call begun just before the end still
            // finishes and counts. A failing call ends its worker, and the exception surfaces once
            // the other workers are done.
            while (watch.Elapsed < duration)
            {
                await call(i);
                Interlocked.Increment(ref done);
            }
        })));
        // Divides by the time really taken, including those last calls: 10,100 calls in 5.05 s
        // give 2,000 a second.
        return done / watch.Elapsed.TotalSeconds;
    }

    /// <summary>Open loop: calls started on a fixed schedule at <paramref name="rate"/>; latency measured from the scheduled start.</summary>
    private static async Task<List<double>> OpenLoop<T>(TimeSpan duration, double rate, int lanes, Func<int, Task<T>> call)
    {
        var total = (int)(rate * duration.TotalSeconds);
        var latencies = new double[total];
        var watch = Stopwatch.StartNew();
        var tasks = new List<Task>(total);
        for (var n = 0; n < total; n++)
        {
            // At 1,000 calls a second, call 250 is due at 0.25 s, however long earlier calls take.
            var due = TimeSpan.FromSeconds(n / rate);
            var wait = due - watch.Elapsed;
            // Timer delays are too coarse for the last millisecond, so it is spun away. When the
            // loop is behind schedule neither branch waits, and the lag counts into the latency.
            if (wait > TimeSpan.FromMilliseconds(1)) await Task.Delay(wait);
            else while (watch.Elapsed < due) Thread.SpinWait(50);
            // The lambda would otherwise capture the loop's single n, which has moved on by the
            // time the task runs.
            var index = n;
            tasks.Add(Task.Run(async () =>
            {
                await call(index % lanes);
                // Each task writes only its own slot, so the array needs no lock.
                latencies[index] = (watch.Elapsed - due).TotalMilliseconds;
            }));
        }
        await Task.WhenAll(tasks);
        return [.. latencies];
    }
}
