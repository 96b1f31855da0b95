namespace Quillfray.Server.Rooms;

/// <summary>
/// Where rooms are kept and found. The in-memory directory serves one node; a distributed one can stand behind the
/// same operations. Seat changes inside a room happen under the room's own lock; this interface only decides which
/// room a name or a random join leads to, and takes the waiting room's seat atomically.
/// </summary>
internal interface IRoomDirectory
{
    /// <summary>The room of that name in that scope, if any.</summary>
    Room? Find(string scope, string name);

    /// <summary>Adds a new room; false when its name is taken in its scope.</summary>
    bool TryAdd(Room room);

    /// <summary>
    /// Runs <paramref name="seat"/> on the oldest waiting room of the scope for which <paramref name="accepts"/> holds,
    /// under that room's lock and exclusive of every other claim, so two joiners never take one seat; null when none.
    /// </summary>
    Room? ClaimWaiting(string scope, Func<Room, bool> accepts, Action<Room> seat);

    /// <summary>
    /// As <see cref="ClaimWaiting"/>, but when no room accepts, adds the room <paramref name="create"/> makes (its
    /// creator seated) in the same exclusive step, so searchers arriving together pair up instead of each making a room.
    /// </summary>
    Room ClaimWaitingOrAdd(string scope, Func<Room, bool> accepts, Action<Room> seat, Func<Room> create);

    /// <summary>Forgets a closed room.</summary>
    void Remove(Room room);

    /// <summary>Every room, for the time-to-live sweep.</summary>
    IReadOnlyCollection<Room> All { get; }
}
