using Orleans.Concurrency;

namespace Quillfray.Server.Rooms.Grains;

/// <summary>
/// One account's hub connections over the whole cluster, oldest first, with the node of each (key: the backend user
/// id): at most <see cref="Configuration.ServerSettings.RoomConnectionsPerAccount"/>, and the account's call budget
/// shared out between the nodes that hold them.
/// </summary>
internal interface IAccountConnectionsGrain : IGrainWithIntegerKey
{
    /// <summary>
    /// Counts a new connection on <paramref name="node"/>; the account's oldest past its limit are closed on their
    /// nodes. Answers the node's share of the account's call budget.
    /// </summary>
    Task<CallShare> Open(string connectionId, AccountNode node);

    /// <summary>A connection has gone; the other nodes' shares grow with it.</summary>
    [OneWay]
    Task Close(string connectionId);
}

/// <summary>
/// A server node as the account grains reach it: it closes its connections that an account's newer ones displaced,
/// and takes its share of an account's call budget.
/// </summary>
internal interface IAccountNode : IGrainObserver
{
    [OneWay]
    Task CloseConnection(string connectionId);

    [OneWay]
    Task ShareCalls(long userId, CallShare share);
}

/// <summary>A node as the account grains know it: its id, its observer and its silo (whose death ends its connections).</summary>
[GenerateSerializer, Immutable]
internal sealed record AccountNode([property: Id(0)] string Id, [property: Id(1)] IAccountNode Reference, [property: Id(2)] SiloAddress Silo);

/// <summary>
/// One node's part of an account's call budget: calls a second and at once. <see cref="Version"/> grows with every
/// change, so a node that hears of two changes out of order keeps the later.
/// </summary>
[GenerateSerializer, Immutable]
internal sealed record CallShare([property: Id(0)] int PerSecond, [property: Id(1)] int Burst, [property: Id(2)] long Version);
