/*
 * Measures how much load a room server carries next to a plain relay and prints the results as
 * tables. The same program plays both parts: started with "serve" it hosts one server and takes
 * orders on standard input, otherwise it drives bots against such servers. Run performs one
 * measured load and returns a Result, which the throughput, round-trip, room-count, region and
 * probe modes print or compare. The bandwidth, memory and big-call modes set up their own server
 * and fleet. In each mode the bots get time to join and settle before the readings start.
 */
using System.Diagnostics;
using System.Globalization;
using Brindle.Realtime.Server;
using Brindle.Shared;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindle.Realtime.Bench;

/// <summary>
/// Load benchmarks of the room server against a bare relay of the same messages, both in child
/// processes on 127.0.0.1. Usage: <c>a|b|c|d|m|f|all</c>, <c>r</c> for one room server against two, or <c>probe N</c>
/// for N rooms on each server twice, with what each server says of itself and when the late streams were sent.
/// Every run stops by itself.
/// </summary>
internal static class Program
{
    private const int DriverThreads = 6;

    private static int Main(string[] args)
    {
        // Handled before the pinning below, so a server child keeps the cores its parent gave it
        // and never starts a benchmark.
        if (args.Length >= 2 && args[0] == "serve")
        {
            return Serve(args[1], args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 0);
        }

        // An exit code means that a pinned copy has already done the whole run. That copy finds
        // the marker in its environment, gets null here and goes on.
        if (Cores.PinSelf(args) is { } exitCode)
        {
            return exitCode;
        }

        // Keeps the generator's own blocking full collections rare, since its pauses would be
        // counted as latency of the server.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        Console.WriteLine(Cores.Describe());
        var which = args.Length > 0 ? args[0] : "all";
        if (which is "a" or "all")
        {
            Throughput();
        }

        if (which is "b" or "all")
        {
            RoundTrip();
        }

        if (which is "c" or "all")
        {
            Bandwidth();
        }

        if (which is "d" or "all")
        {
            RoomCapacity();
        }

        if (which is "m" or "all")
        {
            Memory();
        }

        if (which is "f" or "all")
        {
            BigCalls();
        }

        // This mode and "probe" are left out of "all" and must be asked for by name. The limit
        // defaults to 5 ms.
        if (which == "r")
        {
            RegionCapacity(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5);
        }

        if (which == "probe")
        {
            // Each kind runs twice, alternating, so that a change in the machine's load shows up
            // as a difference between two runs of the same kind.
            foreach (var kind in new[] { "raw", "ours", "raw", "ours" })
            {
                var r = Run(kind, int.Parse(args[1], CultureInfo.InvariantCulture), 10, 20, 0, 3);
                Console.WriteLine($"{kind}: one-way p50 {r.P50:F3} p99 {r.P99:F3} ms, server {r.ServerCores:F2} cores, generator collections {r.GeneratorCollections} ({r.GeneratorPauseMs:F1} ms)");
                Console.WriteLine($"  server: {r.ServerReport}");
                Console.WriteLine($"  windows of 10 ms with over 100 streams late by 2 ms: {r.LateWindows}");
            }
        }

        return 0;
    }

