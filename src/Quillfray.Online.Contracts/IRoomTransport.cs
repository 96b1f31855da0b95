namespace Quillfray.Online.Contracts;

/// <summary>What happened to the transport's connection.</summary>
public enum RoomTransportChange
{
    /// <summary>The connection dropped and the transport is trying to get it back by itself.</summary>
    Reconnecting = 0,

    /// <summary>The transport got a new connection by itself: the service has forgotten this client's seat and introduction.</summary>
    Reconnected = 1,

    /// <summary>The connection is gone for good; a fresh <see cref="IRoomTransport.StartAsync"/> is needed.</summary>
    Closed = 2,
}

/// <summary>
/// A client's link to the room service, with no library types in sight: a connection started afresh on
/// every <see cref="StartAsync"/>, the hub's calls (<see cref="Hub"/>; a call without a connection answers
/// <see cref="RoomError.NotConnected"/>) and the service's notifications to the listener. A short drop is covered by
/// the transport itself without losing messages; notifications and <see cref="Changed"/> arrive on any thread.
/// </summary>
public interface IRoomTransport : IAsyncDisposable
{
    /// <summary>The hub's calls over the current connection.</summary>
    IRoomHub Hub { get; }

    /// <summary>True while a connection is up.</summary>
    bool IsConnected { get; }

    /// <summary>A change of the connection, with its cause when there is one.</summary>
    event Action<RoomTransportChange, string?>? Changed;

    /// <summary>Drops any connection and opens a new one whose notifications go to <paramref name="listener"/>.</summary>
    Task<RoomReply> StartAsync(IRoomListener listener, CancellationToken cancellationToken = default);

    /// <summary>Closes the connection (no <see cref="RoomTransportChange.Closed"/> follows).</summary>
    Task StopAsync();
}
