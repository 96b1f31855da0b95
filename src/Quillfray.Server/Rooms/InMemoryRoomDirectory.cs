using System.Collections.Concurrent;

namespace Quillfray.Server.Rooms;

/// <summary>
/// The directory of one node: rooms by scope and name, and per scope the waiting rooms in creation order. Claims
/// take one lock per scope, so they are served first come, first served and never two at once.
/// </summary>
internal sealed class InMemoryRoomDirectory : IRoomDirectory
{
    private readonly ConcurrentDictionary<(string Scope, string Name), Room> _rooms = new();
    private readonly ConcurrentDictionary<string, WaitingLine> _lines = new(StringComparer.Ordinal);

    public IReadOnlyCollection<Room> All => [.. _rooms.Values];

    public Room? Find(string scope, string name) => _rooms.GetValueOrDefault((scope, name));

    public bool TryAdd(Room room)
    {
        if (!_rooms.TryAdd((room.Scope, room.Name), room))
        {
            return false;
        }

        if (room.Options.IsVisible)
        {
            var line = _lines.GetOrAdd(room.Scope, _ => new WaitingLine());
            lock (line.Gate)
            {
                room.WaitingPlace = line.Rooms.AddLast(room);
            }
        }

        return true;
    }

    public Room? ClaimWaiting(string scope, Func<Room, bool> accepts, Action<Room> seat)
    {
        if (!_lines.TryGetValue(scope, out var line))
        {
            return null;
        }

        lock (line.Gate)
        {
            return Claim(line, accepts, seat);
        }
    }

    public Room ClaimWaitingOrAdd(string scope, Func<Room, bool> accepts, Action<Room> seat, Func<Room> create)
    {
        var line = _lines.GetOrAdd(scope, _ => new WaitingLine());
        lock (line.Gate)
        {
            if (Claim(line, accepts, seat) is { } claimed)
            {
                return claimed;
            }

            var room = create();
            if (!TryAdd(room))
            {
                throw new InvalidOperationException("A service-made room name was taken.");
            }

            return room;
        }
    }

    /// <summary>Forgets the room and its place in the waiting line, so rooms made and closed without any claim leave nothing behind.</summary>
    public void Remove(Room room)
    {
        _rooms.TryRemove(new KeyValuePair<(string, string), Room>((room.Scope, room.Name), room));
        if (_lines.TryGetValue(room.Scope, out var line))
        {
            lock (line.Gate)
            {
                if (room.WaitingPlace is { List: not null } place)
                {
                    line.Rooms.Remove(place);
                }
            }
        }
    }

    private static Room? Claim(WaitingLine line, Func<Room, bool> accepts, Action<Room> seat)
    {
        var node = line.Rooms.First;
        while (node is not null)
        {
            var next = node.Next;
            var room = node.Value;
            lock (room.Gate)
            {
                if (room.WasEverFull || room.IsClosed)
                {
                    line.Rooms.Remove(node); // it will never wait again
                }
                else if (room.IsWaiting && accepts(room))
                {
                    seat(room);
                    if (room.WasEverFull)
                    {
                        line.Rooms.Remove(node);
                    }

                    return room;
                }
            }

            node = next;
        }

        return null;
    }

    private sealed class WaitingLine
    {
        public Lock Gate { get; } = new();

        public LinkedList<Room> Rooms { get; } = [];
    }
}
