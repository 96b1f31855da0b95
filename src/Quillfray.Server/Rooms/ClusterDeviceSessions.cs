using Quillfray.Server.Rooms.Grains;
using Quillfray.Server.Storage;

namespace Quillfray.Server.Rooms;

/// <summary>
/// The "newest session per device" rule over a cluster: each device's newest session and the nodes holding its room
/// connections are kept by its <see cref="DeviceSessionsGrain"/>. A login here ends this node's connections of the
/// device's older sessions at once and waits until the grain has it (so a connection opened after the login's answer
/// is refused on any node); the grain tells the other nodes (<see cref="ISessionNode"/>). A grain that cannot be
/// reached loses the login nothing: the other nodes' older connections then last until their sessions expire.
/// </summary>
internal sealed partial class ClusterDeviceSessions(RoomCoordinator rooms, IGrainFactory grains, ILocalSiloDetails silo, ILogger<ClusterDeviceSessions> logger)
    : IDeviceSessions, ISessionNode
{
    private readonly string _id = Guid.NewGuid().ToString("N");
    private SessionNode? _node;

    /// <summary>How the device session grains reach this node (made once, on first use, when the silo runs).</summary>
    private SessionNode Node => _node ??= new SessionNode(_id, grains.CreateObjectReference<ISessionNode>(this), silo.SiloAddress);

    public async Task StartedAsync(string deviceId, NewSession session)
    {
        rooms.OnSessionStarted(deviceId, session);
        try
        {
            await Grain(deviceId).Started(deviceId, session.TokenHash, session.ExpiresAt);
        }
        catch (Exception failure) when (failure is OrleansException or TimeoutException)
        {
            LogUnannounced(failure.GetType().Name);
        }
    }

    public async ValueTask OpenedAsync(SessionLease lease)
    {
        try
        {
            if (!await Grain(lease.DeviceId).Opened(lease.DeviceId, lease.TokenHash, lease.ExpiresAt, Node))
            {
                lease.End();
            }
        }
        catch (Exception failure) when (failure is OrleansException or TimeoutException)
        {
            LogUnchecked(failure.GetType().Name);
        }
    }

    public Task SessionStarted(string deviceId, byte[] tokenHash, DateTimeOffset expiresAt)
    {
        rooms.OnSessionStarted(deviceId, new NewSession(tokenHash, expiresAt));
        return Task.CompletedTask;
    }

    private IDeviceSessionsGrain Grain(string deviceId) => grains.GetGrain<IDeviceSessionsGrain>(DeviceSessionsGrain.PartitionOf(deviceId));

    [LoggerMessage(Level = LogLevel.Warning, Message = "A login could not be announced to the other nodes ({Failure}): their connections of the device's older sessions last until those expire.")]
    private partial void LogUnannounced(string failure);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A room connection's session could not be checked against its device's newest ({Failure}): this node's own logins decide.")]
    private partial void LogUnchecked(string failure);
}