    /// <summary>
    /// Talks to its parent in lines: it prints the port, answers each "settle", and on end of input
    /// prints one report line before it disposes the server. Any kind other than "raw" gives the
    /// room server.
    /// </summary>
    private static int Serve(string kind, double flushMs)
    {
        var longPasses = new List<string>();
        IDisposable server;
        int port;
        if (kind == "raw")
        {
            var relay = new RawRelay();
            server = relay;
            port = relay.Port;
        }
        else
        {
            // Rates this high keep the limits from throttling the load being measured. The flush
            // interval is converted from milliseconds, so 10 becomes 0.01 s.
            var options = new RoomServerOptions
            {
                OperationsPerSecond = 1e6,
                OperationBurst = 1e6,
                StreamEntriesPerSecond = 1e6,
                StreamEntryBurst = 1e6,
                RoomCreationsPerMinute = 1000,
                StreamFlushIntervalSeconds = flushMs / 1000,
            };
            var host = RealtimeServerHost.StartUdp(System.Net.IPAddress.Loopback, 0, options, NullLoggerFactory.Instance);
            // Notes each pass that took over 1 ms with its stopwatch time in ms modulo 100,000,
            // the same clock that Metrics.LateWindows prints. A pass stamped 56789 therefore
            // belongs to the late window 56780, which lets a stall of the server be matched to
            // late streams.
            host.PumpTimed = s =>
            {
                if (s > 0.001)
                {
                    // The list is shared with the report at the end of this method, which takes
                    // the same lock.
                    lock (longPasses)
                    {
                        longPasses.Add($"{Stopwatch.GetTimestamp() / (Stopwatch.Frequency / 1000) % 100_000}:{s * 1000:F1}");
                    }
                }
            };
            server = host;
            port = host.Port;
        }

        // The room server is started on port 0, which lets the system choose, so the parent can
        // only learn the port from this line.
        Console.WriteLine($"PORT {port}");
        Console.Out.Flush();
        // "settle" asks for a full collection (once the rooms have filled), so that a run measures the steady
        // state rather than the one collection that follows the burst of joins; end of input stops the server.
        while (Console.ReadLine() is { } command)
        {
            if (command == "settle")
            {
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                Console.WriteLine("settled");
                Console.Out.Flush();
            }
        }

        lock (longPasses)
        {
            Console.WriteLine($"collections {GC.CollectionCount(0)} ({GC.GetTotalPauseDuration().TotalMilliseconds:F1} ms paused), {GC.GetTotalAllocatedBytes() / 1048576.0:F1} MB allocated in all; last passes over 1 ms (ms-of-clock:ms): {string.Join(" ", longPasses.TakeLast(12))}");
        }

        Console.Out.Flush();
        server.Dispose();
        return 0;
    }

    /// <summary>
    /// Rates are per second of the measured window. ServerCores is CPU time over wall time, so 1.5
    /// means one and a half cores kept busy; PinnedCoresBusy is taken from the load of the cores
    /// themselves. A percentile is NaN when no sample came in, as with RttP50 when nothing probes.
    /// </summary>
    private sealed record Result(double StreamsPerSecond, double CallsPerSecond, double ServerCores, double P50, double P99, double RttP50, double RttP99, double Expected, double PinnedCoresBusy)
    {
        public int GeneratorCollections { get; init; }

        public double GeneratorPauseMs { get; init; }

        /// <summary>What the server process printed of itself at the end: collections, allocation, long passes.</summary>
        public string ServerReport { get; init; } = "";

        /// <summary>
        /// Windows of send time with many late streams, in the clock form that ServerReport uses
        /// for long passes.
        /// </summary>
        public string LateWindows { get; init; } = "";
    }

