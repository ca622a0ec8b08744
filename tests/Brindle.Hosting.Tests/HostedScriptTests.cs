/*
 * Runs deploy/hosted.sh as a child process on a free block of loopback ports and checks the set
 * from outside, through pid files, HTTP answers and metrics. It then sends the script signal 15
 * and checks that the recorded processes are gone. The script's output drives the start: one line
 * completes the wait, and all lines collected go into the failure messages. The state folder is
 * made per test instance, opened to other users by the constructor before the script runs, and
 * deleted in Dispose after it has ended.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brindle.Backend.Tests;

namespace Brindle.Hosting.Tests;

/// <summary>deploy/hosted.sh: one command brings the whole hosted set up, and stopping it leaves nothing running.</summary>
public sealed class HostedScriptTests : IDisposable
{
    private readonly string _state = Directory.CreateTempSubdirectory("brindle-hosted-state-").FullName;

    /// <summary>
    /// The resulting mode is 711: other users may pass through to paths they know beneath the
    /// folder, but can neither list it nor write to it. Windows is left out because SetUnixFileMode
    /// throws there.
    /// </summary>
    public HostedScriptTests()
    {
        // Run as root, the script runs PostgreSQL as the postgres user, which must reach the state folder.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(_state, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
    }

    public void Dispose()
    {
        // Deleting is best effort, so a file still held or protected does not turn a passed test
        // into a failure.
        try
        {
            Directory.Delete(_state, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    [PostgresFact]
    public async Task One_command_starts_the_set_and_a_stop_leaves_nothing_running()
    {
        var base0 = FreeBlock();
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(RepositoryRoot(), "deploy", "hosted.sh"), "up", "--state", _state, "--base-port", base0.ToString(System.Globalization.CultureInfo.InvariantCulture), "--no-build" })
            psi.ArgumentList.Add(a);
        psi.Environment["BRINDLE_BIN"] = AppContext.BaseDirectory;
        using var script = Process.Start(psi)!;
        // Lines from both streams arrive on other threads while the test may be reading them for a
        // message, hence a concurrent queue.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Without asynchronous continuations the rest of the test could run inside the output
        // callback and hold up the lines after it.
        var up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        script.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            output.Enqueue(e.Data);
            if (e.Data.Contains("hosted set is up", StringComparison.Ordinal)) up.TrySetResult();
        };
        script.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        script.BeginOutputReadLine();
        script.BeginErrorReadLine();
        try
        {
            // The script's exit also ends the wait, so a failed start is reported at once with its
            // output instead of after three minutes.
            await Task.WhenAny(up.Task, script.WaitForExitAsync()).WaitAsync(TimeSpan.FromMinutes(3));
            Assert.True(up.Task.IsCompleted, "the set did not come up:\n" + string.Join('\n', output));
            // The ids are read while the set runs, because the check after the stop needs them.
            var pids = Directory.GetFiles(Path.Combine(_state, "run"), "*.pid").Select(f => int.Parse(File.ReadAllText(f).Trim(), System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(5, pids.Count);

            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{base0}/") };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("ready")).StatusCode);
            Assert.Contains("operator sign-in", await http.GetStringAsync("dashboard"));
            var regionSeen = Stopwatch.StartNew();
            // The servers learn of each other only after a while, so the gauge is polled every 200
            // ms until it reads 2.
            while (OpsSamples.Value(await http.GetStringAsync($"http://127.0.0.1:{base0 + 20}/metrics"), "brindle_realtime_region_servers") != 2)
            {
                Assert.True(regionSeen.Elapsed < TimeSpan.FromSeconds(60), "the room servers never saw each other in the region");
                await Task.Delay(200);
            }

            // Signal 15 (SIGTERM) can be handled by the script, which gives it the chance to stop
            // its children; Process.Kill would end it outright.
            Assert.Equal(0, Kill(script.Id, 15));
            // WaitForExitAsync also waits for the redirected output to end, so the "stopped" line
            // is queued before it is looked for.
            await script.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.All(pids, pid => Assert.False(Alive(pid), $"process {pid} still runs after the stop:\n{string.Join('\n', output)}"));
            Assert.False(File.Exists(Path.Combine(_state, "pg", "postmaster.pid")), "PostgreSQL still runs");
            Assert.Contains(output, l => l.Contains("stopped", StringComparison.Ordinal));
        }
        finally
        {
            // Reached with a running script only when a check or wait above failed.
            if (!script.HasExited) script.Kill(entireProcessTree: true);
        }
    }

    private static bool Alive(int pid)
    {
        // GetProcessById throws ArgumentException when no process has the id, which here means it
        // is gone.
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    /// <summary>A base port whose block (TCP base to base+30, UDP base+10 and base+11) is free right now.</summary>
    private static int FreeBlock()
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            // The upper bound is exclusive, so the highest base is 59,999 and its block ends at
            // 60,029, within the valid port range.
            var b = Random.Shared.Next(20_000, 60_000);
            if (Enumerable.Range(b, 31).All(TcpFree) && UdpFree(b + 10) && UdpFree(b + 11)) return b;
        }

        throw new InvalidOperationException("no free block of ports");
    }

    private static bool TcpFree(int port)
    {
        try
        {
            var l = new TcpListener(IPAddress.Loopback, port);
            l.Start();
            l.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool UdpFree(int port)
    {
        try
        {
            using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries to the first folder holding Brindle.slnx; past the root,
        // Parent is null and the loop ends.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Brindle.slnx"))) return d.FullName;
        }

        throw new InvalidOperationException("the repository is not above the tests");
    }
}
