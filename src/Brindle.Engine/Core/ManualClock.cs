namespace Brindle.Engine.Core;

/// <summary>
/// A clock that moves only when told. A World on a manual clock advances it by the frame time of each
/// <see cref="World.Step(float)"/>, so real-time waits progress exactly with the frames.
/// </summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds > 0) Now += seconds;
    }
}
