using Quillfray.Server.Configuration;

namespace Quillfray.Server.Hosting;

/// <summary>
/// What the process's open files allow, measured once as Kestrel starts (when the assemblies, the database and the
/// logs it needs to run are open): the connection limit (<see cref="ConnectionLimits.Effective"/>) and how many sockets
/// the players' endpoints may hold accepted at once (<see cref="AcceptGate"/>): the limit and <see cref="SheddingSockets"/>
/// more, a quarter of the reserve, for connections above the limit while they are being shed. Of the rest of the
/// reserve the server takes about a quarter as it first runs each kind of request (assemblies, database readers).
/// </summary>
public sealed class ConnectionBudget(ServerSettings settings, OpenFileLimit? files)
{
    /// <summary>Sockets accepted beyond the connection limit at once, on their way to being shed.</summary>
    public const int SheddingSockets = ConnectionLimits.FileReserve / 4;

    private readonly HashSet<int> _healthPorts = HealthListener.Ports(settings.HealthUrls);
    private readonly Lazy<(int FilesInUse, int MaxConnections)> _measured = new(() =>
    {
        var inUse = OpenFileLimit.FilesInUse();
        return (inUse, ConnectionLimits.Effective(settings.MaxConnections, files?.Soft, inUse + HealthFiles(settings)));
    });

    /// <summary>The open-file limit, or null where none is read.</summary>
    public OpenFileLimit? Files => files;

    /// <summary>The files the process held as Kestrel started.</summary>
    public int FilesInUse => _measured.Value.FilesInUse;

    /// <summary>The connection limit Kestrel runs with.</summary>
    public int MaxConnections => _measured.Value.MaxConnections;

    /// <summary>The sockets the players' endpoints hold accepted at once, or null without an open-file limit.</summary>
    public int? MaxAccepted => files is null ? null : MaxConnections + SheddingSockets;

    /// <summary>Whether the port is one of the health listener's.</summary>
    public bool IsHealthPort(int? port) => port is { } number && _healthPorts.Contains(number);

    private static int HealthFiles(ServerSettings settings) => string.IsNullOrWhiteSpace(settings.HealthUrls) ? 0 : HealthListener.MaxConnections;
}
