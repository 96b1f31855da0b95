using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms;

/// <summary>
/// What the service knows of one connection: whose it is (from its session token), what it introduced itself as,
/// and the seat it holds. Changed under <see cref="Gate"/>.
/// </summary>
internal sealed class RoomSession(string connectionId, long userId, CallRateLimiter limiter, SessionLease lease)
{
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

    public Room? Room { get; set; }

    public RoomMember? Seat { get; set; }

    public (Room Room, RoomMember Seat)? Current
    {
        get
        {
            lock (Gate)
            {
                return Room is { } room && Seat is { } seat ? (room, seat) : null;
            }
        }
    }

    public void Enter(Room room, RoomMember seat)
    {
        lock (Gate)
        {
            Room = room;
            Seat = seat;
        }
    }

    /// <summary>Forgets the seat when it is still <paramref name="seat"/>; answers whether it was.</summary>
    public bool Quit(RoomMember seat)
    {
        lock (Gate)
        {
            if (Seat != seat)
            {
                return false;
            }

            Room = null;
            Seat = null;
            return true;
        }
    }
}
