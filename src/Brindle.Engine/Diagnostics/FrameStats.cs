using System.Diagnostics;
using System.Text.Json;
using Brindle.Engine.Core;

namespace Brindle.Engine.Diagnostics;

/// <summary>
/// Collects what each frame of a loop cost: the time of its work as the host measures it (never the wait
/// for the frame cap), the time of its step alone, whether it was drawn, and the process's garbage
/// collections and allocations. <see cref="Whole"/> covers everything since construction and
/// <see cref="Recent"/> the last <see cref="WindowSeconds"/>; both can be read at any time, for a live
/// display or a report at exit. Construct, record and read on the loop's thread (allocations are also
/// counted for that thread alone).
/// </summary>
public sealed class FrameStats
{
    /// <summary>The span of <see cref="Recent"/> unless another is given.</summary>
    public const double DefaultWindowSeconds = 10;

    private readonly Func<double> _now;
    private readonly TimeHistogram _frames = new();
    private readonly TimeHistogram _steps = new();
    private readonly Sample _start;
    private readonly List<Sample> _recent = [];
    private readonly List<double> _scratch = [];
    private int _head;
    private long _drawn;

    /// <param name="windowSeconds">The span of <see cref="Recent"/>, above 0.</param>
    /// <param name="now">The clock in seconds (monotonic); the process's stopwatch when null.</param>
    public FrameStats(double windowSeconds = DefaultWindowSeconds, Func<double>? now = null)
    {
        if (!(windowSeconds > 0) || !double.IsFinite(windowSeconds)) throw new ArgumentOutOfRangeException(nameof(windowSeconds), windowSeconds, "the window must be a number of seconds above 0");
        WindowSeconds = windowSeconds;
        _now = now ?? (static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        _start = Take(0, 0);
        _recent.Add(_start);
    }

    public double WindowSeconds { get; }

    /// <summary>
    /// The collector of the World's frame loop (what a frame-rate display reads), made with the default
    /// window on first use; a host that wants another window sets its own in the World's services first.
    /// </summary>
    public static FrameStats Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(() => new FrameStats());
    }

    /// <summary>Frames recorded so far.</summary>
    public long Frames => _frames.Count;

    /// <summary>Everything since construction.</summary>
    public FrameStatsSummary Whole
    {
        get
        {
            var last = _recent[^1];
            return Summarise(_start, last, _frames.Count, _drawn - _start.Drawn,
                Percentiles(_frames), Percentiles(_steps));
        }
    }

    /// <summary>The frames that ended in the last <see cref="WindowSeconds"/> before the latest one.</summary>
    public FrameStatsSummary Recent
    {
        get
        {
            var first = _recent[_head];
            var last = _recent[^1];
            int frames = _recent.Count - _head - 1;
            return Summarise(first, last, frames, last.Drawn - first.Drawn,
                Percentiles(static s => s.FrameSeconds), Percentiles(static s => s.StepSeconds));
        }
    }

    /// <summary>Records one frame that took <paramref name="frameSeconds"/>, of which <paramref name="stepSeconds"/> stepping the World.</summary>
    public void Record(double frameSeconds, double stepSeconds, bool drawn)
    {
        frameSeconds = Clean(frameSeconds);
        stepSeconds = Clean(stepSeconds);
        _frames.Add(frameSeconds);
        _steps.Add(stepSeconds);
        if (drawn) _drawn++;
        var sample = Take(frameSeconds, stepSeconds);
        _recent.Add(sample);
        double from = sample.Time - WindowSeconds;
        while (_recent.Count - _head >= 2 && _recent[_head + 1].Time <= from) _head++;
        if (_head > 1024 && _head > _recent.Count / 2)
        {
            _recent.RemoveRange(0, _head);
            _head = 0;
        }
    }

    /// <summary>Writes "whole" and "recent" (with its "windowSeconds") as properties of the object being written.</summary>
    public void WriteProperties(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WritePropertyName("whole");
        Write(writer, Whole, null);
        writer.WritePropertyName("recent");
        Write(writer, Recent, WindowSeconds);
    }

    private static void Write(Utf8JsonWriter w, FrameStatsSummary s, double? window)
    {
        w.WriteStartObject();
        if (window is { } seconds) w.WriteNumber("windowSeconds", seconds);
        w.WriteNumber("seconds", Math.Round(s.Seconds, 3));
        w.WriteNumber("frames", s.Frames);
        w.WriteNumber("framesDrawn", s.FramesDrawn);
        w.WriteNumber("framesPerSecond", Math.Round(s.FramesPerSecond, 2));
        WritePercentiles(w, "frameMs", s.FrameMs);
        WritePercentiles(w, "stepMs", s.StepMs);
        w.WriteStartObject("gcCollections");
        w.WriteNumber("gen0", s.Gen0Collections);
        w.WriteNumber("gen1", s.Gen1Collections);
        w.WriteNumber("gen2", s.Gen2Collections);
        w.WriteEndObject();
        w.WriteStartObject("allocatedBytesPerFrame");
        w.WriteNumber("frameThread", Math.Round(s.ThreadBytesPerFrame));
        w.WriteNumber("process", Math.Round(s.ProcessBytesPerFrame));
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void WritePercentiles(Utf8JsonWriter w, string name, FrameTimePercentiles p)
    {
        w.WriteStartObject(name);
        w.WriteNumber("p50", Math.Round(p.P50, 3));
        w.WriteNumber("p95", Math.Round(p.P95, 3));
        w.WriteNumber("p99", Math.Round(p.P99, 3));
        w.WriteNumber("max", Math.Round(p.Max, 3));
        w.WriteEndObject();
    }

    private static FrameStatsSummary Summarise(Sample first, Sample last, long frames, long drawn, FrameTimePercentiles frame, FrameTimePercentiles step) =>
        new(last.Time - first.Time, frames, drawn, frame, step,
            last.Gen0 - first.Gen0, last.Gen1 - first.Gen1, last.Gen2 - first.Gen2,
            frames > 0 ? (last.ThreadBytes - first.ThreadBytes) / (double)frames : 0,
            frames > 0 ? (last.ProcessBytes - first.ProcessBytes) / (double)frames : 0);

    private static FrameTimePercentiles Percentiles(TimeHistogram h) =>
        new(h.Percentile(0.50) * 1e3, h.Percentile(0.95) * 1e3, h.Percentile(0.99) * 1e3, h.Max * 1e3);

    private FrameTimePercentiles Percentiles(Func<Sample, double> value)
    {
        _scratch.Clear();
        for (int i = _head + 1; i < _recent.Count; i++) _scratch.Add(value(_recent[i]));
        if (_scratch.Count == 0) return default;
        _scratch.Sort();
        return new(Rank(0.50) * 1e3, Rank(0.95) * 1e3, Rank(0.99) * 1e3, _scratch[^1] * 1e3);
    }

    private double Rank(double fraction) => _scratch[Math.Max(1, (int)Math.Ceiling(fraction * _scratch.Count)) - 1];

    private Sample Take(double frameSeconds, double stepSeconds) => new(
        _now(), frameSeconds, stepSeconds, _drawn,
        GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
        GC.GetAllocatedBytesForCurrentThread(), GC.GetTotalAllocatedBytes(precise: false));

    private static double Clean(double seconds) => double.IsFinite(seconds) && seconds > 0 ? seconds : 0;

    private readonly record struct Sample(
        double Time, double FrameSeconds, double StepSeconds, long Drawn,
        int Gen0, int Gen1, int Gen2, long ThreadBytes, long ProcessBytes);
}
