namespace Brindle.Engine.Diagnostics;

/// <summary>Frame durations in milliseconds: the median, the 95th and 99th percentiles and the longest.</summary>
public readonly record struct FrameTimePercentiles(double P50, double P95, double P99, double Max);
