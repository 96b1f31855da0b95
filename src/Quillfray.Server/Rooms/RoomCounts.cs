namespace Quillfray.Server.Rooms;

/// <summary>How one room counts toward <see cref="RoomCounts"/>: open, and waiting for players (<see cref="Room.IsWaiting"/>).</summary>
internal readonly record struct RoomCount(bool Open, bool Waiting)
{
    public static RoomCount Of(Room? room) => new(room is not null, room?.IsWaiting == true);
}

/// <summary>
/// The rooms open on this node and those of them waiting for players, as their grains keep them (each room's grain
/// moves its own count after every call), for <see cref="Hosting.ServerMetrics"/>.
/// </summary>
internal sealed class RoomCounts
{
    private int _open;
    private int _waiting;

    public int Open => Volatile.Read(ref _open);

    public int Waiting => Volatile.Read(ref _waiting);

    /// <summary>One room counted as <paramref name="from"/> now counts as <paramref name="to"/>.</summary>
    public void Move(RoomCount from, RoomCount to)
    {
        Interlocked.Add(ref _open, Delta(from.Open, to.Open));
        Interlocked.Add(ref _waiting, Delta(from.Waiting, to.Waiting));
    }

    private static int Delta(bool from, bool to) => (to ? 1 : 0) - (from ? 1 : 0);
}
