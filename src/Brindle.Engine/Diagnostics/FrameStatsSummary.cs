namespace Brindle.Engine.Diagnostics;

/// <summary>
/// What a span of frames cost: how many there were over how long, the percentiles of the frame's work
/// and of its step alone, the garbage collections per generation and the bytes allocated per frame on the
/// frame's thread and in the whole process (every thread: network, bots, servers) over that span.
/// </summary>
public sealed record FrameStatsSummary(
    double Seconds,
    long Frames,
    long FramesDrawn,
    FrameTimePercentiles FrameMs,
    FrameTimePercentiles StepMs,
    int Gen0Collections,
    int Gen1Collections,
    int Gen2Collections,
    double ThreadBytesPerFrame,
    double ProcessBytesPerFrame)
{
    /// <summary>Frames per second over the span (0 when it is empty).</summary>
    public double FramesPerSecond => Seconds > 0 ? Frames / Seconds : 0;
}
