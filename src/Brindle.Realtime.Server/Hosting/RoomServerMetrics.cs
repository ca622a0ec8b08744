/*
 * Turns the running totals of a RoomServer into Prometheus series. Update sets the connection and
 * room gauges, raises the counters to the server's totals and works out rates from the difference
 * to the sample in _last. Processing and Reported are fed separately, by the host's pump and by
 * the region agent. _sizes and _last carry over between calls of Update without a lock, so two
 * calls must not overlap.
 */
using Prometheus;

namespace Brindle.Realtime.Server.Hosting;

/// <summary>
/// A room server's metrics in a registry of its own, in the Prometheus text format. The server's totals are copied in
/// once a second by <see cref="Update"/> (on the server's thread, under the host's lock), so the hot paths count only
/// plain fields; the processing time of each pass is observed as it happens. Thread-safe.
/// </summary>
public sealed class RoomServerMetrics
{
    private readonly Gauge _connections;
    private readonly Gauge _rooms;
    private readonly Gauge _roomsByPlayers;
    private readonly Counter _packetsIn;
    private readonly Counter _bytesIn;
    private readonly Counter _packetsOut;
    private readonly Counter _bytesOut;
    private readonly Gauge _rates;
    private readonly Counter _refusals;
    private readonly Counter _rateRefusals;
    private readonly Counter _disconnects;
    private readonly Summary _processing;
    private readonly Counter _reports;
    private readonly Gauge _regionServers;
    /// <summary>
    /// Player counts that have had a series so far. A labelled series stays in the registry once
    /// made, so Update needs this to find those that no room matches now.
    /// </summary>
    private readonly HashSet<string> _sizes = [];
    /// <summary>
    /// Totals and Stopwatch ticks of the last rate sample. The zeros make the first rates
    /// everything counted so far, divided by the time since this object was made.
    /// </summary>
    private (long At, long PacketsIn, long BytesIn, long PacketsOut, long BytesOut) _last = (System.Diagnostics.Stopwatch.GetTimestamp(), 0, 0, 0, 0);

    public RoomServerMetrics()
    {
        // A separate registry keeps the library's default process metrics out and lets a second
        // instance use the same names.
        Registry = Metrics.NewCustomRegistry();
        var f = Metrics.WithCustomRegistry(Registry);
        _connections = f.CreateGauge("brindle_realtime_connections", "Open connections.");
        _rooms = f.CreateGauge("brindle_realtime_rooms", "Rooms.");
        _roomsByPlayers = f.CreateGauge("brindle_realtime_rooms_by_players", "Rooms with this many players.", ["players"]);
        _packetsIn = f.CreateCounter("brindle_realtime_messages_received_total", "Packets received from clients.");
        _bytesIn = f.CreateCounter("brindle_realtime_bytes_received_total", "Payload bytes received from clients.");
        _packetsOut = f.CreateCounter("brindle_realtime_messages_sent_total", "Packets sent to clients.");
        _bytesOut = f.CreateCounter("brindle_realtime_bytes_sent_total", "Payload bytes sent to clients.");
        _rates = f.CreateGauge("brindle_realtime_per_second", "Messages and bytes in and out over the last second.", ["what"]);
        _refusals = f.CreateCounter("brindle_realtime_refusals_total", "Operations refused, by error code.", ["code"]);
        _rateRefusals = f.CreateCounter("brindle_realtime_rate_refusals_total", "Operations refused and stream entries dropped for their sender's rate.");
        _disconnects = f.CreateCounter("brindle_realtime_disconnects_total", "Connections that ended, by cause.", ["cause"]);
        // The quantiles are estimates over a sliding minute: the median may be off by 0.05 in rank
        // (45th to 55th percentile), the 99th percentile by 0.001.
        _processing = f.CreateSummary("brindle_realtime_processing_seconds", "Time the server took for one pass over what it received.",
            new SummaryConfiguration
            {
                Objectives = [new QuantileEpsilonPair(0.5, 0.05), new QuantileEpsilonPair(0.99, 0.001)],
                MaxAge = TimeSpan.FromMinutes(1),
            });
        _reports = f.CreateCounter("brindle_realtime_directory_reports_total", "Reports to the region directory, by outcome.", ["outcome"]);
        _regionServers = f.CreateGauge("brindle_realtime_region_servers", "Live servers of the region, this one included, at the last report.");
    }

    public CollectorRegistry Registry { get; }

    public void Processing(double seconds) => _processing.Observe(seconds);

    /// <summary>
    /// A failed report is only counted; the region's gauge keeps the last good number, so the 0 the
    /// agent passes then is not shown.
    /// </summary>
    public void Reported(bool ok, int regionServers)
    {
        _reports.WithLabels(ok ? "ok" : "failed").Inc();
        if (ok)
        {
            _regionServers.Set(regionServers);
        }
    }

    /// <summary>Copies the server's totals; call on the server's thread.</summary>
    public void Update(RoomServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        var s = server.Statistics;
        _connections.Set(s.Connections);
        // One player count per room becomes rooms per count: 2, 2 and 4 give "2" = 2 and "4" = 1,
        // whose values add up to 3 rooms.
        var sizes = server.RoomSizes().GroupBy(n => n).ToDictionary(g => g.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), g => g.Count());
        _rooms.Set(sizes.Values.Sum());
        // A count with no rooms left is missing from sizes and its series would keep the old
        // value: once both rooms of 2 are gone, "2" must be set to 0.
        foreach (var gone in _sizes.Where(k => !sizes.ContainsKey(k)).ToList())
        {
            _roomsByPlayers.WithLabels(gone).Set(0);
        }

        foreach (var (size, count) in sizes)
        {
            _sizes.Add(size);
            _roomsByPlayers.WithLabels(size).Set(count);
        }

        // IncTo raises a counter to the given total and does nothing when it is already there, so
        // repeated passes count nothing twice.
        _packetsIn.IncTo(s.PacketsReceived);
        _bytesIn.IncTo(s.BytesReceived);
        _packetsOut.IncTo(s.PacketsSent);
        _bytesOut.IncTo(s.BytesSent);
        _rateRefusals.IncTo(s.RateRefusals);
        foreach (var (code, n) in s.Refusals)
        {
            _refusals.WithLabels(code.ToString()).IncTo(n);
        }

        foreach (var (cause, n) in s.Disconnects)
        {
            _disconnects.WithLabels(cause.ToString()).IncTo(n);
        }

        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var seconds = (now - _last.At) / (double)System.Diagnostics.Stopwatch.Frequency;
        // A very short interval would give wild rates. A skipped pass leaves _last alone, so the
        // next one covers the whole gap: 1000 packets, then 1300 after 1.5 s, is 200 a second.
        if (seconds > 0.1)
        {
            _rates.WithLabels("messages_in").Set((s.PacketsReceived - _last.PacketsIn) / seconds);
            _rates.WithLabels("bytes_in").Set((s.BytesReceived - _last.BytesIn) / seconds);
            _rates.WithLabels("messages_out").Set((s.PacketsSent - _last.PacketsOut) / seconds);
            _rates.WithLabels("bytes_out").Set((s.BytesSent - _last.BytesOut) / seconds);
            _last = (now, s.PacketsReceived, s.BytesReceived, s.PacketsSent, s.BytesSent);
        }
    }
}
