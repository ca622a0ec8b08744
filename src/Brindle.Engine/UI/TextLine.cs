namespace Brindle.Engine.UI;

/// <summary>One laid-out line: its segments [FirstSegment, FirstSegment + SegmentCount) and its width.</summary>
public readonly record struct TextLine(int FirstSegment, int SegmentCount, float Width);
