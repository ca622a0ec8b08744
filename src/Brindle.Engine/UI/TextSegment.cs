namespace Brindle.Engine.UI;

/// <summary>A piece of one run on one line: characters [Start, Start + Length) of run <see cref="Run"/>, at X from the line's start.</summary>
public readonly record struct TextSegment(int Run, int Start, int Length, float X, float Width);
