using System.Runtime.ExceptionServices;
using Microsoft.Extensions.Logging;

namespace Quillfray.Engine.Core;

/// <summary>
/// Decides what happens when game code called by the runtime throws. A real host logs the failure and carries on
/// with the next callback, so one faulty component never takes the window down; a test host rethrows so that the
/// test fails at the faulty call.
/// </summary>
public sealed class FaultReporter
{
    private readonly ILogger _logger;

    /// <summary>Creates a reporter that logs to <paramref name="logger"/> and rethrows when <paramref name="rethrow"/> is set.</summary>
    public FaultReporter(ILogger logger, bool rethrow)
    {
        _logger = logger;
        Rethrow = rethrow;
    }

    /// <summary>When set, a failure is rethrown to the caller of the frame instead of only being logged.</summary>
    public bool Rethrow { get; set; }

    /// <summary>Raised for every failure, before it is rethrown (when <see cref="Rethrow"/> is set).</summary>
    public event Action<Exception>? Faulted;

    /// <summary>Number of failures reported so far.</summary>
    public int Count { get; private set; }

    /// <summary>Records a failure of a callback; <paramref name="source"/> names what was being called.</summary>
    public void Report(Exception exception, object? source)
    {
        Count++;
        _logger.LogError(exception, "A callback of {Source} failed", source);
        Faulted?.Invoke(exception);
        if (Rethrow)
        {
            ExceptionDispatchInfo.Capture(exception).Throw();
        }
    }
}
