using Orleans.Concurrency;

namespace Quillfray.Server.Rooms.Grains;

/// <summary>
/// The newest backend session of each device of one partition (key: <see cref="DeviceSessionsGrain.PartitionOf"/>),
/// and the nodes that hold room connections of the device, over the whole cluster.
/// </summary>
internal interface IDeviceSessionsGrain : IGrainWithIntegerKey
{
    /// <summary>
    /// A login started the session <paramref name="tokenHash"/> on the device: the nodes that hold the device's room
    /// connections are told at once, and from now on a connection opened with another session is refused.
    /// </summary>
    Task Started(string deviceId, byte[] tokenHash, DateTimeOffset expiresAt);

    /// <summary>
    /// A room connection of the device opened on <paramref name="node"/> with the session <paramref name="tokenHash"/>;
    /// false when a newer login on the device replaced that session (the connection is to end).
    /// </summary>
    Task<bool> Opened(string deviceId, byte[] tokenHash, DateTimeOffset expiresAt, SessionNode node);
}

/// <summary>A server node as the device session grains reach it: it ends the room connections of a device's replaced sessions.</summary>
internal interface ISessionNode : IGrainObserver
{
    [OneWay]
    Task SessionStarted(string deviceId, byte[] tokenHash, DateTimeOffset expiresAt);
}

/// <summary>A node as the device session grains know it: its id, its observer and its silo (whose death ends its connections).</summary>
[GenerateSerializer, Immutable]
internal sealed record SessionNode([property: Id(0)] string Id, [property: Id(1)] ISessionNode Reference, [property: Id(2)] SiloAddress Silo);
