using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms;

/// <summary>
/// One seat of a room: the player holding it, the connection it is reached on while active, and since when it is
/// away while inactive. Guarded by its room's lock.
/// </summary>
internal sealed class RoomMember(int actorNumber, long userId, string nickname, Dictionary<string, RoomValue?> properties)
{
    public int ActorNumber { get; } = actorNumber;

    public long UserId { get; } = userId;

    public string Nickname { get; set; } = nickname;

    public string? ConnectionId { get; set; }

    public bool IsActive => ConnectionId is not null;

    public DateTimeOffset InactiveSince { get; set; }

    public Dictionary<string, RoomValue?> Properties { get; } = properties;

    /// <summary>The messages relayed to this seat, numbered, the recent ones kept for a rejoin.</summary>
    public SeatLog Log { get; } = new();

    /// <summary>The sender's numbers of the messages this seat sent, so that one resent after a rejoin goes once.</summary>
    public SeenEventNumbers SentNumbers { get; } = new();

    public RoomPlayer ToPlayer() => new(ActorNumber, Nickname, IsActive, new Dictionary<string, RoomValue?>(Properties));
}

/// <summary>One message's way to a connection: the connection and the number its seat gave the message.</summary>
internal readonly record struct Delivery(string ConnectionId, long Number);

/// <summary>
/// A room in memory. Its members and properties change only under <see cref="Gate"/>; the directory decides where it
/// is found. A room that was ever full is no longer offered to random joins (its match is under way).
/// </summary>
internal sealed class Room(string scope, string name, RoomOptions options, long order)
{
    private readonly List<RoomMember> _members = [];
    private int _nextActorNumber = 1;

    public Lock Gate { get; } = new();

    /// <summary>Application id and game version: rooms of different scopes never meet.</summary>
    public string Scope { get; } = scope;

    public string Name { get; } = name;

    public RoomOptions Options { get; } = options;

    /// <summary>Creation order; random joins take the oldest waiting room first.</summary>
    public long Order { get; } = order;

    public Dictionary<string, RoomValue?> Properties { get; } = new(options.InitialProperties, StringComparer.Ordinal);

    public IReadOnlyList<RoomMember> Members => _members;

    public bool WasEverFull { get; private set; }

    /// <summary>The room's place in its scope's waiting line, kept by the directory (under the line's lock).</summary>
    public LinkedListNode<Room>? WaitingPlace { get; set; }

    /// <summary>True once the last seat is gone; a closed room takes nobody and leaves the directory.</summary>
    public bool IsClosed { get; private set; }

    public bool IsFull => _members.Count >= Options.MaxPlayers;

    /// <summary>
    /// Offered to a random join: visible, never full, not closed, and every seat held by a present player (a room
    /// whose creator stepped away is no place to wait for it).
    /// </summary>
    public bool IsWaiting => Options.IsVisible && !WasEverFull && !IsClosed && _members.Count > 0 && _members.TrueForAll(m => m.IsActive);

    public RoomMember? SeatOf(long userId) => _members.Find(m => m.UserId == userId);

    public RoomMember AddMember(long userId, string nickname, Dictionary<string, RoomValue?> properties, string connectionId)
    {
        var member = new RoomMember(_nextActorNumber++, userId, nickname, new Dictionary<string, RoomValue?>(properties, StringComparer.Ordinal))
        {
            ConnectionId = connectionId,
        };
        _members.Add(member);
        WasEverFull |= IsFull;
        return member;
    }

    public void RemoveMember(RoomMember member)
    {
        _members.Remove(member);
        IsClosed = _members.Count == 0;
    }

    /// <summary>Removes the seats whose player has been away longer than the player time-to-live.</summary>
    public int RemoveExpired(DateTimeOffset now)
    {
        var ttl = TimeSpan.FromMilliseconds(Options.PlayerTtlMs);
        var removed = _members.RemoveAll(m => !m.IsActive && now - m.InactiveSince >= ttl);
        IsClosed = _members.Count == 0;
        return removed;
    }

    public IEnumerable<string> OtherConnections(RoomMember except)
    {
        foreach (var member in _members)
        {
            if (member != except && member.ConnectionId is { } id)
            {
                yield return id;
            }
        }
    }

    /// <summary>
    /// Numbers one message of <paramref name="sender"/> for every other seat and keeps it in the seat's log; answers
    /// where it goes now: the first present player whose seat is not replaying (null when none), the others after it in
    /// <paramref name="more"/> (a room of two costs no list, for the relay of every message). A seat whose player is
    /// away, or whose rejoin is replaying its log, gets it from the log.
    /// </summary>
    public Delivery? Route(RoomMember sender, RelayedEvent message, out List<Delivery>? more)
    {
        Delivery? first = null;
        more = null;
        foreach (var member in _members)
        {
            if (member == sender)
            {
                continue;
            }

            var number = member.Log.Add(message);
            if (member.ConnectionId is not { } id || member.Log.IsReplaying)
            {
                continue;
            }

            if (first is null)
            {
                first = new Delivery(id, number);
            }
            else
            {
                (more ??= []).Add(new Delivery(id, number));
            }
        }

        return first;
    }

    public RoomSnapshot Snapshot(RoomMember local, bool created, bool rejoined) => new(
        Name,
        Options.MaxPlayers,
        Options.IsVisible,
        new Dictionary<string, RoomValue?>(Properties),
        _members.ConvertAll(m => m.ToPlayer()),
        local.ActorNumber,
        created,
        rejoined);

    /// <summary>True when every key of <paramref name="filter"/> is a lobby key of this room with an equal value.</summary>
    public bool Matches(IReadOnlyDictionary<string, RoomValue?> filter, int maxPlayers)
    {
        if (Options.MaxPlayers != maxPlayers)
        {
            return false;
        }

        foreach (var (key, value) in filter)
        {
            if (!Options.LobbyPropertyKeys.Contains(key) || !Properties.TryGetValue(key, out var own) || !Equals(own, value))
            {
                return false;
            }
        }

        return true;
    }
}
