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

    /// <summary>The messages relayed to this seat while its player is away (or while its rejoin replays them).</summary>
    public SeatHold Hold { get; } = new();

    public RoomPlayer ToPlayer() => new(ActorNumber, Nickname, IsActive, new Dictionary<string, RoomValue?>(Properties));
}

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
    /// Where one message of <paramref name="sender"/> goes: the connection of the first present player (null when
    /// none), the others after it in <paramref name="more"/> (a room of two costs no list, for the relay of every
    /// message). A seat whose player is away, whose connection is not <paramref name="isReachable"/> now (its link is
    /// down, waiting for a resume), or whose hold still has messages to deliver keeps the message in its hold instead;
    /// <paramref name="dropped"/> counts the older held messages that made room for it.
    /// </summary>
    public string? Route(RoomMember sender, RelayedEvent message, Func<string, bool> isReachable, out List<string>? more, out int dropped)
    {
        (string? first, more, dropped) = (null, null, 0);
        foreach (var member in _members)
        {
            if (member == sender)
            {
                continue;
            }

            if (member.ConnectionId is not { } id || member.Hold.IsReplaying || member.Hold.Count > 0 || !isReachable(id))
            {
                dropped += member.Hold.Add(message);
            }
            else if (first is null)
            {
                first = id;
            }
            else
            {
                (more ??= []).Add(id);
            }
        }

        return first;
    }

    /// <summary>
    /// Starts the delivery of the holds of present seats whose connection is reachable again (its link resumed);
    /// answers those seats with their connections, null when there is none (no list for the relay of every message).
    /// </summary>
    public List<(RoomMember Seat, string ConnectionId)>? BeginResumedReplays(Func<string, bool> isReachable)
    {
        List<(RoomMember, string)>? resumed = null;
        foreach (var member in _members)
        {
            if (member.ConnectionId is { } id && member.Hold.Count > 0 && !member.Hold.IsReplaying && isReachable(id))
            {
                member.Hold.BeginReplay();
                (resumed ??= []).Add((member, id));
            }
        }

        return resumed;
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
