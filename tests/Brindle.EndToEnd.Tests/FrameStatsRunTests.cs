/*
 * Covers the frame-rate and statistics options from parsing to the JSON report. Two tests run the
 * built game headless for a fixed number of frames, then read the report or the failure message
 * after it exits. The option mistakes run inside the test process through `GameApp.Run`, since
 * they end before any frame is needed.
 */
using System.Text.Json;
using Brindle.Game.GameHost;

namespace Brindle.EndToEnd.Tests;

/// <summary>The frame-rate options and the frame statistics a run writes at exit.</summary>
public sealed class FrameStatsRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-stats-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_headless_run_with_stats_writes_a_well_formed_report_at_exit()
    {
        var file = Path.Combine(_folder, "out", "stats.json");
        // At 120 frames a second, 40 frames take about a third of a second, so a window of 0.1 s
        // holds only about 12 of them. That is why the recent part must have at least 1 frame and
        // at most 39, fewer than the whole run.
        var result = GameProcess.Run([.. HeadlessArgs(), "--frames", "40", "--fps", "120", "--stats", file, "--stats-window", "0.1"]);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Frame stats written to", result.Stderr);

        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        Assert.Equal("headless", root.GetProperty("mode").GetString());
        Assert.Equal(120, root.GetProperty("frameRateCap").GetInt32());
        var whole = root.GetProperty("whole");
        var recent = root.GetProperty("recent");
        Assert.Equal(40, whole.GetProperty("frames").GetInt64());
        // A headless run counts its frames but draws none of them.
        Assert.Equal(0, whole.GetProperty("framesDrawn").GetInt64());
        Assert.Equal(0.1, recent.GetProperty("windowSeconds").GetDouble());
        Assert.InRange(recent.GetProperty("frames").GetInt64(), 1, 39);
        foreach (var part in new[] { whole, recent })
        {
            var ms = part.GetProperty("frameMs");
            double p50 = ms.GetProperty("p50").GetDouble(), p95 = ms.GetProperty("p95").GetDouble();
            double p99 = ms.GetProperty("p99").GetDouble(), max = ms.GetProperty("max").GetDouble();
            // Percentiles of one set of times cannot decrease, and none may exceed the longest
            // frame; equal values are allowed because a small window can give the same frame for
            // several of them.
            Assert.True(0 < p50 && p50 <= p95 && p95 <= p99 && p99 <= max, $"percentiles out of order: {ms}");
            // Zero is valid here, as a short run may finish without a collection; the check is
            // mainly that each generation is reported.
            foreach (var gen in new[] { "gen0", "gen1", "gen2" }) Assert.True(part.GetProperty("gcCollections").GetProperty(gen).GetInt32() >= 0);
            Assert.True(part.GetProperty("allocatedBytesPerFrame").GetProperty("frameThread").GetDouble() > 0);
        }
    }

    [Fact]
    public void A_report_that_cannot_be_written_fails_the_run_with_a_message()
    {
        var blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "");
        var result = GameProcess.Run([.. HeadlessArgs(), "--frames", "2", "--stats", Path.Combine(blocker, "stats.json")]);
        // Code 1, not the 2 of a usage mistake: the options were valid and the frames ran to their
        // end, as the last check shows, before writing failed.
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("the frame stats could not be written", result.Stderr);
        Assert.Contains("Stopped after 2 frames", result.Stderr);
    }

    /// <summary>
    /// 1001 and -1 lie just outside the accepted range of 0 to 1000, while a window of 0 is refused
    /// because it must be longer than nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fps", "fast", "--headless" }, "--fps takes a whole number from 0 to 1000")]
    [InlineData(new[] { "--fps", "1001", "--headless" }, "--fps takes a whole number from 0 to 1000")]
    [InlineData(new[] { "--fps", "-1", "--headless" }, "--fps takes a whole number from 0 to 1000")]
    [InlineData(new[] { "--stats", "--headless" }, "Option --stats needs a value")]
    [InlineData(new[] { "--stats-window", "0", "--headless" }, "--stats-window takes a number of seconds above 0")]
    [InlineData(new[] { "--stats-window", "ten", "--headless" }, "--stats-window takes a number of seconds above 0")]
    public void Frame_option_mistakes_end_with_code_2_and_say_what_is_wrong(string[] args, string message)
    {
        var stderr = new StringWriter();
        Assert.Equal(2, GameApp.Run(args, TextWriter.Null, stderr));
        Assert.Contains(message, stderr.ToString());
    }

    private string[] HeadlessArgs() =>
    [
        "--headless", "--data", Path.Combine(_folder, "data"),
    ];
}
