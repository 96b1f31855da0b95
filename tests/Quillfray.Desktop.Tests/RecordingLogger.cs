/*
 * Accepts each level, formats a message as soon as it is logged and appends it with its level in
 * call order; the event id, the scope and the exception object are not kept.
 */
using Microsoft.Extensions.Logging;

namespace Quillfray.Desktop.Tests;

/// <summary>Keeps the formatted messages logged to it.</summary>
internal sealed class RecordingLogger : ILogger
{
    public List<(LogLevel Level, string Message)> Entries { get; } = [];

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Entries.Add((logLevel, formatter(state, exception)));
}
