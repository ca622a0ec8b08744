namespace Brindle.Engine.Logging;

/// <summary>One captured log line: its level, text, the world's frame and real time when written.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, long Frame, double RealTime)
{
    public override string ToString() => $"[{Level}] {Text}";
}
