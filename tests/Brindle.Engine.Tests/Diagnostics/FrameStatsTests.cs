/*
 * Checks FrameStats against a clock that the test moves by hand, so seconds, rates and percentiles
 * come out as known numbers. Run feeds a fixed pattern of 100 frames and varies only the length of
 * the recent window; the tests then read Whole, Recent or the JSON written from them. The clock is
 * a field captured by the lambdas, so stats objects made in one test share its time.
 */
using System.Text.Json;
using Brindle.Engine.Diagnostics;

namespace Brindle.Engine.Tests.Diagnostics;

public sealed class FrameStatsTests
{
    private double _now;

    /// <summary>100 frames 10 ms apart: every tenth takes 40 ms of work, the others 4 ms; every other one is drawn.</summary>
    private FrameStats Run(double windowSeconds)
    {
        var stats = new FrameStats(windowSeconds, () => _now);
        for (int i = 0; i < 100; i++)
        {
            // The clock moves before Record, so frame 0 ends at 0.01 s and frame 99 at 1.00 s.
            _now += 0.010;
            double work = i % 10 == 9 ? 0.040 : 0.004;
            stats.Record(work, work / 4, drawn: i % 2 == 0);
        }
        return stats;
    }

    [Fact]
    public void The_whole_run_reads_its_percentiles_and_counts()
    {
        var whole = Run(10).Whole;
        Assert.Equal(100, whole.Frames);
        Assert.Equal(50, whole.FramesDrawn);
        Assert.Equal(1.0, whole.Seconds, 6);
        Assert.Equal(100, whole.FramesPerSecond, 6);
        Assert.Equal(4, whole.FrameMs.P50, 0.04);
        // A tenth of the frames took 40 ms, so ranks 91 to 100 hold 40 and the 95th percentile
        // falls among them. A fractional third argument is a tolerance; an int is a number of
        // decimals.
        Assert.Equal(40, whole.FrameMs.P95, 0.4);
        Assert.Equal(40, whole.FrameMs.Max, 9);
        Assert.Equal(1, whole.StepMs.P50, 0.01);
        Assert.True(whole.Gen0Collections >= 0 && whole.ThreadBytesPerFrame >= 0);
    }

    [Fact]
    public void The_recent_part_holds_only_the_frames_of_its_window()
    {
        // The window reaches back to 0.905 s, midway between the ends of frames 89 and 90, so
        // rounding in the summed clock cannot push a frame over the edge.
        var stats = Run(0.095);
        var recent = stats.Recent;
        // Frames 90 to 99 ended within 95 ms of the latest one; only 99 took 40 ms.
        Assert.Equal(10, recent.Frames);
        Assert.Equal(0.100, recent.Seconds, 6);
        Assert.Equal(4, recent.FrameMs.P50, 9);
        Assert.Equal(40, recent.FrameMs.Max, 9);
        Assert.Equal(100, stats.Whole.Frames);
    }

    [Fact]
    public void Before_any_frame_everything_reads_zero_and_the_report_is_well_formed()
    {
        var empty = new FrameStats(5, () => _now);
        Assert.Equal((0L, 0.0, 0.0), (empty.Recent.Frames, empty.Recent.FrameMs.Max, empty.Whole.ProcessBytesPerFrame));

        // Run(10) advances the shared clock before the loop starts, so the empty stats are written
        // a second after they were made.
        foreach (var stats in new[] { empty, Run(10) })
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                stats.WriteProperties(writer);
                writer.WriteEndObject();
            }
            using var doc = JsonDocument.Parse(buffer.ToArray());
            var whole = doc.RootElement.GetProperty("whole");
            var recent = doc.RootElement.GetProperty("recent");
            Assert.Equal(stats.WindowSeconds, recent.GetProperty("windowSeconds").GetDouble());
            Assert.Equal(stats.Whole.Frames, whole.GetProperty("frames").GetInt64());
            Assert.Equal(stats.Recent.Frames, recent.GetProperty("frames").GetInt64());
            foreach (var part in new[] { whole, recent })
            {
                // GetProperty throws on a missing name and GetDouble on a value that is not a
                // number, so the reads are checks in themselves.
                foreach (var name in new[] { "p50", "p95", "p99", "max" }) part.GetProperty("frameMs").GetProperty(name).GetDouble();
                foreach (var name in new[] { "gen0", "gen1", "gen2" }) Assert.True(part.GetProperty("gcCollections").GetProperty(name).GetInt32() >= 0);
                part.GetProperty("allocatedBytesPerFrame").GetProperty("process").GetDouble();
            }
        }
    }

    [Fact]
    public void A_window_must_be_a_positive_span()
    {
        foreach (var bad in new[] { 0, -1, double.NaN, double.PositiveInfinity })
            Assert.Throws<ArgumentOutOfRangeException>(() => new FrameStats(bad));
    }
}