    /// <summary>Runs one load: rooms of bots against one server kind (or our server on <paramref name="servers"/> processes, the rooms dealt out in turn); measures for <paramref name="seconds"/>.</summary>
    private static Result Run(string kind, int rooms, int roomSize, double streamHz, double callHz, double seconds, double probeHz = 0, double flushMs = 0, bool timestamped = true, int servers = 1)
    {
        // Declared before the fleet, so it is disposed after it and the bots are gone before their
        // server is.
        using var server = new ServerProcess(kind, flushMs);
        using var second = servers > 1 ? new ServerProcess(kind, flushMs, Cores.SecondServer) : null;
        // The fixed seed starts each run from the same sequence, whichever kind is measured.
        var random = new Random(7);
        var bots = new List<Bot>();
        for (var r = 0; r < rooms; r++)
        {
            // With two servers the even rooms go to the first and the odd ones to the second; a
            // room is never split.
            var port = second is not null && r % 2 == 1 ? second.Port : server.Port;
            for (var i = 0; i < roomSize; i++)
            {
                // Only the first bot of room 0 probes, so probeHz is the rate of the whole run and
                // not of each room.
                var plan = new BotPlan(r, i, roomSize, streamHz, callHz, r == 0 && i == 0 ? probeHz : 0, timestamped, TransformOnly: false);
                bots.Add(kind == "raw" ? new RawBot(port, plan, random) : new OursBot(port, plan, random));
                if (kind != "raw" && i == 0)
                {
                    Thread.Sleep(1);
                }
            }
        }

        using var fleet = new Fleet(bots, DriverThreads);
        // Missing bots do not end the run. Expected still counts them, so their absence lowers the
        // delivered share.
        if (!fleet.WaitReady(TimeSpan.FromSeconds(20)))
        {
            Console.WriteLine($"  ({kind}: only {bots.Count(b => b.Ready)} of {bots.Count} bots ready)");
        }

        // Lets the burst of joins die down before the forced collection, and the wait after it
        // lets the effects of that pause pass before the metrics are cleared.
        Thread.Sleep(500);
        server.Settle();
        second?.Settle();
        Thread.Sleep(500);
        // Clears what the bots gathered while joining, right before the starting values are read,
        // so that samples and counters cover about the same window.
        fleet.ResetMetrics();
        var gc0 = GC.CollectionCount(0);
        var pause0 = GC.GetTotalPauseDuration();
        var cpu0 = server.CpuTime + (second?.CpuTime ?? TimeSpan.Zero);
        var cores0 = CoreLoad.CoreSeconds();
        var watch = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        // Taken once, so that message rates, CPU time and core load are all divided by the same
        // length of time.
        var elapsed = watch.Elapsed.TotalSeconds;
        var cpu = (server.CpuTime + (second?.CpuTime ?? TimeSpan.Zero) - cpu0).TotalSeconds;
        var pinned = CoreLoad.Between(cores0, CoreLoad.CoreSeconds(), second is null ? Cores.Server : Cores.Server + "," + Cores.SecondServer) / elapsed;
        var collections = GC.CollectionCount(0) - gc0;
        var pause = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
        // Joins the driver threads before the metrics are read below, because the lists have no
        // lock. The using disposes the fleet a second time, which Bot.Stop has to bear.
        fleet.Dispose();
        var serverReport = server.Finish();
        var streams = bots.Sum(b => b.Metrics.StreamsReceived);
        var calls = bots.Sum(b => b.Metrics.CallsReceived);
        var latency = bots.SelectMany(b => b.Metrics.StreamLatencyMs).ToList();
        var rtt = bots.SelectMany(b => b.Metrics.EchoRttMs).ToList();
        // Each stream goes to everyone in the room but its sender: 20 rooms of 10 at 20 Hz give 20
        // * 10 * 9 * 20 = 36,000 deliveries per second.
        var expected = rooms * roomSize * (roomSize - 1) * streamHz;
        return new Result(streams / elapsed, calls / elapsed, cpu / elapsed, Metrics.Percentile(latency, 50), Metrics.Percentile(latency, 99), Metrics.Percentile(rtt, 50), Metrics.Percentile(rtt, 99), expected, pinned)
        {
            GeneratorCollections = collections,
            GeneratorPauseMs = pause,
            ServerReport = serverReport,
            LateWindows = Metrics.LateWindows(bots.SelectMany(b => b.Metrics.LateSent)),
        };
    }

    private static void Throughput()
    {
        Console.WriteLine("(a) 10-player rooms, streams at the given rate per player plus calls at a tenth of it; delivered messages/s");
        Console.WriteLine("rooms  rate/player  | raw: delivered/s  cores  per-core | ours: delivered/s  cores  per-core | ratio  ratio/core");
        // The room count stays at 20 and only the rate grows, so the rows show the cost of
        // messages rather than of rooms.
        foreach (var (rooms, hz) in new[] { (20, 20.0), (20, 100.0), (20, 250.0), (20, 500.0), (20, 1000.0) })
        {
            var raw = Run("raw", rooms, 10, hz, hz / 10, 3);
            var ours = Run("ours", rooms, 10, hz, hz / 10, 3);
            // Streams and calls count alike as delivered messages in the ratios.
            var r = raw.StreamsPerSecond + raw.CallsPerSecond;
            var o = ours.StreamsPerSecond + ours.CallsPerSecond;
            // The last column compares deliveries per busy core. If raw delivers 30,000/s on 0.5
            // cores and ours 30,000/s on 1.0, the ratio is 1.00 but the ratio per core is 0.50.
            Console.WriteLine($"{rooms,5}  {hz,11:F0}  | {r,16:F0}  {raw.ServerCores,5:F2}  {r / raw.ServerCores,8:F0} | {o,17:F0}  {ours.ServerCores,5:F2}  {o / ours.ServerCores,8:F0} | {o / r,5:F2}  {(o / ours.ServerCores) / (r / raw.ServerCores),9:F2}");
        }
    }

