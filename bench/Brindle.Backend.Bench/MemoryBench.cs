/*
 * Measures how much resident memory a back-end child process gains from serving many accounts. The
 * child picks its own port and the bench learns it from the child's log output, so no call can be
 * made until that line arrives. Memory is read once before the load and once after it; in between,
 * 64 workers draw account numbers from one shared counter and await four client calls for each
 * number. The readings come from /proc, so this needs Linux.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;

namespace Brindle.Backend.Bench;

/// <summary>
/// The back-end as its own process (SQLite), its resident memory when started and after each account of a number
/// of new players has logged in, read its combined info, written user data and added currency (300 MB wanted at
/// 10,000 accounts).
/// </summary>
internal static partial class MemoryBench
{
    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    public static async Task<int> RunAsync(int accounts)
    {
        var folder = Directory.CreateTempSubdirectory("brindle-membench-").FullName;
        // Continuations run asynchronously so that the rest of the run does not execute inside the
        // output-reading callback that completes this.
        var url = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose a free port. Microsoft.Hosting.Lifetime stays at
        // Information because it logs the "Now listening on" line that Listening() looks for.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Brindle.Backend.dll"), "--urls", "http://127.0.0.1:0", "--db", Path.Combine(folder, "mem.db"),
                     "--Backend:LoginRatePerSecond", "0", "--Backend:CallRatePerSecond", "0",
                     "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime", "Information" })
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && Listening().Match(line) is { Success: true } m) url.TrySetResult(new Uri(m.Groups[1].Value + "/"));
        };
        // The error stream is redirected, so it must be drained even though its text is dropped; a
        // full pipe would block the child.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var baseUrl = await url.Task.WaitAsync(TimeSpan.FromSeconds(60));
            await Task.Delay(1000);
            var idle = Resident(process.Id);
            Console.WriteLine($"back-end process at {baseUrl}: {idle / 1048576.0:F1} MB resident when started");
            var next = 0;
            var watch = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
            {
                // Each increment hands out a number once. With accounts = 3, the numbers 1, 2 and
                // 3 are worked, and a worker that draws 4 or more stops.
                for (var i = Interlocked.Increment(ref next); i <= accounts; i = Interlocked.Increment(ref next))
                {
                    using var client = new BackendClient(baseUrl, a => a());
                    await Call<LoginResult>((ok, e) => client.LoginWithDevice(new LoginWithDeviceRequest("bench", "mem-" + i, true, null), ok, e));
                    await Call<CombinedInfoResult>((ok, e) => client.GetCombinedInfo(new CombinedInfoRequest(null, new CombinedInfoOptions(true, true, true, true, true, true, true)), ok, e));
                    await Call<EmptyResult>((ok, e) => client.UpdateUserData(new UpdateUserDataRequest(new Dictionary<string, string?> { ["WeekDaily"] = "{\"day\":" + i + "}" }), ok, e));
                    await Call<CurrencyResult>((ok, e) => client.AddCurrency(new AddCurrencyRequest("GM", 5), ok, e));
                }
            })));
            await Task.Delay(2000);
            var loaded = Resident(process.Id);
            Console.WriteLine($"after {accounts} accounts in {watch.Elapsed.TotalSeconds:F0} s: {loaded / 1048576.0:F1} MB resident (target <= 300 MB), {(loaded - idle) / (double)accounts:F0} bytes per account above the start");
            return 0;
        }
        finally
        {
            // The child keeps its database in the folder, so it is ended before the folder is
            // deleted; this also runs when startup times out.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
            Directory.Delete(folder, recursive: true);
        }
    }

    private static long Resident(int pid)
    {
        // A line such as "VmRSS: 123456 kB" gives 123456, which times 1024 is 126418944 bytes.
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }

    private static Task<T> Call<T>(Action<Action<T>, Action<BackendError>> start)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        start(r => tcs.TrySetResult(r), e => tcs.TrySetException(new InvalidOperationException(e.GenerateErrorReport())));
        return tcs.Task;
    }
}
