using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quillfray.Game.Core;

/// <summary>
/// The game's logger. The composition root sets <see cref="Logger"/>; until then nothing is written.
/// Debug lines are written only when <see cref="Constants.ShowDebugLog"/> is on; warnings and errors always.
/// </summary>
public static class GameLog
{
    /// <summary>Where the game's log lines go.</summary>
    public static ILogger Logger { get; set; } = NullLogger.Instance;

    /// <summary>Takes <paramref name="logger"/> when no logger has been set yet.</summary>
    public static void UseIfUnset(ILogger logger)
    {
        if (ReferenceEquals(Logger, NullLogger.Instance))
        {
            Logger = logger;
        }
    }

    /// <summary>Writes a debug line when debug logging is switched on.</summary>
    public static void Debug(string message)
    {
        if (Constants.ShowDebugLog)
        {
            Logger.LogDebug("{Message}", message);
        }
    }

    /// <summary>Writes a warning: something from outside was wrong and was ignored.</summary>
    public static void Warning(string message) => Logger.LogWarning("{Message}", message);

    /// <summary>Writes an error with the exception that caused it.</summary>
    public static void Error(Exception exception, string message) => Logger.LogError(exception, "{Message}", message);
}