    private static void RoundTrip()
    {
        Console.WriteLine("(b) round trip of a remote call to oneself through the server, 200 probes/s, background 20 rooms x 10 at 20 Hz + 2 calls/s");
        // 200 probes/s for 5 s give about 1000 samples, so p99 rests on roughly the ten slowest.
        var raw = Run("raw", 20, 10, 20, 2, 5, probeHz: 200);
        var ours = Run("ours", 20, 10, 20, 2, 5, probeHz: 200);
        Console.WriteLine($"raw:  p50 {raw.RttP50:F3} ms  p99 {raw.RttP99:F3} ms");
        // The difference of two separate p99 values, not the p99 of paired differences.
        Console.WriteLine($"ours: p50 {ours.RttP50:F3} ms  p99 {ours.RttP99:F3} ms   added at p99: {ours.RttP99 - raw.RttP99:F3} ms");
    }

    private static void Bandwidth()
    {
        Console.WriteLine("(c) bytes/s one client receives in a 32-player room, every body streaming at 20 Hz (UDP payload; +28 B/datagram for IP/UDP headers)");
        // Neighbouring cases differ in one thing only: the first two in what is streamed, the last
        // two in the flush interval.
        foreach (var (transformOnly, flushMs) in new[] { (true, 0.0), (false, 0.0), (false, 10.0) })
        {
            using var server = new ServerProcess("ours", flushMs);
            var random = new Random(3);
            var bots = new List<Bot>();
            // Created here rather than inside the bot, because the byte and packet counters are
            // read from it below.
            var listener = new Brindle.Realtime.Transport.UdpClientTransport("127.0.0.1", server.Port, new Brindle.Realtime.Transport.UdpTransportSettings { ManualMode = true, BindAddress = System.Net.IPAddress.Loopback });
            var listenerBot = new ListenerBot(server.Port, listener);
            // 31 senders and the listener fill the room to the 32 players that ListenerBot.Ready
            // waits for.
            for (var i = 0; i < 31; i++)
            {
                bots.Add(new OursBot(server.Port, new BotPlan(0, i, 32, 20, 0, 0, Timestamped: false, transformOnly), random));
            }

            bots.Add(listenerBot);
            using var fleet = new Fleet(bots, 2);
            fleet.WaitReady(TimeSpan.FromSeconds(20));
            Thread.Sleep(1000);
            // The counters run from the start of the connection, so the values after joining are
            // subtracted to leave only steady traffic.
            var b0 = listener.SocketBytesReceived;
            var p0 = listener.SocketPacketsReceived;
            var watch = Stopwatch.StartNew();
            Thread.Sleep(5000);
            var s = watch.Elapsed.TotalSeconds;
            var bytes = (listener.SocketBytesReceived - b0) / s;
            var packets = (listener.SocketPacketsReceived - p0) / s;
            // 28 bytes are 20 of IPv4 header and 8 of UDP. At 100 datagrams/s they add 2800 B/s,
            // about 2.7 KB/s, which is why fewer and fuller datagrams lower the last figure.
            Console.WriteLine($"{(transformOnly ? "transform only (13 B/tick)" : "transform + body values (28 B/tick)"),-38} flush {flushMs,4:F0} ms: {bytes / 1024,6:F1} KB/s in {packets,5:F0} datagrams/s ({(bytes + (28 * packets)) / 1024:F1} KB/s with IP/UDP headers)");
        }
    }

