namespace Brindle.Realtime.Bench;

/// <summary>What one bot observed during a measurement window. Written by its driver thread only.</summary>
internal sealed class Metrics
{
    public long StreamsReceived;
    public long CallsReceived;
    public long Refused;
    public readonly List<double> StreamLatencyMs = new(32_768);
    public readonly List<double> EchoRttMs = new(4096);

    public void Reset()
    {
        StreamsReceived = 0;
        CallsReceived = 0;
        Refused = 0;
        StreamLatencyMs.Clear();
        EchoRttMs.Clear();
    }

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
