/*
 * Collects log entries in memory: loggers made by the provider write into its one queue, tagged
 * with their own category, and a test reads them back through Entries. The queue is concurrent
 * because server threads may log while a test reads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quillfray.Server.Tests;

/// <summary>A logging provider that keeps every entry the server writes, for tests that check what is logged.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    /// <summary>
    /// Copies the queue at the time of the call, so a list already taken does not grow with later
    /// entries.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries => [.. _entries];

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            log._entries.Enqueue(new LogEntry(category, logLevel, formatter(state, exception), exception));
    }
}

/// <summary>One logged entry.</summary>
public sealed record LogEntry(string Category, LogLevel Level, string Message, Exception? Exception);
