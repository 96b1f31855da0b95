using Orleans.Placement;
using Quillfray.Online.Contracts;
using Quillfray.Server.Configuration;

namespace Quillfray.Server.Rooms.Grains;

/// <summary>
/// One room's grain. It runs one call at a time, so a seat taken back and its replay, a relay's numbering and its
/// deliveries, and a leave with its notices each happen as one step. While the room is open a timer frees the seats
/// away longer than the player time-to-live every second (on the server's clock) and keeps the grain active; once
/// the last seat is gone the room is closed and leaves its waiting line, and the grain goes away within two minutes.
/// After every call (and every sweep) the node's <see cref="RoomCounts"/> follow the room: open, waiting or gone.
/// Whenever its seats change the grain persists what a rejoin needs (<see cref="RoomRecord"/>, never per relayed
/// message); activated on another node after the death of the one that held it, it recovers the room from that
/// (<see cref="Room.Recover"/>) and tells the connections its seats were last reached on to rejoin. A waiting room
/// reminds its waiting line of itself every few seconds, so a line rebuilt empty after its node's death finds it again.
/// A room lives on the node of its first caller: its creator's (<see cref="RoomCoordinator"/>, through its waiting
/// line), whose relays then cost no hop between nodes.
/// </summary>
[CollectionAgeLimit(Minutes = 2)]
[PreferLocalPlacement]
internal sealed partial class RoomGrain : Grain, IRoomGrain, IIncomingGrainCallFilter
{
    private static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(1);

    /// <summary>Sweeps between two reminders of a waiting room to its line.</summary>
    private const int SweepsPerLineReminder = 5;

    private readonly TimeProvider _clock;
    private readonly int _roomsPerAccount;
    private readonly RoomRelay _relay;
    private readonly RoomReplay _replay;
    private readonly RoomPropertyChanges _properties;
    private readonly IRoomClients _clients;
    private readonly RoomCounts _counts;
    private readonly IAccountRooms _accountRooms;
    private readonly IPersistentState<RoomGrainState> _state;
    private readonly ILogger<RoomGrain> _logger;
    private RoomCount _counted;
    private bool _seatsChanged;
    private int _sweeps;
    private string _key = string.Empty;
    private Room? _room;
    private string? _waitingLine;
    private IGrainTimer? _sweep;

