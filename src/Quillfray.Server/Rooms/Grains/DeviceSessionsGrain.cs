using Quillfray.Server.Limits;

namespace Quillfray.Server.Rooms.Grains;

/// <summary>
/// The devices of one partition: each one's newest session (while it lasts) and the nodes its room connections were
/// opened on since. A login tells those nodes and forgets them (their connections of older sessions end; a connection
/// opened later registers its node again). A node the cluster's membership has declared dead is forgotten at the
/// device's next open and at each sweep. A device is forgotten once its newest session and every session a
/// connection was opened with have expired, so the table holds what the devices' valid sessions need; a sweep each
/// minute on the server's clock drops the rest, and the grain stays active while it holds any.
/// </summary>
internal sealed class DeviceSessionsGrain(TimeProvider clock, IClusterMembershipService membership) : Grain, IDeviceSessionsGrain
{
    /// <summary>How many partitions the devices are spread over.</summary>
    public const int Partitions = 64;

    private static readonly TimeSpan SweepInterval = TimeSpan.FromMinutes(1);

    private readonly Dictionary<string, Device> _devices = new(StringComparer.Ordinal);
    private IGrainTimer? _sweep;

    /// <summary>The key of the grain that keeps <paramref name="deviceId"/>.</summary>
    public static long PartitionOf(string deviceId) => KeyPartition.Of(deviceId, Partitions);

    public Task Started(string deviceId, byte[] tokenHash, DateTimeOffset expiresAt)
    {
        var device = DeviceOf(deviceId, expiresAt);
        device.Newest = (tokenHash, expiresAt);
        foreach (var node in device.Nodes.Values)
        {
            node.Reference.SessionStarted(deviceId, tokenHash, expiresAt);
        }

        device.Nodes.Clear();
        return Task.CompletedTask;
    }

    public Task<bool> Opened(string deviceId, byte[] tokenHash, DateTimeOffset expiresAt, SessionNode node)
    {
        var device = DeviceOf(deviceId, expiresAt);
        if (device.Newest is var (newest, until) && until > clock.GetUtcNow() && !newest.AsSpan().SequenceEqual(tokenHash))
        {
            return Task.FromResult(false);
        }

        ForgetDeadNodes(device);
        device.Nodes[node.Id] = node;
        return Task.FromResult(true);
    }

    private Device DeviceOf(string deviceId, DateTimeOffset expiresAt)
    {
        if (!_devices.TryGetValue(deviceId, out var device))
        {
            _devices[deviceId] = device = new Device();
        }

        if (expiresAt > device.KeptUntil)
        {
            device.KeptUntil = expiresAt;
        }

        _sweep ??= this.RegisterGrainTimer(Sweep, new GrainTimerCreationOptions(SweepInterval, SweepInterval) { KeepAlive = true });
        return device;
    }

    private Task Sweep(CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow();
        foreach (var (id, device) in _devices.Where(entry => entry.Value.KeptUntil <= now).ToList())
        {
            _devices.Remove(id);
        }

        foreach (var device in _devices.Values)
        {
            ForgetDeadNodes(device);
        }

        if (_devices.Count == 0)
        {
            _sweep?.Dispose();
            _sweep = null; // idle collection takes the grain
        }

        return Task.CompletedTask;
    }

    private void ForgetDeadNodes(Device device)
    {
        foreach (var (id, _) in device.Nodes.Where(entry => membership.HasDeclaredDead(entry.Value.Silo)).ToList())
        {
            device.Nodes.Remove(id);
        }
    }

    private sealed class Device
    {
        public (byte[] TokenHash, DateTimeOffset ExpiresAt)? Newest { get; set; }

        /// <summary>Until when a session of the device that the grain heard of may still be valid.</summary>
        public DateTimeOffset KeptUntil { get; set; }

        public Dictionary<string, SessionNode> Nodes { get; } = new(StringComparer.Ordinal);
    }
}
