using Microsoft.AspNetCore.Server.Kestrel.Core;
using Quillfray.Server.Configuration;
using Quillfray.Server.Limits;

namespace Quillfray.Server.Hosting;

/// <summary>
/// Kestrel's connections from the settings: the connection limit, the time-outs and the minimum body rate, each address's share and the
/// first-request deadline on every endpoint, and the operator's health listener with its own few connections.
/// Connections above the limit are closed as they arrive (Kestrel sheds them), and the limit leaves the process
/// <see cref="FileReserve"/> open files beyond those it held when Kestrel started (assemblies, the database, logs
/// and the health listener's connections need theirs; see <see cref="ConnectionBudget"/> and <see cref="AcceptGate"/>),
/// so a flood of connections never takes the last file and the server refuses connections instead of failing to
/// load code or open its database.
/// </summary>
public static partial class ConnectionLimits
{
    /// <summary>Open files left free beyond those in use at start and the health listener's.</summary>
    public const int FileReserve = 256;

    /// <summary>The connection limit to run with: the setting, lowered to fit the open-file limit when there is one.</summary>
    public static int Effective(int configured, long? openFileLimit, int filesInUse) =>
        openFileLimit is { } files ? (int)Math.Max(1, Math.Min(configured, files - filesInUse - FileReserve)) : configured;

    /// <summary>Sets Kestrel's limits and connection middlewares; called as Kestrel starts, when the files in use are known.</summary>
    public static void Configure(KestrelServerOptions kestrel, ServerSettings settings, FirstRequestDeadline firstRequest, TrustedProxies trustedProxies)
    {
        var budget = kestrel.ApplicationServices.GetRequiredService<ConnectionBudget>();
        var maxConnections = budget.MaxConnections;
        var addressShare = new AddressConnectionShare(Math.Min(settings.MaxConnectionsPerAddress, maxConnections), trustedProxies);
        kestrel.Limits.MaxConcurrentConnections = maxConnections;
        kestrel.Limits.MaxConcurrentUpgradedConnections = maxConnections; // WebSockets leave the count above when they upgrade
        kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(settings.KeepAliveSeconds);
        kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(settings.RequestHeadersSeconds);
        kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(settings.MinBodyBytesPerSecond, TimeSpan.FromSeconds(5));
        kestrel.ConfigureEndpointDefaults(listen =>
        {
            if (budget.IsHealthPort(listen.IPEndPoint?.Port))
            {
                listen.Use(next => connection => HealthListener.RunAsync(connection, next));
            }
            else
            {
                listen.Use(next => connection => addressShare.RunAsync(connection, next));
            }

            listen.Use(next => connection => firstRequest.RunAsync(connection, next));
        });

        var logger = kestrel.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ConnectionLimits).Namespace!);
        if (budget.Files is { } files)
        {
            LogOpenFiles(logger, files.Soft, files.Hard, budget.FilesInUse, maxConnections);
        }

        if (maxConnections < settings.MaxConnections)
        {
            LogConnectionsLowered(logger, settings.MaxConnections, maxConnections);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Open files: soft limit {Soft}, hard limit {Hard}, {InUse} in use as Kestrel starts; connections at most {MaxConnections}")]
    private static partial void LogOpenFiles(ILogger logger, long soft, long hard, int inUse, int maxConnections);

    [LoggerMessage(Level = LogLevel.Warning, Message = "MaxConnections {Configured} does not fit the open-file limit: the server takes at most {Effective} connections")]
    private static partial void LogConnectionsLowered(ILogger logger, int configured, int effective);
}
