namespace Brindle.Realtime.Bench;

/// <summary>What one bot observed during a measurement window. Written by its driver thread only.</summary>
internal sealed class Metrics
{
    public long StreamsReceived;
    public long CallsReceived;
    public long Refused;
    public readonly List<double> StreamLatencyMs = new(32_768);
    public readonly List<double> EchoRttMs = new(4096);

    /// <summary>Send times (stopwatch ticks) of the streams that took over 2 ms, to tell a stall from a spread.</summary>
    public readonly List<long> LateSent = new(4096);

    public void Reset()
    {
        StreamsReceived = 0;
        CallsReceived = 0;
        Refused = 0;
        StreamLatencyMs.Clear();
        EchoRttMs.Clear();
        LateSent.Clear();
    }

    public void AddStreamLatency(long sentAt, double ms)
    {
        StreamLatencyMs.Add(ms);
        if (ms > 2)
        {
            LateSent.Add(sentAt);
        }
    }

    /// <summary>The 10 ms windows of send time in which over 100 streams were late, as "ms-of-clock:count".</summary>
    public static string LateWindows(IEnumerable<long> sentAt) => string.Join(" ", sentAt
        .GroupBy(t => t / (System.Diagnostics.Stopwatch.Frequency / 100))
        .Where(g => g.Count() > 100)
        .OrderBy(g => g.Key)
        .Select(g => $"{g.Key * 10 % 100_000}:{g.Count()}"));

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        values.Sort();
        var index = (int)Math.Ceiling(p / 100 * values.Count) - 1;
        return values[Math.Clamp(index, 0, values.Count - 1)];
    }
}
