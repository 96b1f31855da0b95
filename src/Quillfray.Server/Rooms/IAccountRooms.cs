using System.Collections.Concurrent;
using Quillfray.Server.Rooms.Grains;

namespace Quillfray.Server.Rooms;

/// <summary>
/// The rooms where each account holds a seat, for <see cref="Configuration.ServerSettings.RoomsPerAccount"/>, as the
/// room grains count them: on a server alone in this process (<see cref="InProcessAccountRooms"/>: a seat change
/// then costs no grain call and no account grain's activation while a waiting line waits on it), over a cluster in
/// each account's <see cref="AccountRoomsGrain"/> (<see cref="GrainAccountRooms"/>).
/// </summary>
internal interface IAccountRooms
{
    /// <summary>Counts a seat of the account in the room; false when it holds seats in <paramref name="limit"/> other rooms already.</summary>
    Task<bool> TryHold(long userId, string roomKey, int limit);

    /// <summary>The account's seat in the room is gone.</summary>
    Task Release(long userId, string roomKey);
}

/// <summary>The accounts' rooms of a server alone; an account with no seat left is forgotten.</summary>
internal sealed class InProcessAccountRooms : IAccountRooms
{
    private readonly ConcurrentDictionary<long, HashSet<string>> _rooms = new();

    public Task<bool> TryHold(long userId, string roomKey, int limit)
    {
        while (true)
        {
            var rooms = _rooms.GetOrAdd(userId, _ => new HashSet<string>(StringComparer.Ordinal));
            lock (rooms)
            {
                if (_rooms.TryGetValue(userId, out var current) && current == rooms) // not forgotten meanwhile
                {
                    return Task.FromResult(rooms.Contains(roomKey) || (rooms.Count < limit && rooms.Add(roomKey)));
                }
            }
        }
    }

    public Task Release(long userId, string roomKey)
    {
        if (_rooms.TryGetValue(userId, out var rooms))
        {
            lock (rooms)
            {
                if (rooms.Remove(roomKey) && rooms.Count == 0)
                {
                    _rooms.TryRemove(new KeyValuePair<long, HashSet<string>>(userId, rooms));
                }
            }
        }

        return Task.CompletedTask;
    }
}

/// <summary>The accounts' rooms over a cluster: each account's grain.</summary>
internal sealed class GrainAccountRooms(IGrainFactory grains) : IAccountRooms
{
    public Task<bool> TryHold(long userId, string roomKey, int limit) => grains.GetGrain<IAccountRoomsGrain>(userId).TryHold(roomKey, limit);

    public Task Release(long userId, string roomKey) => grains.GetGrain<IAccountRoomsGrain>(userId).Release(roomKey);
}
