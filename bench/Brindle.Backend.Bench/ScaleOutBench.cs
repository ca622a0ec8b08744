/*
 * Compares purchase throughput of one back-end, two back-ends and two behind a proxy, with each
 * program pinned to its own cores. RunAsync first starts itself again under taskset, and only that
 * pinned copy does the work: it brings up the Cluster, then two back-ends on its database, then
 * the proxy, which needs both back-end addresses. Accounts are logged in once and their sessions
 * reused by each measurement. Child finds addresses by reading program output, and CPU time is
 * sampled around each load to show whether the pinned cores were the limit. Disposal runs in
 * reverse, so PostgreSQL stops last.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Brindle.Shared;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;

namespace Brindle.Backend.Bench;

/// <summary>
/// Purchases per second with one and with two back-end processes on one PostgreSQL (and with two behind the proxy):
/// a PostgreSQL cluster of its own, each back-end on K cores of its own (cores 0 to 2K-1), PostgreSQL on the cores from
/// 2K to 7, the proxy on 8-9, the callers on 10-14 (taskset). Each run prints the cores each program kept busy and how
/// busy its cores were with everything on them, so that other programs of the machine show. Usage:
/// <c>Brindle.Backend.Bench scaleout [seconds, default 8] [callers, default 64] [K, 1 or 2, default 2]</c>.
/// Needs PostgreSQL's server programs (Debian's postgresql) and taskset.
/// </summary>
internal static partial class ScaleOutBench
{
    /// <summary>
    /// Set in the environment of the pinned copy, which is how that copy knows to measure instead
    /// of starting yet another one.
    /// </summary>
    private const string Marker = "BRINDLE_BENCH_PINNED";
    /// <summary>
    /// Five cores; the "of 5" in Measure's output has to change with this range.
    /// </summary>
    private const string Callers = "10-14";

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    [GeneratedRegex(@"Brindle proxy listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ProxyListening();

    public static async Task<int> RunAsync(string[] args, string content)
    {
        // Checked only before pinning, because ProcessorCount follows the CPU affinity and would
        // be 5 in the pinned copy.
        if (Environment.GetEnvironmentVariable(Marker) is null && (Environment.ProcessorCount < 15 || !File.Exists("/usr/bin/taskset")))
        {
            Console.WriteLine("scaleout needs taskset and 15 cores");
            return 2;
        }

        if (Environment.GetEnvironmentVariable(Marker) is null)
        {
            var self = new ProcessStartInfo("/usr/bin/taskset") { UseShellExecute = false };
            // When started as "dotnet x.dll", ProcessPath is dotnet itself, so the assembly path
            // must follow it; a native launcher needs no such argument. The original arguments
            // come last, with "scaleout" still first among them.
            foreach (var arg in new[] { "-c", Callers, Environment.ProcessPath! }.Concat(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? [typeof(ScaleOutBench).Assembly.Location] : Array.Empty<string>()).Concat(args))
                self.ArgumentList.Add(arg);
            self.Environment[Marker] = "1";
            // Output is not redirected, so the copy prints to the same console, and its exit code
            // becomes this process's own.
            using var p = Process.Start(self)!;
            await p.WaitForExitAsync();
            return p.ExitCode;
        }

        var seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 8;
        var callers = args.Length > 2 && int.TryParse(args[2], out var c) ? c : 64;
        // Only "1" selects one core per back-end; anything else, or nothing, means two.
        var k = args.Length > 3 && args[3] == "1" ? 1 : 2;
        // K = 1 gives cores 0, 1 and 2-7; K = 2 gives 0-1, 2-3 and 4-7. PostgreSQL therefore has 8
        // - 2K cores, the figure Measure prints.
        string aCores = k == 1 ? "0" : "0-1", bCores = k == 1 ? "1" : "2-3", pgCores = $"{2 * k}-7";
        // The cluster goes beside the content folder, inside the scratch folder that the caller
        // deletes after this method has stopped everything.
        var folder = Path.GetDirectoryName(content)!;
        await using var pg = await Cluster.StartAsync(folder, pgCores);
        var cs = await pg.CreateDatabaseAsync("bench");
        Console.WriteLine($"PostgreSQL on cores {pgCores} (synchronous_commit=off), back-ends on {aCores} and {bCores}, proxy on 8-9, {callers} callers on {Callers}; {seconds} s per run");
        Console.WriteLine($"load average before: {File.ReadAllText("/proc/loadavg").Trim()}");
        // Both are launched before either address is awaited, so they start up side by side.
        using var a = Child.Backend(aCores, cs, content);
        using var b = Child.Backend(bCores, cs, content);
        var aUrl = await a.UrlAsync(Listening());
        var bUrl = await b.UrlAsync(Listening());
        // Its own category is logged at Information because ProxyListening() waits for a line the
        // proxy writes itself.
        using var proxy = Child.Start("8-9", "Brindle.Proxy.dll", ["--urls", "http://127.0.0.1:0", "--backend", aUrl.AbsoluteUri, "--backend", bUrl.AbsoluteUri, "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information", "--Logging:LogLevel:Brindle.Proxy=Information"]);
        var proxyUrl = await proxy.UrlAsync(ProxyListening());

        var logins = new List<LoginResult>();
        // All accounts log in through back-end A, yet the same tickets are later used against B
        // and the proxy; the two back-ends share one database.
        using (var login = new BackendClient(aUrl, x => x()))
        {
            for (var i = 0; i < callers; i++)
                logins.Add(await Program.Call<LoginResult>((ok, e) => login.LoginWithDevice(new LoginWithDeviceRequest("bench", "scale-" + i, true, null), ok, e)));
        }

        var purchase = new PurchaseItemRequest(Program.BenchItem, "GM", 1);
        // Runs one load with caller i aimed at target(i) and returns purchases per second. Clients
        // are built anew each time because the address differs between measurements, while the
        // session is carried over with UseSession.
        async Task<double> Measure(Func<int, Uri> target, TimeSpan duration)
        {
            var clients = logins.Select((l, i) =>
            {
                var client = new BackendClient(target(i), x => x());
                client.UseSession(l.AccountId, l.SessionTicket, l.TicketExpires);
                return client;
            }).ToList();
            try
            {
                var cores = CoreLoad.CoreSeconds();
                // The order is A, B, PostgreSQL, this process; the differences below and the
                // printed figures rely on the same positions.
                double[] cpu = [a.CpuSeconds, b.CpuSeconds, pg.CpuSeconds, Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds];
                var watch = Stopwatch.StartNew();
                var rate = await Program.Run(duration, callers, i => Program.Call<PurchaseItemResult>((ok, e) => clients[i].PurchaseItem(purchase, ok, e)));
                var t = watch.Elapsed.TotalSeconds;
                var after = CoreLoad.CoreSeconds();
                // CPU seconds spent during the run. Divided by the elapsed time they give busy
                // cores: 14.4 CPU seconds over 8 s is 1.80 of 2.
                double[] used = [a.CpuSeconds - cpu[0], b.CpuSeconds - cpu[1], pg.CpuSeconds - cpu[2], Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - cpu[3]];
                // Each figure: cores this program kept busy, and (in brackets) how busy its pinned cores were with everything on them.
                Console.WriteLine($"    {rate,6:F0}/s; busy cores (all on them): back-end A {used[0] / t:F2} ({CoreLoad.Between(cores, after, aCores) / t:F2} of {k}), "
                    + $"B {used[1] / t:F2} ({CoreLoad.Between(cores, after, bCores) / t:F2} of {k}), PostgreSQL {used[2] / t:F2} ({CoreLoad.Between(cores, after, pgCores) / t:F2} of {8 - (2 * k)}), "
                    + $"callers {used[3] / t:F2} ({CoreLoad.Between(cores, after, Callers) / t:F2} of 5)");
                return rate;
            }
            finally
            {
                foreach (var client in clients) client.Dispose();
            }
        }

        // Warm-up, not counted: each back-end alone, then both, until their code is compiled for the load.
        Console.WriteLine("warm-up:");
        await Measure(_ => aUrl, TimeSpan.FromSeconds(4));
        await Measure(_ => bUrl, TimeSpan.FromSeconds(4));
        await Measure(i => i % 2 == 0 ? aUrl : bUrl, TimeSpan.FromSeconds(2));
        var rounds = new List<(double One, double Two, double Proxied)>();
        // The three set-ups take turns within each round, so slow drift of the machine touches
        // them alike and each ratio compares neighbouring runs.
        for (var round = 0; round < 3; round++)
        {
            var one = await Measure(_ => aUrl, TimeSpan.FromSeconds(seconds));
            var two = await Measure(i => i % 2 == 0 ? aUrl : bUrl, TimeSpan.FromSeconds(seconds));
            var proxied = await Measure(_ => proxyUrl, TimeSpan.FromSeconds(seconds));
            rounds.Add((one, two, proxied));
            Console.WriteLine($"round {round + 1}: one back-end {one:F0}/s, two back-ends {two:F0}/s ({two / one:F2}x), two behind the proxy {proxied:F0}/s ({proxied / one:F2}x)");
        }

        Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}");
        // The ratio is judged by its median, which one disturbed round cannot move far: 1.50, 1.70
        // and 1.90 give index 3 / 2 = 1, so 1.70.
        Console.WriteLine($"purchases per second: one back-end {rounds.Average(r => r.One):F0}, two {rounds.Average(r => r.Two):F0} (ratio by round {string.Join(", ", rounds.Select(r => (r.Two / r.One).ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))}; median {rounds.Select(r => r.Two / r.One).Order().ElementAt(rounds.Count / 2):F2}, target >= 1.6), two behind the proxy {rounds.Average(r => r.Proxied):F0}");
        return 0;
    }

    /// <summary>A program of the solution as a child process pinned to some cores, its output read for the line that says where it listens.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Filled from the output and error callbacks and read by UrlAsync, so each access holds
        /// the lock on it.
        /// </summary>
        private readonly List<string> _lines = [];

        private Child(Process process)
        {
            // The handlers are attached before reading begins, so no early line is lost. Data is
            // null at the end of a stream.
            _process = process;
            _process.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (_lines) _lines.Add(l); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (_lines) _lines.Add(l); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        /// <summary>
        /// Two pools of at most 40 connections stay well below the 300 the cluster allows.
        /// </summary>
        public static Child Backend(string cores, string postgres, string content) =>
            Start(cores, "Brindle.Backend.dll", ["--urls", "http://127.0.0.1:0", "--postgres", postgres + ";Maximum Pool Size=40", "--content", content,
                "--Backend:LoginRatePerSecond=0", "--Backend:CallRatePerSecond=0", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information"]);

        public static Child Start(string cores, string dll, string[] args)
        {
            // Affinity set by taskset carries over to the program it starts and to that program's
            // threads and children.
            var start = new ProcessStartInfo("/usr/bin/taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-c", cores, "dotnet", Path.Combine(AppContext.BaseDirectory, dll) }.Concat(args))
                start.ArgumentList.Add(a);
            // Turns on the server garbage collector for the back-ends and the proxy alike.
            start.Environment["DOTNET_gcServer"] = "1";
            return new Child(Process.Start(start)!);
        }

        public double CpuSeconds
        {
            get
            {
                // Process caches what it has read, so it is refreshed first. A program that has
                // exited counts as 0.
                _process.Refresh();
                return _process.HasExited ? 0 : CoreLoad.TreeSeconds(_process.Id);
            }
        }

        /// <summary>
        /// Looks through all collected lines every 50 ms for up to 60 s, so it also finds an
        /// address printed before the call. If the program exits or the time runs out, it throws
        /// with the collected output.
        /// </summary>
        public async Task<Uri> UrlAsync(Regex listening)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                lock (_lines)
                {
                    if (_lines.Select(l => listening.Match(l)).FirstOrDefault(m => m.Success) is { } m)
                        return new Uri(m.Groups[1].Value + "/");
                }

                if (_process.HasExited) break;
                await Task.Delay(50);
            }

            lock (_lines) throw new InvalidOperationException("did not start:\n" + string.Join('\n', _lines));
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }
    }

    /// <summary>A throw-away PostgreSQL cluster on a free loopback port, pinned to some cores, run as the postgres user when this is root.</summary>
    private sealed class Cluster : IAsyncDisposable
    {
        private readonly string _bin;
        private readonly string _data;
        /// <summary>
        /// Put in front of the server commands; empty unless this runs as root, so it can be spread
        /// in either case.
        /// </summary>
        private readonly string[] _as;

        private Cluster(string bin, string data, string[] asUser, int port)
        {
            _bin = bin;
            _data = data;
            _as = asUser;
            Port = port;
        }

        public int Port { get; }

        /// <summary>CPU seconds of the server and its connections so far.</summary>
        public double CpuSeconds =>
            int.TryParse(File.ReadLines(Path.Combine(_data, "postmaster.pid")).FirstOrDefault(), out var pid) ? CoreLoad.TreeSeconds(pid) : 0;

        public static async Task<Cluster> StartAsync(string folder, string cores)
        {
            // Takes the last bin folder in string order, so with 15 and 16 installed it uses 16.
            var bin = Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(Directory.Exists).OrderBy(d => d).LastOrDefault()
                ?? throw new InvalidOperationException("PostgreSQL's server programs are not installed");
            var data = Path.Combine(folder, "pg");
            Directory.CreateDirectory(data);
            // PostgreSQL's initdb and server refuse to run as root.
            string[] asUser = Environment.UserName == "root" ? ["runuser", "-u", "postgres", "--"] : [];
            if (asUser.Length > 0 && !OperatingSystem.IsWindows())
            {
                // Temporary folders are created for their owner only; 755 lets the postgres user
                // reach the data folder inside, which is then made its own.
                File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
                await Exec("chown", "postgres", data);
            }

            // Binding to port 0 finds a free port; the listener is stopped so that PostgreSQL can
            // take it.
            var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            l.Start();
            var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            var cluster = new Cluster(bin, data, asUser, port);
            // The data folder must be initialised before the server can start. Trust
            // authentication is why the connection string has no password.
            await Exec([.. asUser, Path.Combine(bin, "initdb"), "-D", data, "-U", "brindle", "--auth=trust", "-E", "UTF8"]);
            // taskset stands outermost so that the server inherits the cores, and -w returns only
            // once it accepts connections. With -l the server logs to a file; if it held Exec's
            // pipes open, reading them to the end would not finish.
            await Exec(["/usr/bin/taskset", "-c", cores, .. asUser, Path.Combine(bin, "pg_ctl"), "-D", data, "-l", Path.Combine(data, "server.log"), "-w", "-o",
                $"-c listen_addresses=127.0.0.1 -p {port} -k {data} -c max_connections=300 -c synchronous_commit=off -c shared_buffers=256MB", "start"]);
            return cluster;
        }

        public async Task<string> CreateDatabaseAsync(string name)
        {
            // Connects to the built-in postgres database, since the new one does not exist yet.
            await Exec(Path.Combine(_bin, "psql"), "-h", "127.0.0.1", "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-U", "brindle", "-d", "postgres", "-qc", $"CREATE DATABASE {name}");
            return $"Host=127.0.0.1;Port={Port};Username=brindle;Database={name}";
        }

        /// <summary>
        /// Immediate mode skips the orderly shutdown and its checkpoint; the data is deleted
        /// afterwards anyway.
        /// </summary>
        public async ValueTask DisposeAsync() => await Exec([.. _as, Path.Combine(_bin, "pg_ctl"), "-D", _data, "-m", "immediate", "stop"]);

        private static async Task Exec(params string[] command)
        {
            var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            // Both streams are read at the same time, as a command blocked on a full pipe would
            // never exit. The error text goes into the exception on a non-zero exit code.
            var err = p.StandardError.ReadToEndAsync();
            await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', command)} failed: {await err}");
        }
    }
}
