using System.Collections.Concurrent;
using Quillfray.Online.Contracts;
using Quillfray.Server.Configuration;
using Quillfray.Server.Domain;
using Quillfray.Server.Rooms.Grains;

namespace Quillfray.Server.Rooms;

/// <summary>
/// The room service's operations on this node, by connection: connect, random join, create, join-or-create by name,
/// rejoin and leave, the room and player properties and the relay of in-room messages. The connections live here;
/// rooms, waiting lines and accounts' rooms are grains (<see cref="RoomGrain"/>, <see cref="WaitingLineGrain"/>,
/// <see cref="AccountRoomsGrain"/>), which reach the connections through <see cref="NodeConnections"/>.
/// </summary>
internal sealed partial class RoomCoordinator(IGrainFactory grains, NodeConnections node, TimeProvider clock, ServerSettings settings)
{
    private readonly ConcurrentDictionary<string, RoomSession> _sessions = new(StringComparer.Ordinal);
    private readonly HashSet<string> _appIds = SettingList(settings.RoomAppIds);
    private readonly HashSet<string> _gameVersions = SettingList(settings.RoomGameVersions);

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

        if (request.GameVersion.Length is 0 or > 16 || !HubText.IsName(request.GameVersion) || request.Nickname.Length > RoomLimits.MaxNicknameLength)
        {
            return RoomReply.Refused(RoomError.BadRequest, $"The game version has 1 to 16 characters, the nickname at most {RoomLimits.MaxNicknameLength}.");
        }

        if (!_appIds.Contains(request.AppId) || !_gameVersions.Contains(request.GameVersion))
        {
            return RoomReply.Refused(RoomError.WrongApplication, "The application id or game version is not served here.");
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
            session.TakesSenderNumbers = request.TakesSenderNumbers;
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

        if ((RoomLimits.CheckLobby(request.Filter) ?? (createWith is null ? null : RoomLimits.CheckOptions(createWith))) is { } tooLarge)
        {
            return tooLarge;
        }

        await LeaveCurrentAsync(session);
        var line = grains.GetGrain<IWaitingLineGrain>(RoomKeys.WaitingLine(session.Scope!, request.MaxPlayers, request.Filter));
        var createAs = createWith is null ? null : await NewRoomAsync(session, createWith);
        var reply = await line.Claim(Joiner(session), request, createAs);
        if (settings.Cluster && createAs is not null && reply.Room?.Name != createAs.Name)
        {
            _ = Room(session.Scope!, createAs.Name).Abandon();
        }

        return await SeatedAsync(session, reply);
    }

    /// <summary>
    /// The room a random join makes should none match. On a node of a cluster its grain is activated here first, so
    /// that it lives on its creator's node (<see cref="RoomGrain"/> prefers the node of its first caller, and the
    /// waiting line that makes it may be anywhere); a search that finds a room abandons it. A server alone has one
    /// node: nothing to place.
    /// </summary>
    private async Task<NewRoom> NewRoomAsync(RoomSession session, RoomOptions options)
    {
        var name = Guid.NewGuid().ToString("N");
        if (settings.Cluster)
        {
            await Room(session.Scope!, name).Peek();
        }

        return new NewRoom(name, options);
    }

    public async Task<RoomReply> CreateAsync(RoomSession session, RoomOptions? options)
    {
        if ((Unconnected(session) ?? RoomLimits.CheckOptions(options)) is { } refusal)
        {
            return refusal;
        }

        return await EnterAsync(session, Guid.NewGuid().ToString("N"), options!, RoomEntry.Create, 0);
    }

    /// <summary>
    /// Joins or creates the named room; a seat taken back first replays what its log keeps after
    /// <paramref name="lastEventNumber"/>, the last message number the client received for it.
    /// </summary>
    public async Task<RoomReply> JoinOrCreateAsync(RoomSession session, string? roomName, RoomOptions? options, long lastEventNumber) =>
        (Unconnected(session) ?? RoomLimits.CheckOptions(options) ?? RoomLimits.CheckRoomName(roomName)) is { } refusal
            ? refusal
            : await EnterAsync(session, roomName!, options!, RoomEntry.JoinOrCreate, lastEventNumber);

    /// <summary>As <see cref="JoinOrCreateAsync"/>, but a room that no longer exists answers <see cref="RoomError.NoRoom"/>.</summary>
    public async Task<RoomReply> RejoinAsync(RoomSession session, string? roomName, long lastEventNumber) =>
        (Unconnected(session) ?? RoomLimits.CheckRoomName(roomName)) is { } refusal
            ? refusal
            : await EnterAsync(session, roomName!, RejoinOptions, RoomEntry.Rejoin, lastEventNumber);

    public async Task<RoomReply> LeaveAsync(RoomSession session, bool becomeInactive) =>
        await LeaveCurrentAsync(session, becomeInactive)
            ? RoomReply.Ok
            : RoomReply.Refused(RoomError.NotInRoom, "Not in a room.");

    public async Task<RoomReply> SetRoomPropertiesAsync(RoomSession session, Dictionary<string, RoomValue?>? changes)
    {
        if ((InRoom(session, out var room) ?? RoomLimits.CheckTable(changes) ?? NoChanges(changes)) is { } refusal)
        {
            return refusal;
        }

        return await room.Grain.SetRoomProperties(session.UserId, session.ConnectionId, changes!);
    }

