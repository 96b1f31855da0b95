using System.Collections.Concurrent;
using Quillfray.Online.Contracts;
using Quillfray.Server.Configuration;
using Quillfray.Server.Domain;

namespace Quillfray.Server.Rooms;

/// <summary>
/// The room service's operations, by connection: connect, random join, create, join-or-create by name (which also
/// takes back a player's own seat) and leave, with the room and player properties (<see cref="RoomPropertyChanges"/>),
/// the relay of in-room messages (<see cref="RoomRelay"/>) and the replay on a rejoin (<see cref="RoomReplay"/>) in
/// classes of their own. Seat changes happen under the room's lock; notifications to the other players go out after
/// it, in the order the changes were made.
/// </summary>
internal sealed partial class RoomCoordinator(
    IRoomDirectory directory, IRoomClients clients, TimeProvider clock, ServerSettings settings, ILogger<RoomCoordinator> logger)
{
    private readonly ConcurrentDictionary<string, RoomSession> _sessions = new(StringComparer.Ordinal);
    private readonly HashSet<string> _appIds = new(
        settings.RoomAppIds.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), StringComparer.Ordinal);

    private readonly RoomRelay _relay = new(clients, logger);
    private readonly RoomReplay _replay = new(clients, logger);
    private readonly RoomPropertyChanges _properties = new(clients);

    private long _roomOrder;

    /// <summary>Opens a connection of <paramref name="userId"/>; without a <paramref name="lease"/> its session never ends.</summary>
    public void Open(string connectionId, long userId, SessionLease? lease = null)
    {
        var session = new RoomSession(
            connectionId, userId, new CallRateLimiter(clock, settings.RoomCallsPerSecond, settings.RoomCallBurst), lease ?? SessionLease.Unending);
        _sessions[connectionId] = session;
        EndIfReplaced(session.Lease);
    }

    /// <summary>The connection's session when it may make another call now; otherwise the refusal.</summary>
    public (RoomSession? Session, RoomReply? Refusal) Admit(string connectionId)
    {
        if (!_sessions.TryGetValue(connectionId, out var session))
        {
            return (null, RoomReply.Refused(RoomError.NotConnected, "The connection is not known."));
        }

        if (session.Lease.IsOver(clock.GetUtcNow()))
        {
            return (null, SessionOver); // the refusal gets through; the session watch closes the connection
        }

        return session.Limiter.TryTake()
            ? (session, null)
            : (null, RoomReply.Refused(RoomError.RateLimited, $"More than {session.Limiter.PerSecond} calls a second."));
    }

    public RoomReply Connect(RoomSession session, ConnectRequest? request)
    {
        if (request is null || request.AppId is null || request.GameVersion is null || request.Nickname is null)
        {
            return RoomReply.Refused(RoomError.BadRequest, "The application id, game version and nickname are required.");
        }

        if (!_appIds.Contains(request.AppId))
        {
            return RoomReply.Refused(RoomError.WrongApplication, "The application id is not served here.");
        }

        if (request.GameVersion.Length is 0 or > 16 || !HubText.IsName(request.GameVersion) || request.Nickname.Length > RoomLimits.MaxNicknameLength)
        {
            return RoomReply.Refused(RoomError.BadRequest, $"The game version has 1 to 16 characters, the nickname at most {RoomLimits.MaxNicknameLength}.");
        }

        if (DisplayText.Clean(request.Nickname) is not { } nickname)
        {
            return RoomReply.Refused(RoomError.BadRequest, "The nickname " + DisplayText.RefusalMessage + ".");
        }

        if (RoomLimits.CheckTable(request.PlayerProperties) is { } refusal)
        {
            return refusal;
        }

        lock (session.Gate)
        {
            session.Scope = request.AppId + "/" + request.GameVersion;
            session.Nickname = nickname;
            session.Properties = new Dictionary<string, RoomValue?>(request.PlayerProperties ?? [], StringComparer.Ordinal);
        }

        return RoomReply.Ok;
    }

    /// <summary>A random join; with <paramref name="createWith"/>, a room is made in the same step when none matches.</summary>
    public async Task<RoomReply> JoinRandomAsync(RoomSession session, JoinRandomRequest? request, RoomOptions? createWith)
    {
        if (Unconnected(session) is { } refusal)
        {
            return refusal;
        }

        if (request?.Filter is null || RoomLimits.CheckTable(request.Filter) is not null || request.MaxPlayers is < 1 or > RoomLimits.MaxPlayers)
        {
            return RoomReply.Refused(RoomError.BadRequest, "A random join needs a filter of valid properties and a maximum of players.");
        }

        if (createWith is not null && RoomLimits.CheckOptions(createWith) is { } badOptions)
        {
            return badOptions;
        }

        await LeaveCurrentAsync(session);
        RoomMember? seat = null;
        RoomSnapshot? snapshot = null;
        List<string> others = [];
        bool Accepts(Room candidate) => candidate.Matches(request.Filter, request.MaxPlayers) && candidate.SeatOf(session.UserId) is null;
        void Seat(Room candidate)
        {
            seat = candidate.AddMember(session.UserId, session.Nickname, session.Properties, session.ConnectionId);
            snapshot = candidate.Snapshot(seat, created: false, rejoined: false);
            others = [.. candidate.OtherConnections(seat)];
        }

        Room? joined;
        if (createWith is null)
        {
            joined = directory.ClaimWaiting(session.Scope!, Accepts, Seat);
            if (joined is null)
            {
                return RoomReply.Refused(RoomError.NoRoom, "No room matches.");
            }
        }
        else
        {
            RoomSnapshot? made = null;
            joined = directory.ClaimWaitingOrAdd(session.Scope!, Accepts, Seat, () =>
            {
                (var room, made) = NewRoom(session, NewRoomName(), createWith);
                return room;
            });
            if (made is not null)
            {
                return RoomReply.Joined(made);
            }
        }

        session.Enter(joined, seat!);
        await AnnounceEnteredAsync(joined, seat!, others);
        return RoomReply.Joined(snapshot!);
    }

    public async Task<RoomReply> CreateAsync(RoomSession session, RoomOptions? options)
    {
        if ((Unconnected(session) ?? RoomLimits.CheckOptions(options)) is { } refusal)
        {
            return refusal;
        }

        await LeaveCurrentAsync(session);
        var (room, snapshot) = NewRoom(session, NewRoomName(), options!);
        directory.TryAdd(room);
        return RoomReply.Joined(snapshot);
    }

    /// <summary>
    /// Joins or creates the named room; a seat taken back first replays what its log keeps after
    /// <paramref name="lastEventNumber"/>, the last message number the client received for it.
    /// </summary>
    public async Task<RoomReply> JoinOrCreateAsync(RoomSession session, string? roomName, RoomOptions? options, long lastEventNumber)
    {
        if ((Unconnected(session) ?? RoomLimits.CheckOptions(options) ?? RoomLimits.CheckRoomName(roomName)) is { } refusal)
        {
            return refusal;
        }

        if (session.Current is { } current && current.Room.Name == roomName && current.Seat.ConnectionId == session.ConnectionId)
        {
            lock (current.Room.Gate)
            {
                return RoomReply.Joined(current.Room.Snapshot(current.Seat, created: false, rejoined: true));
            }
        }

        await LeaveCurrentAsync(session);
        while (true)
        {
            var room = directory.Find(session.Scope!, roomName!);
            if (room is null)
            {
                var (created, snapshot) = NewRoom(session, roomName!, options!);
                if (directory.TryAdd(created))
                {
                    return RoomReply.Joined(snapshot);
                }

                session.Quit(created.Members[0]);
                continue; // another player created it first: join theirs
            }

            var outcome = TakeSeat(session, room, lastEventNumber);
            if (outcome is null)
            {
                directory.Remove(room); // closed meanwhile
                continue;
            }

            return await outcome;
        }
    }

    public async Task<RoomReply> LeaveAsync(RoomSession session, bool becomeInactive) =>
        await LeaveCurrentAsync(session, becomeInactive)
            ? RoomReply.Ok
            : RoomReply.Refused(RoomError.NotInRoom, "Not in a room.");

    public Task<RoomReply> SetRoomPropertiesAsync(RoomSession session, Dictionary<string, RoomValue?>? changes) =>
        InRoom(session, out var room, out var seat) is { } refusal
            ? Task.FromResult(refusal)
            : _properties.SetRoomPropertiesAsync(session, room, seat, changes);

    public Task<RoomReply> SetPlayerPropertiesAsync(RoomSession session, Dictionary<string, RoomValue?>? changes) =>
        _properties.SetPlayerPropertiesAsync(session, changes);

    /// <summary>Relays one message to the other players of the sender's room (<see cref="RoomRelay"/>).</summary>
    public Task<RoomReply> RelayAsync(RoomSession session, RelayedEvent message, long messageNumber) =>
        InRoom(session, out var room, out var seat) is { } refusal
            ? Task.FromResult(refusal)
            : _relay.RelayAsync(session.UserId, room, seat, message, messageNumber);

    /// <summary>A connection has gone: its seat stays for the player time-to-live, as after a leave as inactive.</summary>
    public async Task CloseAsync(string connectionId)
    {
        if (_sessions.TryRemove(connectionId, out var session))
        {
            await LeaveCurrentAsync(session, becomeInactive: true);
        }
    }

    /// <summary>Frees the seats kept longer than their room's player time-to-live and forgets rooms left empty.</summary>
    public int SweepExpired()
    {
        var now = clock.GetUtcNow();
        var removed = 0;
        foreach (var room in directory.All)
        {
            lock (room.Gate)
            {
                removed += room.RemoveExpired(now);
                if (!room.IsClosed)
                {
                    continue;
                }
            }

            directory.Remove(room);
        }

        return removed;
    }

    private static string NewRoomName() => Guid.NewGuid().ToString("N");

    private static RoomReply? Unconnected(RoomSession session) =>
        session.Scope is null ? RoomReply.Refused(RoomError.NotConnected, "Connect first.") : null;

    private static RoomReply? InRoom(RoomSession session, out Room room, out RoomMember seat)
    {
        if (session.Current is var (r, s))
        {
            (room, seat) = (r, s);
            return null;
        }

        (room, seat) = (null!, null!);
        return RoomReply.Refused(RoomError.NotInRoom, "Not in a room.");
    }

    private (Room Room, RoomSnapshot Snapshot) NewRoom(RoomSession session, string name, RoomOptions options)
    {
        var room = new Room(session.Scope!, name, options, Interlocked.Increment(ref _roomOrder));
        lock (room.Gate)
        {
            var seat = room.AddMember(session.UserId, session.Nickname, session.Properties, session.ConnectionId);
            session.Enter(room, seat);
            return (room, room.Snapshot(seat, created: true, rejoined: false));
        }
    }

    /// <summary>
    /// Takes the player's own seat back, or a free one in a room that has not yet been full (a match under way takes
    /// nobody new, even after a seat expired); null when the room closed meanwhile.
    /// </summary>
    private Task<RoomReply>? TakeSeat(RoomSession session, Room room, long lastEventNumber)
    {
        RoomMember seat;
        RoomSnapshot snapshot;
        string? displaced;
        List<string> others;
        long missed = 0;
        lock (room.Gate)
        {
            if (room.IsClosed)
            {
                return null;
            }

            seat = room.SeatOf(session.UserId)!;
            var rejoined = seat is not null;
            if (seat is null)
            {
                if (room.IsFull || room.WasEverFull)
                {
                    return Task.FromResult(RoomReply.Refused(RoomError.RoomFull, "The room is full, or its match is under way."));
                }

                seat = room.AddMember(session.UserId, session.Nickname, session.Properties, session.ConnectionId);
                displaced = null;
            }
            else
            {
                displaced = seat.ConnectionId;
                seat.ConnectionId = session.ConnectionId;
                seat.Nickname = session.Nickname;
                missed = seat.Log.BeginReplay(lastEventNumber);
            }

            snapshot = room.Snapshot(seat, created: false, rejoined);
            others = [.. room.OtherConnections(seat)];
        }

        if (displaced is not null && _sessions.TryGetValue(displaced, out var old))
        {
            old.Quit(seat); // the same player on a newer connection holds the seat now
        }

        session.Enter(room, seat);
        return Announce();

        async Task<RoomReply> Announce()
        {
            await _replay.ReplayAsync(room, seat, session.ConnectionId, missed);
            await AnnounceEnteredAsync(room, seat, others);
            return RoomReply.Joined(snapshot);
        }
    }

    private async Task AnnounceEnteredAsync(Room room, RoomMember seat, List<string> others)
    {
        RoomPlayer player;
        lock (room.Gate)
        {
            player = seat.ToPlayer();
        }

        foreach (var id in others)
        {
            await clients.Client(id).PlayerEntered(room.Name, player);
        }
    }

    /// <summary>Leaves the session's room, if any; answers whether it was in one.</summary>
    private async Task<bool> LeaveCurrentAsync(RoomSession session, bool becomeInactive = false)
    {
        if (session.Current is not var (room, seat) || !session.Quit(seat))
        {
            return false;
        }

        RoomPlayer player;
        List<string> others;
        bool closed;
        lock (room.Gate)
        {
            if (seat.ConnectionId != session.ConnectionId)
            {
                return true; // a newer connection of the same player holds the seat
            }

            seat.ConnectionId = null;
            seat.InactiveSince = clock.GetUtcNow();
            if (!becomeInactive || room.Options.PlayerTtlMs == 0)
            {
                room.RemoveMember(seat);
            }

            player = seat.ToPlayer();
            others = [.. room.OtherConnections(seat)];
            closed = room.IsClosed;
        }

        if (closed)
        {
            directory.Remove(room);
        }

        foreach (var id in others)
        {
            await clients.Client(id).PlayerLeft(room.Name, player);
        }

        return true;
    }
}
