namespace Brindle.Engine.Diagnostics;

/// <summary>
/// Durations counted in buckets that grow by 2 % from 1 µs to about 100 s, so that a run of any length
/// keeps a fixed size; percentiles read back within 1 % of the true value. The longest value is exact.
/// </summary>
internal sealed class TimeHistogram
{
    private const double Smallest = 1e-6;
    private const double Ratio = 1.02;
    private static readonly double LogRatio = Math.Log(Ratio);
    private static readonly int BucketCount = (int)Math.Ceiling(Math.Log(1e2 / Smallest) / LogRatio) + 2;

    private readonly long[] _buckets = new long[BucketCount];

    public long Count { get; private set; }

    public double Max { get; private set; }

    public void Add(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        _buckets[Bucket(seconds)]++;
        Count++;
        if (seconds > Max) Max = seconds;
    }

    /// <summary>The value at <paramref name="fraction"/> (0 to 1) by nearest rank; 0 when empty.</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(fraction * Count));
        long seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= rank) return Math.Min(Middle(i), Max);
        }
        return Max;
    }

    private static int Bucket(double seconds)
    {
        if (seconds < Smallest) return 0;
        int i = 1 + (int)(Math.Log(seconds / Smallest) / LogRatio);
        return Math.Min(i, BucketCount - 1);
    }

    // Bucket i (from 1) holds [Smallest·Ratio^(i-1), Smallest·Ratio^i); its geometric middle is within 1 % of both ends.
    private static double Middle(int i) => i == 0 ? 0 : Smallest * Math.Pow(Ratio, i - 0.5);
}