    /// <summary>
    /// The room's relay, replay and property changes reach seats on this node in process (<see cref="NodeConnections"/>,
    /// when the silo runs in a server); the accounts' rooms are counted where the server keeps them (their grains when
    /// it names no other place).
    /// </summary>
    public RoomGrain(
        [PersistentState("room", RoomSilo.RoomStorage)] IPersistentState<RoomGrainState> state,
        TimeProvider clock, ServerSettings settings, RoomCounts counts, ILogger<RoomGrain> logger, IServiceProvider services)
    {
        _state = state;
        _logger = logger;
        _clock = clock;
        _counts = counts;
        _roomsPerAccount = settings.RoomsPerAccount;
        _accountRooms = services.GetService<IAccountRooms>() ?? new GrainAccountRooms(services.GetRequiredService<IGrainFactory>());
        _clients = new SeatClients(() => _room, services.GetService<NodeConnections>());
        _relay = new RoomRelay(_clients, logger);
        _replay = new RoomReplay(_clients, logger);
        _properties = new RoomPropertyChanges(_clients);
    }

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _key = this.GetPrimaryKeyString();
        if (_state.State.Room is { } record)
        {
            await RecoverAsync(record);
        }
    }

    public async Task Invoke(IIncomingGrainCallContext context)
    {
        try
        {
            await context.Invoke();
        }
        finally
        {
            await PersistSeatsAsync();
            Recount();
        }
    }

    public async Task<RoomReply> Enter(RoomJoiner joiner, RoomOptions options, RoomEntry entry, long lastEventNumber)
    {
        if (_room is null)
        {
            return entry == RoomEntry.Rejoin
                ? RoomReply.Refused(RoomError.NoRoom, "The room no longer exists.")
                : await OpenAsync(joiner, options);
        }

        if (entry == RoomEntry.Create)
        {
            return RoomReply.Refused(RoomError.BadRequest, "A room of that name exists.");
        }

        var room = _room;
        if (room.SeatOf(joiner.UserId) is { } own)
        {
            var recovered = own.TakeRecoveredRejoin();
            own.Connect(joiner);
            _seatsChanged = true;
            await _replay.ReplayAsync(room, own, joiner.ConnectionId, lastEventNumber);
            return await EnteredAsync(own, rejoined: true, recovered);
        }

        if (room.IsFull || room.WasEverFull)
        {
            return RoomReply.Refused(RoomError.RoomFull, "The room is full, or its match is under way.");
        }

        return await SeatAsync(joiner) ?? await EnteredAsync(room.Members[^1], rejoined: false);
    }

    public async Task<RoomClaim> Claim(RoomJoiner joiner, JoinRandomRequest search)
    {
        if (_room is not { WasEverFull: false } room || !room.Matches(search.Filter, search.MaxPlayers))
        {
            return new RoomClaim(ClaimOutcome.Gone);
        }

        if (!room.IsWaiting || room.SeatOf(joiner.UserId) is not null)
        {
            return new RoomClaim(ClaimOutcome.Passed);
        }

        if (await SeatAsync(joiner) is { } refused)
        {
            return new RoomClaim(ClaimOutcome.Refused, refused);
        }

        var reply = await EnteredAsync(room.Members[^1], rejoined: false);
        return new RoomClaim(room.WasEverFull ? ClaimOutcome.SeatedAndFull : ClaimOutcome.Seated, reply);
    }

    public async Task Leave(long userId, string connectionId, bool becomeInactive)
    {
        if (_room is not { } room || room.SeatHeldBy(userId, connectionId) is not { } seat)
        {
            return; // not seated, or a newer connection of the same player holds the seat
        }

        seat.Disconnect(_clock.GetUtcNow());
        _seatsChanged = true;
        if (!becomeInactive || room.Options.PlayerTtlMs == 0)
        {
            room.RemoveMember(seat);
            await ReleaseAsync(seat);
        }

        var player = seat.ToPlayer();
        foreach (var id in room.OtherConnections(seat))
        {
            await _clients.Client(id).PlayerLeft(room.Name, player);
        }

        CloseIfEmpty();
    }

    public async Task<bool> Relay(
        long userId, string connectionId, long messageNumber,
        byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo)
    {
        if (_room is not { } room || room.SeatHeldBy(userId, connectionId) is not { } seat)
        {
            return false;
        }

        var message = new RelayedEvent(
            byteValue, stringValue, extraInfo, intValue, floatValue, boolValue, doubleValue, boardModifiersInfo, seat.ActorNumber, messageNumber);
        await _relay.RelayAsync(room, seat, message, messageNumber);
        return true;
    }

    public Task<RoomReply> SetRoomProperties(long userId, string connectionId, Dictionary<string, RoomValue?> changes) =>
        _room is { } room && room.SeatHeldBy(userId, connectionId) is { } seat
            ? Changing(_properties.SetRoomPropertiesAsync(room, seat, changes))
            : Task.FromResult(NotInRoom);

    public Task<RoomReply> SetPlayerProperties(long userId, string connectionId, Dictionary<string, RoomValue?> changes) =>
        _room is { } room && room.SeatHeldBy(userId, connectionId) is { } seat
            ? Changing(_properties.SetPlayerPropertiesAsync(room, seat, changes))
            : Task.FromResult(NotInRoom);

    public async Task<int> SweepExpired()
    {
        if (_room is not { } room)
        {
            return 0;
        }

        var expired = room.RemoveExpired(_clock.GetUtcNow());
        foreach (var seat in expired)
        {
            await ReleaseAsync(seat);
        }

        _seatsChanged |= expired.Count > 0;
        CloseIfEmpty();
        if (++_sweeps % SweepsPerLineReminder == 0 && _room is { IsWaiting: true } && _waitingLine is { } line)
        {
            _ = GrainFactory.GetGrain<IWaitingLineGrain>(line).Remind(room.Name);
        }

        await PersistSeatsAsync(); // the timer's sweep is no grain call
        Recount();
        return expired.Count;
    }

    public Task Abandon()
    {
        if (_room is null)
        {
            DeactivateOnIdle();
        }

        return Task.CompletedTask;
    }

    public Task<RoomSnapshot?> Peek() =>
        Task.FromResult(_room is { Members: [var first, ..] } room ? room.Snapshot(first, created: false, rejoined: false) : null);

    private static RoomReply NotInRoom { get; } = RoomReply.Refused(RoomError.NotInRoom, "Not in a room.");

    /// <summary>Opens the room with the joiner in its first seat.</summary>
    private async Task<RoomReply> OpenAsync(RoomJoiner joiner, RoomOptions options)
    {
        var (scope, name) = RoomKeys.ParseRoom(_key);
        _room = new Room(scope, name, options);
        if (await SeatAsync(joiner) is { } refused)
        {
            _room = null;
            return refused;
        }

        StartSweeping();
        _seatsChanged = true;
        return RoomReply.Joined(_room.Snapshot(_room.Members[0], created: true, rejoined: false));
    }

    /// <summary>
    /// Takes the room back from its record after the death of the node that held it: every seat kept but away from
    /// now (its player's time-to-live counts from here), each account holding the room again, the room back in its
    /// waiting line when it still waits for players, and the connections the seats were last reached on told to rejoin.
    /// The record is written at once, so that another death moves the numbering past this one's too.
    /// </summary>
    private async Task RecoverAsync(RoomRecord record)
    {
        var (scope, _) = RoomKeys.ParseRoom(_key);
        var room = _room = Room.Recover(scope, record, _clock.GetUtcNow());
        StartSweeping();
        foreach (var seat in room.Members)
        {
            await _accountRooms.TryHold(seat.UserId, _key, _roomsPerAccount);
        }

        if (!room.WasEverFull && _waitingLine is { } line)
        {
            _ = GrainFactory.GetGrain<IWaitingLineGrain>(line).Remind(room.Name);
        }

        foreach (var seat in record.Seats)
        {
            if (seat is { ConnectionId: { } connectionId, Node: { } node })
            {
                _ = node.Reference.RoomRecovered(connectionId, room.Name); // one-way: the node may be the dead one
            }
        }

        LogRecovered(room.Name, room.Members.Count);
        _seatsChanged = true;
        await PersistSeatsAsync();
    }

    private void StartSweeping()
    {
        var room = _room!;
        var (scope, _) = RoomKeys.ParseRoom(_key);
        _waitingLine = room.Options.IsVisible ? RoomKeys.WaitingLineOf(scope, room.Options, room.Properties) : null;
        _sweep = this.RegisterGrainTimer(
            _ => SweepExpired(), new GrainTimerCreationOptions(SweepInterval, SweepInterval) { KeepAlive = true });
    }

    /// <summary>A property merge changes the persisted seats when it is taken.</summary>
    private async Task<RoomReply> Changing(Task<RoomReply> merge)
    {
        var reply = await merge;
        _seatsChanged |= reply.Succeeded;
        return reply;
    }

    /// <summary>
    /// Persists the room when its seats changed since it was last persisted (cleared once it is closed). A store that
    /// fails costs only the room's survival of a node's death: the room goes on, and a warning names it.
    /// </summary>
    private async Task PersistSeatsAsync()
    {
        if (!_seatsChanged)
        {
            return;
        }

        _seatsChanged = false;
        try
        {
            if (_room is { } room)
            {
                _state.State.Room = room.ToRecord();
                await _state.WriteStateAsync();
            }
            else if (_state.RecordExists)
            {
                await _state.ClearStateAsync();
            }
        }
        catch (Exception failure) when (failure is not OperationCanceledException)
        {
            LogNotPersisted(RoomKeys.ParseRoom(_key).Name, failure.GetType().Name, failure.Message);
        }
    }

    /// <summary>Gives the joiner a new seat; the refusal when its account holds too many or the room's text would pass its bound.</summary>
    private async Task<RoomReply?> SeatAsync(RoomJoiner joiner)
    {
        var room = _room!;
        if (RoomLimits.CheckRoomText(room.TextSize() + RoomLimits.TableSize(joiner.Properties)) is { } tooLarge)
        {
            return tooLarge;
        }

        if (!await _accountRooms.TryHold(joiner.UserId, _key, _roomsPerAccount))
        {
            return RoomReply.Refused(RoomError.RateLimited, $"An account holds seats in at most {_roomsPerAccount} rooms at once.");
        }

        room.AddMember(joiner);
        _seatsChanged = true;
        return null;
    }

    /// <summary>Tells the others of the seat taken and answers the join with the room.</summary>
    private async Task<RoomReply> EnteredAsync(RoomMember seat, bool rejoined, bool recovered = false)
    {
        var room = _room!;
        var player = seat.ToPlayer();
        foreach (var id in room.OtherConnections(seat))
        {
            await _clients.Client(id).PlayerEntered(room.Name, player);
        }

        return RoomReply.Joined(room.Snapshot(seat, created: false, rejoined, recovered));
    }

    /// <summary>The seat's account holds one room fewer (awaited, so its next join already counts without it).</summary>
    private Task ReleaseAsync(RoomMember seat) => _accountRooms.Release(seat.UserId, _key);

    /// <summary>Moves the room's count on this node to what the room is now.</summary>
    private void Recount()
    {
        var now = RoomCount.Of(_room);
        _counts.Move(_counted, now);
        _counted = now;
    }

    private void CloseIfEmpty()
    {
        if (_room is not { IsClosed: true } room)
        {
            return;
        }

        _sweep?.Dispose();
        _sweep = null;
        if (_waitingLine is { } line)
        {
            GrainFactory.GetGrain<IWaitingLineGrain>(line).Forget(room.Name);
        }

        _room = null; // with its timer gone, idle collection takes the grain within two minutes
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Room} recovered after its node's death: {Seats} seat(s) kept for a rejoin.")]
    private partial void LogRecovered(string room, int seats);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {Room} could not be persisted ({Failure}: {Reason}); it goes on, but would not survive its node's death.")]
    private partial void LogNotPersisted(string room, string failure, string reason);
}
