using System.Globalization;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Quillfray.Server.Configuration;

namespace Quillfray.Server.Hosting;

/// <summary>
/// Kestrel's connection limit and time-outs from the settings. Connections above the limit are closed as they arrive
/// (Kestrel sheds them) instead of running the process out of file handles, and connections that send nothing are
/// closed after the keep-alive time-out, so idle sockets cannot hold the server for long. The limit never exceeds
/// the process's open-file limit less <see cref="FileReserve"/> (the database, logs and the runtime need some).
/// </summary>
public static class ConnectionLimits
{
    /// <summary>File handles left for everything but connections.</summary>
    public const int FileReserve = 128;

    private const string LimitsFile = "/proc/self/limits";

    /// <summary>The connection limit to run with: the setting, lowered to fit the open-file limit when there is one.</summary>
    public static int Effective(int configured, long? openFileLimit) =>
        openFileLimit is { } files ? (int)Math.Max(1, Math.Min(configured, files - FileReserve)) : configured;

    public static void Apply(KestrelServerLimits limits, ServerSettings settings, int maxConnections)
    {
        limits.MaxConcurrentConnections = maxConnections;
        limits.MaxConcurrentUpgradedConnections = maxConnections; // WebSockets leave the count above when they upgrade
        limits.KeepAliveTimeout = TimeSpan.FromSeconds(settings.KeepAliveSeconds);
        limits.RequestHeadersTimeout = TimeSpan.FromSeconds(settings.RequestHeadersSeconds);
    }

    /// <summary>The process's soft limit of open files where the system reports it (Linux), else null.</summary>
    public static long? OpenFileLimit()
    {
        if (!File.Exists(LimitsFile))
        {
            return null;
        }

        var line = File.ReadLines(LimitsFile).FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        var soft = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) ? limit : null;
    }
}
