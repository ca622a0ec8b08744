using Brindle.Engine.Core;

namespace Brindle.Engine.Tests.Core;

public sealed class FramePacerTests
{
    /// <summary>Runs frames of the given work times through the pacer; returns when each frame began.</summary>
    private static List<double> Starts(FramePacer pacer, int rate, params double[] work)
    {
        var starts = new List<double>();
        double t = 0;
        foreach (var w in work)
        {
            starts.Add(t);
            double end = t + w;
            t = end + pacer.NextWait(end, rate).TotalSeconds;
        }
        return starts;
    }

    [Fact]
    public void Frames_begin_a_period_apart_whatever_each_one_took()
    {
        var starts = Starts(new FramePacer(), 60, 0.002, 0.010, 0.001, 0.015, 0.004, 0.003);
        for (int i = 2; i < starts.Count; i++) Assert.Equal(1.0 / 60, starts[i] - starts[i - 1], 6);
    }

    [Fact]
    public void After_a_stall_the_loop_goes_on_from_now_without_a_burst_of_frames()
    {
        var starts = Starts(new FramePacer(), 60, 0.005, 0.005, 0.200, 0.005, 0.005, 0.005);
        // The stalled frame is followed at once, then the frames are a period apart again.
        Assert.Equal(starts[2] + 0.200, starts[3], 6);
        Assert.Equal(1.0 / 60, starts[4] - starts[3], 6);
        Assert.Equal(1.0 / 60, starts[5] - starts[4], 6);
    }

    [Fact]
    public void Without_a_rate_there_is_no_wait()
    {
        var pacer = new FramePacer();
        Assert.Equal(TimeSpan.Zero, pacer.NextWait(1.0, 0));
        Assert.Equal(TimeSpan.Zero, pacer.NextWait(1.001, -5));
    }
}
