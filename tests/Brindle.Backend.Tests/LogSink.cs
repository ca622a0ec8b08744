/*
 * Collects log lines in memory: CreateLogger gives out a logger per category, and they all append
 * to the one queue that Lines exposes live.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Brindle.Backend.Tests;

/// <summary>Keeps every line a back-end logs, with its level and category. Thread-safe.</summary>
public sealed class LogSink : ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel Level, string Category, string Text)> _lines = new();

    public IReadOnlyCollection<(LogLevel Level, string Category, string Text)> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogSink sink, string category) : ILogger
    {
        /// <summary>
        /// Scopes are dropped, so text passed to BeginScope does not reach the queue.
        /// </summary>
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception's full text follows the message, so a search of Text also covers what was
        /// thrown.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink._lines.Enqueue((logLevel, category, formatter(state, exception) + (exception is null ? "" : " " + exception)));
    }
}
