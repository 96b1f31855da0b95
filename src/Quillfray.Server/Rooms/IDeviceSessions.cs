using Quillfray.Server.Storage;

namespace Quillfray.Server.Rooms;

/// <summary>
/// The "newest session per device" rule of the room service: a login ends the room connections of the device's older
/// sessions, and a connection opened later with one of them ends at once. <see cref="NodeDeviceSessions"/> knows the
/// logins of this node; <see cref="ClusterDeviceSessions"/> those of every node of a cluster.
/// </summary>
internal interface IDeviceSessions
{
    /// <summary>A login started <paramref name="session"/> on <paramref name="deviceId"/>; done once every node that must end connections has been told.</summary>
    Task StartedAsync(string deviceId, NewSession session);

    /// <summary>A room connection opened with <paramref name="lease"/>; it is ended when a newer session of its device replaced it.</summary>
    ValueTask OpenedAsync(SessionLease lease);
}

/// <summary>The rule on one node alone: its own logins, and the connections it holds (<see cref="RoomCoordinator"/>).</summary>
internal sealed class NodeDeviceSessions(RoomCoordinator rooms) : IDeviceSessions
{
    public Task StartedAsync(string deviceId, NewSession session)
    {
        rooms.OnSessionStarted(deviceId, session);
        return Task.CompletedTask;
    }

    public ValueTask OpenedAsync(SessionLease lease) => ValueTask.CompletedTask; // the coordinator checked it as it opened
}
