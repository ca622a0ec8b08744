/*
 * Funnels both logging interfaces into one queue of "level: message" strings, which tests search
 * by fragment or read as a whole.
 */
using System.Collections.Concurrent;
using Brindle.Realtime;
using Microsoft.Extensions.Logging;

namespace Brindle.Realtime.Tests;

/// <summary>Captures log lines of the server (ILogger) and of clients (IRealtimeLog), thread-safe.</summary>
public sealed class ListLogger : ILogger, IRealtimeLog
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    /// <summary>
    /// Matches by ordinal, case-sensitive comparison against the whole line, including the level
    /// prefix.
    /// </summary>
    public bool Contains(string fragment) => _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Add($"{logLevel}: {formatter(state, exception)}");

    public void Write(RealtimeLogLevel level, string message) => Add($"{level}: {message}");

    private void Add(string line)
    {
        // Once 20,000 lines are held, new ones are dropped and the oldest stay, so a test that
        // floods the log keeps memory bounded.
        if (_lines.Count < 20_000)
        {
            _lines.Enqueue(line);
        }
    }
}