    /// <summary>Merges changes into the caller's player properties, and into its seat's when it is in a room.</summary>
    public async Task<RoomReply> SetPlayerPropertiesAsync(RoomSession session, Dictionary<string, RoomValue?>? changes)
    {
        RoomReply? refusal;
        lock (session.Gate)
        {
            refusal = RoomLimits.CheckMerge(changes, session.Properties);
        }

        if (refusal is null && session.Current is { } room)
        {
            refusal = await room.Grain.SetPlayerProperties(session.UserId, session.ConnectionId, changes!) is { Succeeded: false } refused ? refused : null;
        }

        if (refusal is not null)
        {
            return refusal;
        }

        lock (session.Gate)
        {
            RoomPropertyChanges.Merge(session.Properties, changes!);
        }

        return RoomReply.Ok;
    }

    /// <summary>Relays one message to the other players of the sender's room (<see cref="RoomRelay"/>).</summary>
    public async Task<RoomReply> RelayAsync(RoomSession session, RelayedEvent message, long messageNumber)
    {
        if ((InRoom(session, out var room) ?? RoomRelay.Check(session.UserId, message, messageNumber)) is { } refusal)
        {
            return refusal;
        }

        return await room.Grain.Relay(
            session.UserId, session.ConnectionId, messageNumber, message.ByteValue, message.StrValue, message.StrExtraInfo, message.IntValue,
            message.FlValue, message.BoolValue, message.DouValue, message.StrBoardModifiersInfo)
            ? RoomReply.Ok
            : NotInRoom;
    }

    /// <summary>A connection has gone: its seat stays for the player time-to-live, as after a leave as inactive.</summary>
    public async Task CloseAsync(string connectionId)
    {
        if (_sessions.TryRemove(connectionId, out var session) && session.Close() is { } room)
        {
            await room.Grain.Leave(session.UserId, connectionId, becomeInactive: true);
        }
    }

    /// <summary>The grain of the room of that name in that scope.</summary>
    public IRoomGrain Room(string scope, string name) => grains.GetGrain<IRoomGrain>(RoomKeys.Room(scope, name));

    private static RoomReply NotInRoom { get; } = RoomReply.Refused(RoomError.NotInRoom, "Not in a room.");

    /// <summary>The options a rejoin carries: it never makes a room, so they are never read.</summary>
    private static RoomOptions RejoinOptions { get; } = new(1, 0, false, false, [], []);

    private static HashSet<string> SettingList(string list) =>
        new(list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), StringComparer.Ordinal);

    private static RoomReply? Unconnected(RoomSession session) =>
        session.Scope is null ? RoomReply.Refused(RoomError.NotConnected, "Connect first.") : null;

    private static RoomReply? NoChanges(Dictionary<string, RoomValue?>? changes) =>
        changes is null ? RoomReply.Refused(RoomError.BadRequest, "No properties given.") : null;

    private static RoomReply? InRoom(RoomSession session, out SeatedRoom room)
    {
        room = session.Current!;
        return room is null ? NotInRoom : null;
    }

    private RoomJoiner Joiner(RoomSession session)
    {
        lock (session.Gate)
        {
            return new RoomJoiner(
                session.UserId, session.Nickname, new Dictionary<string, RoomValue?>(session.Properties, StringComparer.Ordinal), session.ConnectionId,
                node.Node, session.TakesSenderNumbers);
        }
    }

    /// <summary>Joins the named room as <paramref name="entry"/> says; a visible room it made waits in its line.</summary>
    private async Task<RoomReply> EnterAsync(RoomSession session, string name, RoomOptions options, RoomEntry entry, long lastEventNumber)
    {
        await LeaveCurrentAsync(session);
        var reply = await Room(session.Scope!, name).Enter(Joiner(session), options, entry, lastEventNumber);
        if (reply.Room is { Created: true, IsVisible: true } made)
        {
            await grains.GetGrain<IWaitingLineGrain>(RoomKeys.WaitingLineOf(session.Scope!, options, made.Properties)).Add(name);
        }

        return await SeatedAsync(session, reply);
    }

    /// <summary>Notes the seat a join gave; a connection closed meanwhile gives it up at once, so it is never seated as present.</summary>
    private async Task<RoomReply> SeatedAsync(RoomSession session, RoomReply reply)
    {
        if (reply.Room is not { } snapshot)
        {
            return reply;
        }

        var room = new SeatedRoom(Room(session.Scope!, snapshot.Name), snapshot.Name);
        if (!session.Enter(room))
        {
            await room.Grain.Leave(session.UserId, session.ConnectionId, becomeInactive: true);
        }

        return reply;
    }

    /// <summary>Leaves the session's room, if any; answers whether it was in one.</summary>
    private async Task<bool> LeaveCurrentAsync(RoomSession session, bool becomeInactive = false)
    {
        if (session.Quit() is not { } room)
        {
            return false;
        }

        await room.Grain.Leave(session.UserId, session.ConnectionId, becomeInactive);
        return true;
    }
}
