namespace Brindle.Realtime.Time;

/// <summary>A clock that moves only when told to; for deterministic tests and stepped simulations.</summary>
public sealed class ManualClock : IRealtimeClock
{
    public ManualClock(double start = 0) => Now = start;

    public double Now { get; private set; }

    /// <summary>Moves the clock forward by <paramref name="seconds"/> (negative values are ignored).</summary>
    public void Advance(double seconds)
    {
        if (seconds > 0)
        {
            Now += seconds;
        }
    }
}
