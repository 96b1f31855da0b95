using Quillfray.Online.Contracts;
using Quillfray.Server.Rooms.Grains;

namespace Quillfray.Server.Rooms;

/// <summary>The room a connection is seated in: its grain and its name.</summary>
internal sealed record SeatedRoom(IRoomGrain Grain, string Name);

/// <summary>
/// What the service knows of one connection: whose it is (from its session token), what it introduced itself as,
/// and the room it is seated in. Changed under <see cref="Gate"/>; once closed it is seated nowhere again.
/// </summary>
internal sealed class RoomSession(string connectionId, long userId, CallRateLimiter limiter, SessionLease lease)
{
    private SeatedRoom? _room;
    private bool _isClosed;

    public Lock Gate { get; } = new();

    public string ConnectionId { get; } = connectionId;

    /// <summary>The backend user id the connection's token belongs to.</summary>
    public long UserId { get; } = userId;

    public CallRateLimiter Limiter { get; } = limiter;

    /// <summary>The backend session behind the connection; the connection ends with it.</summary>
    public SessionLease Lease { get; } = lease;

    /// <summary>Application id and game version once connected; null before <see cref="IRoomHub.Connect"/>.</summary>
    public string? Scope { get; set; }

    public string Nickname { get; set; } = string.Empty;

    public Dictionary<string, RoomValue?> Properties { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The client takes in-room messages with their sender's numbers (<see cref="IRoomListener.ReceiveEventFrom"/>).</summary>
    public bool TakesSenderNumbers { get; set; }

    public SeatedRoom? Current
    {
        get
        {
            lock (Gate)
            {
                return _room;
            }
        }
    }

    /// <summary>Takes note of the seat a join gave; false when the connection closed meanwhile (the seat is to be given up).</summary>
    public bool Enter(SeatedRoom room)
    {
        lock (Gate)
        {
            _room = _isClosed ? null : room;
            return !_isClosed;
        }
    }

    /// <summary>Forgets the room; answers the one it was seated in, if any.</summary>
    public SeatedRoom? Quit()
    {
        lock (Gate)
        {
            var room = _room;
            _room = null;
            return room;
        }
    }

    /// <summary>The connection has gone: forgets its room (answered) and takes no seat from now on.</summary>
    public SeatedRoom? Close()
    {
        lock (Gate)
        {
            _isClosed = true;
            var room = _room;
            _room = null;
            return room;
        }
    }
}