    private static void Memory()
    {
        Console.WriteLine("(m) resident memory of the room server holding rooms of 10 clients, each streaming at 20 Hz (64 KB per client wanted)");
        Console.WriteLine("rooms  clients | server RSS MB  idle RSS MB | bytes per client");
        foreach (var rooms in new[] { 20, 100, 250 })
        {
            // A new process for each row, so memory kept from a smaller room count does not enter
            // the next.
            using var server = new ServerProcess("ours", 10);
            Thread.Sleep(500);
            // Read before any bot exists; subtracting it leaves what the rooms and clients added.
            var idle = server.ResidentBytes;
            var random = new Random(5);
            var bots = new List<Bot>();
            for (var r = 0; r < rooms; r++)
            {
                for (var i = 0; i < 10; i++)
                {
                    bots.Add(new OursBot(server.Port, new BotPlan(r, i, 10, 20, 0, 0, Timestamped: false, TransformOnly: false), random));
                }
            }

            using var fleet = new Fleet(bots, DriverThreads);
            // The longest wait of all modes, as the last row has 2500 bots to bring in.
            var ready = fleet.WaitReady(TimeSpan.FromSeconds(90));
            Thread.Sleep(3000);
            var rss = server.ResidentBytes;
            var clients = bots.Count(b => b.Ready);
            // Divides by the bots that are ready, not those planned, with at least 1 to avoid
            // dividing by zero. A rise of 12.5 MB with 200 clients is 65,536 bytes each, just the
            // 64 KB wanted.
            Console.WriteLine($"{rooms,5}  {clients,7} | {rss / 1048576.0,13:F1}  {idle / 1048576.0,11:F1} | {(rss - idle) / (double)Math.Max(1, clients),16:F0}{(ready ? "" : "  (not every bot was ready)")}");
        }
    }

    private static void BigCalls()
    {
        Console.WriteLine("(f) round trip of small calls (200/s) in a 10-player room, alone and while one member sends 262 KB calls as fast as it may");
        foreach (var big in new[] { false, true })
        {
            using var server = new ServerProcess("ours", 0);
            var random = new Random(9);
            var bots = new List<Bot>();
            for (var i = 0; i < 10; i++)
            {
                // Bot 0 probes and bot 1 sends the big calls, so the probes show what one member's
                // traffic does to another and not a sender waiting behind its own data.
                bots.Add(new OursBot(server.Port, new BotPlan(0, i, 10, 20, 2, i == 0 ? 200 : 0, Timestamped: true, TransformOnly: false, BigCalls: big && i == 1), random));
            }

            using var fleet = new Fleet(bots, 2);
            fleet.WaitReady(TimeSpan.FromSeconds(20));
            Thread.Sleep(1000);
            fleet.ResetMetrics();
            Thread.Sleep(6000);
            // Ends the drivers first, so that nothing adds to the metrics while they are summed.
            fleet.Dispose();
            var rtt = bots.SelectMany(b => b.Metrics.EchoRttMs).ToList();
            var refused = bots.Sum(b => b.Metrics.Refused);
            Console.WriteLine($"{(big ? "with the big sender" : "alone"),-20}: p50 {Metrics.Percentile(rtt, 50):F2} ms  p99 {Metrics.Percentile(rtt, 99):F2} ms  ({rtt.Count} probes; big calls refused {refused})");
        }
    }

    /// <summary>
    /// Rooms held by one room server and by two (each on its own two cores, the rooms dealt out between them) with
    /// every step up to it under <paramref name="p99Ms"/> p99 of one-way stream latency and 95 % of the streams delivered.
    /// </summary>
    private static void RegionCapacity(double p99Ms)
    {
        Console.WriteLine($"(r) 10-player rooms at 20 Hz on one room server and on two: rooms held at p99 < {p99Ms} ms");
        // Printed before and after, so a reader can tell whether other work on the machine
        // disturbed the run. This path ties the mode to Linux.
        Console.WriteLine($"load average before: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine("servers  rooms | p50/p99 ms  delivered  server cores (all busy on their cores)");
        // One server and two take turns at each room count, so that both meet the same load from the rest of the machine.
        var best = new int[3];
        // Indexed by the number of servers, as is best; index 0 is not used.
        var holding = new[] { false, true, true };
        foreach (var rooms in new[] { 20, 40, 60, 80, 100, 120, 140, 160, 200, 240, 280, 320 })
        {
            foreach (var servers in new[] { 1, 2 })
            {
                // A setup that failed once is not tried with more rooms, so its best count is the
                // end of an unbroken series.
                if (!holding[servers])
                {
                    continue;
                }

                var r = Run("ours", rooms, 10, 20, 0, 4, servers: servers);
                // A p99 of NaN compares as false, so a run without samples fails. The share guards
                // against a low latency reached by losing streams: 40 rooms expect 72,000 per
                // second and need more than 68,400.
                holding[servers] = r.P99 < p99Ms && r.StreamsPerSecond > 0.95 * r.Expected;
                Console.WriteLine($"{servers,7}  {rooms,5} | {r.P50,5:F2}/{r.P99,5:F2}  {r.StreamsPerSecond / r.Expected,9:P1}  {r.ServerCores,12:F2} ({r.PinnedCoresBusy:F2} of {2 * servers}){(holding[servers] ? "" : "  over")}");
                // Moves up only on success: held at 40 and over at 60 leaves 40.
                best[servers] = holding[servers] ? rooms : best[servers];
            }

            if (!holding[1] && !holding[2])
            {
                break;
            }
        }

        Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}");
        // NaN stands for a ratio that has no meaning because one server held no step at all.
        Console.WriteLine($"rooms held: one server {best[1]}, two servers {best[2]}, ratio {(best[1] == 0 ? double.NaN : (double)best[2] / best[1]):F2}");
    }

