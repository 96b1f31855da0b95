using Quillfray.Online.Contracts;
using Quillfray.Server.Rooms.Grains;

namespace Quillfray.Server.Rooms;

/// <summary>
/// One seat of a room: the player holding it, the connection it is reached on while active (and that connection's
/// node), and since when it is away while inactive.
/// </summary>
internal sealed class RoomMember(
    int actorNumber, long userId, string nickname, Dictionary<string, RoomValue?> properties, SeatLog? log = null, bool awaitsRecoveredRejoin = false)
{
    public int ActorNumber { get; } = actorNumber;

    public long UserId { get; } = userId;

    public string Nickname { get; set; } = nickname;

    public string? ConnectionId { get; private set; }

    /// <summary>The node that holds <see cref="ConnectionId"/>.</summary>
    public RoomNode? Node { get; private set; }

    public bool IsActive => ConnectionId is not null;

    public DateTimeOffset InactiveSince { get; set; }

    public Dictionary<string, RoomValue?> Properties { get; } = properties;

    /// <summary>The messages relayed to this seat, numbered, the recent ones kept for a rejoin.</summary>
    public SeatLog Log { get; } = log ?? new SeatLog();

    /// <summary>Its connection takes in-room messages with their sender's numbers (<see cref="IRoomListener.ReceiveEventFrom"/>).</summary>
    public bool TakesSenderNumbers { get; private set; }

    /// <summary>The room was recovered after its node's death and the seat's player has not rejoined since.</summary>
    public bool AwaitsRecoveredRejoin { get; private set; } = awaitsRecoveredRejoin;

    /// <summary>The sender's numbers of the messages this seat sent, so that one resent after a rejoin goes once.</summary>
    public SeenEventNumbers SentNumbers { get; } = new();

    /// <summary>The seat is reached on <paramref name="joiner"/>'s connection from now on.</summary>
    public void Connect(RoomJoiner joiner) =>
        (ConnectionId, Node, Nickname, TakesSenderNumbers) = (joiner.ConnectionId, joiner.Node, joiner.Nickname, joiner.TakesSenderNumbers);

    /// <summary>Whether this is the seat's first rejoin since its room was recovered; from now on it is not.</summary>
    public bool TakeRecoveredRejoin()
    {
        var first = AwaitsRecoveredRejoin;
        AwaitsRecoveredRejoin = false;
        return first;
    }

    /// <summary>The seat's player is away from <paramref name="since"/>.</summary>
    public void Disconnect(DateTimeOffset since) => (ConnectionId, Node, InactiveSince) = (null, null, since);

    public RoomPlayer ToPlayer() => new(ActorNumber, Nickname, IsActive, new Dictionary<string, RoomValue?>(Properties));
}

/// <summary>One message's way to a connection: the connection and the number its seat gave the message.</summary>
/// <remarks><paramref name="WithSender"/>: the connection takes the message with its sender's numbers.</remarks>
internal readonly record struct Delivery(string ConnectionId, long Number, bool WithSender);

/// <summary>
/// A room's state, held by its grain (<see cref="RoomGrain"/>), which is the only one to change it. A room that was
/// ever full is no longer offered to random joins (its match is under way).
/// </summary>
internal sealed class Room(string scope, string name, RoomOptions options)
{
    private readonly List<RoomMember> _members = [];
    private int _nextActorNumber = 1;

    /// <summary>Application id and game version: rooms of different scopes never meet.</summary>
    public string Scope { get; } = scope;

    public string Name { get; } = name;

    public RoomOptions Options { get; } = options;

    public Dictionary<string, RoomValue?> Properties { get; } = new(options.InitialProperties, StringComparer.Ordinal);

    public IReadOnlyList<RoomMember> Members => _members;

    public bool WasEverFull { get; private set; }

    /// <summary>True once the last seat is gone; a closed room takes nobody.</summary>
    public bool IsClosed { get; private set; }

    public bool IsFull => _members.Count >= Options.MaxPlayers;

