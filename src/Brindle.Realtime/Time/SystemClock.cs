using System.Diagnostics;

namespace Brindle.Realtime.Time;

/// <summary>The real monotonic clock (stopwatch based). Thread-safe.</summary>
public sealed class SystemClock : IRealtimeClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - _origin) / (double)Stopwatch.Frequency;
}
