namespace Brindle.Engine.Core;

/// <summary>Yield from a routine to wait this many unscaled seconds (runs while the time scale is 0).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
