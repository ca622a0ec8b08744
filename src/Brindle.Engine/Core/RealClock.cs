using System.Diagnostics;

namespace Brindle.Engine.Core;

/// <summary>The wall clock (a monotonic stopwatch).</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
