namespace Brindle.Engine.Core;

/// <summary>
/// Paces a frame loop: after each frame's work it says how long to wait so that frames begin 1/rate
/// seconds apart on average, whatever each frame took. A loop that falls more than a frame behind starts
/// afresh from now instead of racing to catch up. Times are seconds on one monotonic clock. One loop, one
/// thread.
/// </summary>
public sealed class FramePacer
{
    private double _next = double.NaN;

    /// <summary>
    /// The wait before the next frame, given the time <paramref name="now"/> at the end of this frame's work
    /// and the rate in frames a second (0 or less: no pacing, no wait).
    /// </summary>
    public TimeSpan NextWait(double now, int rate)
    {
        if (rate <= 0)
        {
            _next = double.NaN;
            return TimeSpan.Zero;
        }
        double period = 1.0 / rate;
        _next = double.IsNaN(_next) ? now + period : _next + period;
        if (_next < now - period) _next = now;
        return _next > now ? TimeSpan.FromSeconds(_next - now) : TimeSpan.Zero;
    }

    /// <summary>Waits out <paramref name="wait"/>, rounded up to whole milliseconds; returns early when <paramref name="cancel"/> is set.</summary>
    public static void Sleep(TimeSpan wait, CancellationToken cancel)
    {
        if (wait <= TimeSpan.Zero) return;
        cancel.WaitHandle.WaitOne((int)Math.Min(int.MaxValue, Math.Ceiling(wait.TotalMilliseconds)));
    }

    /// <summary>Forgets the schedule: the next frame is paced from the time it ends.</summary>
    public void Reset() => _next = double.NaN;
}