    private static void RoomCapacity()
    {
        Console.WriteLine("(d) 10-player rooms at 20 Hz: one-way stream latency by room count (p99 < 5 ms wanted);");
        Console.WriteLine("    each server runs three times per step, the two taking turns, and the run with the median p99 is shown");
        Console.WriteLine($"load average before: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine("rooms | raw p50/p99 ms  delivered  (p99 of the three) | ours p50/p99 ms  delivered  (p99 of the three)");
        int rawBest = 0, oursBest = 0;
        bool rawHolds = true, oursHolds = true;
        foreach (var rooms in new[] { 5, 10, 20, 40, 60, 70, 80, 90, 100, 120 })
        {
            var raw = new List<Result>();
            var ours = new List<Result>();
            for (var round = 0; round < 3; round++)
            {
                // A kind that is already over is skipped, which saves time and leaves its list
                // empty; Holds and Step both allow for that.
                if (rawHolds)
                {
                    raw.Add(Run("raw", rooms, 10, 20, 0, 3));
                }

                if (oursHolds)
                {
                    ours.Add(Run("ours", rooms, 10, 20, 0, 3));
                }
            }

            Console.WriteLine($"{rooms,5} | {Step(raw)} | {Step(ours)}");
            // Once false it stays false, so the best count below stops at the last step before the
            // first failure.
            rawHolds = rawHolds && Holds(raw);
            oursHolds = oursHolds && Holds(ours);
            rawBest = rawHolds ? rooms : rawBest;
            oursBest = oursHolds ? rooms : oursBest;
            if (!rawHolds && !oursHolds)
            {
                break;
            }
        }

        Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"largest count with every step up to it under 5 ms p99: raw {rawBest}, ours {oursBest}, ratio {(rawBest == 0 ? double.NaN : (double)oursBest / rawBest):F2}");

        // With three runs, index 1 is the middle one. P99 values of 3.1, 9.0 and 4.2 give the run
        // with 4.2, so a single disturbed run does not fail a step. The list must not be empty.
        static Result Median(List<Result> runs) => runs.OrderBy(r => r.P99).ElementAt(runs.Count / 2);

        // Tests the count first, because Median would throw on an empty list.
        static bool Holds(List<Result> runs) => runs.Count > 0 && Median(runs) is var m && m.P99 < 5 && m.StreamsPerSecond > 0.95 * m.Expected;

        static string Step(List<Result> runs)
        {
            if (runs.Count == 0)
            {
                // Padded to the same 46 characters as a measured cell, to keep the columns in
                // line.
                return $"{"(over at an earlier step)",-46}";
            }

            var m = Median(runs);
            // Listed in the order they ran, not sorted, so a drift over the three rounds stays
            // visible.
            var all = string.Join(" ", runs.Select(r => r.P99.ToString("F2", CultureInfo.InvariantCulture)));
            return $"{m.P50,6:F2}/{m.P99,6:F2}  {m.StreamsPerSecond / m.Expected,8:P1}  ({all})".PadRight(46);
        }
    }
}