    /// <summary>
    /// Offered to a random join: visible, never full, not closed, and every seat held by a present player (a room
    /// whose creator stepped away is no place to wait for it).
    /// </summary>
    public bool IsWaiting => Options.IsVisible && !WasEverFull && !IsClosed && _members.Count > 0 && _members.TrueForAll(m => m.IsActive);

    public RoomMember? SeatOf(long userId) => _members.Find(m => m.UserId == userId);

    /// <summary>The seat that <paramref name="connectionId"/> holds for <paramref name="userId"/>, if any.</summary>
    public RoomMember? SeatHeldBy(long userId, string connectionId) =>
        SeatOf(userId) is { } seat && seat.ConnectionId == connectionId ? seat : null;

    /// <summary>The seat that <paramref name="connectionId"/> holds, if any.</summary>
    public RoomMember? SeatOn(string connectionId) => _members.Find(m => m.ConnectionId == connectionId);

    /// <summary>The node of a connection seated here, if any.</summary>
    public RoomNode? NodeOf(string connectionId) => SeatOn(connectionId)?.Node;

    /// <summary>Characters of text in the room's properties and every seat's, toward <see cref="RoomLimits.MaxRoomText"/>.</summary>
    public int TextSize() => RoomLimits.TableSize(Properties) + _members.Sum(m => RoomLimits.TableSize(m.Properties));

    public RoomMember AddMember(RoomJoiner joiner)
    {
        var member = new RoomMember(_nextActorNumber++, joiner.UserId, joiner.Nickname, new Dictionary<string, RoomValue?>(joiner.Properties, StringComparer.Ordinal));
        member.Connect(joiner);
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
    public List<RoomMember> RemoveExpired(DateTimeOffset now)
    {
        var ttl = TimeSpan.FromMilliseconds(Options.PlayerTtlMs);
        var expired = _members.FindAll(m => !m.IsActive && now - m.InactiveSince >= ttl);
        _members.RemoveAll(expired.Contains);
        IsClosed = _members.Count == 0;
        return expired;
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
                first = new Delivery(id, number, member.TakesSenderNumbers);
            }
            else
            {
                (more ??= []).Add(new Delivery(id, number, member.TakesSenderNumbers));
            }
        }

        return first;
    }

    public RoomSnapshot Snapshot(RoomMember local, bool created, bool rejoined, bool recovered = false) => new(
        Name,
        Options.MaxPlayers,
        Options.IsVisible,
        new Dictionary<string, RoomValue?>(Properties),
        _members.ConvertAll(m => m.ToPlayer()),
        local.ActorNumber,
        created,
        rejoined,
        recovered);

    /// <summary>What a rejoin needs of the room, to persist: no connection state beyond where each seat was last reached.</summary>
    public RoomRecord ToRecord() => new(
        Name,
        Options,
        new Dictionary<string, RoomValue?>(Properties, StringComparer.Ordinal),
        WasEverFull,
        _nextActorNumber,
        _members.ConvertAll(m => new SeatRecord(
            m.ActorNumber, m.UserId, m.Nickname, new Dictionary<string, RoomValue?>(m.Properties, StringComparer.Ordinal), m.Log.LastNumber,
            m.ConnectionId, m.Node)));

    /// <summary>
    /// The room of <paramref name="record"/>, recovered after the death of the node that held it: every seat kept but
    /// away since <paramref name="now"/> (nobody could rejoin before), its log's numbering past the persisted one.
    /// </summary>
    public static Room Recover(string scope, RoomRecord record, DateTimeOffset now)
    {
        var room = new Room(scope, record.Name, record.Options) { WasEverFull = record.WasEverFull, _nextActorNumber = record.NextActorNumber };
        room.Properties.Clear();
        foreach (var (key, value) in record.Properties)
        {
            room.Properties[key] = value;
        }

        foreach (var seat in record.Seats)
        {
            var member = new RoomMember(seat.ActorNumber, seat.UserId, seat.Nickname, new Dictionary<string, RoomValue?>(seat.Properties, StringComparer.Ordinal),
                SeatLog.Recovered(seat.LastEventNumber), awaitsRecoveredRejoin: true);
            member.Disconnect(now);
            room._members.Add(member);
        }

        return room;
    }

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
