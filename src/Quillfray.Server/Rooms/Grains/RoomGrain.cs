using Quillfray.Online.Contracts;
using Quillfray.Server.Configuration;

namespace Quillfray.Server.Rooms.Grains;

/// <summary>
/// One room's grain. It runs one call at a time, so a seat taken back and its replay, a relay's numbering and its
/// deliveries, and a leave with its notices each happen as one step. While the room is open a timer frees the seats
/// away longer than the player time-to-live every second (on the server's clock) and keeps the grain active; once
/// the last seat is gone the room is closed and leaves its waiting line, and the grain goes away within two minutes.
/// After every call (and every sweep) the node's <see cref="RoomCounts"/> follow the room: open, waiting or gone.
/// It lives on the node of its first caller: its creator's (<see cref="RoomCoordinator"/>), whose relays then cost
/// no hop between nodes.
/// </summary>
[CollectionAgeLimit(Minutes = 2)]
[Orleans.Placement.PreferLocalPlacement]
internal sealed class RoomGrain : Grain, IRoomGrain, IIncomingGrainCallFilter
{
    private static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(1);

    private readonly TimeProvider _clock;
    private readonly int _roomsPerAccount;
    private readonly RoomRelay _relay;
    private readonly RoomReplay _replay;
    private readonly RoomPropertyChanges _properties;
    private readonly IRoomClients _clients;
    private readonly RoomCounts _counts;
    private readonly IAccountRooms _accountRooms;
    private RoomCount _counted;
    private string _key = string.Empty;
    private Room? _room;
    private string? _waitingLine;
    private IGrainTimer? _sweep;

    /// <summary>
    /// The room's relay, replay and property changes reach seats on this node in process (<see cref="NodeConnections"/>,
    /// when the silo runs in a server); the accounts' rooms are counted where the server keeps them (their grains when
    /// it names no other place).
    /// </summary>
    public RoomGrain(TimeProvider clock, ServerSettings settings, RoomCounts counts, ILogger<RoomGrain> logger, IServiceProvider services)
    {
        _clock = clock;
        _counts = counts;
        _roomsPerAccount = settings.RoomsPerAccount;
        _accountRooms = services.GetService<IAccountRooms>() ?? new GrainAccountRooms(services.GetRequiredService<IGrainFactory>());
        _clients = new SeatClients(() => _room, services.GetService<NodeConnections>());
        _relay = new RoomRelay(_clients, logger);
        _replay = new RoomReplay(_clients, logger);
        _properties = new RoomPropertyChanges(_clients);
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _key = this.GetPrimaryKeyString();
        return Task.CompletedTask;
    }

    public async Task Invoke(IIncomingGrainCallContext context)
    {
        try
        {
            await context.Invoke();
        }
        finally
        {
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
            own.Connect(joiner);
            await _replay.ReplayAsync(room, own, joiner.ConnectionId, lastEventNumber);
            return await EnteredAsync(own, rejoined: true);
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

        var message = new RelayedEvent(byteValue, stringValue, extraInfo, intValue, floatValue, boolValue, doubleValue, boardModifiersInfo);
        await _relay.RelayAsync(room, seat, message, messageNumber);
        return true;
    }

    public Task<RoomReply> SetRoomProperties(long userId, string connectionId, Dictionary<string, RoomValue?> changes) =>
        _room is { } room && room.SeatHeldBy(userId, connectionId) is { } seat
            ? _properties.SetRoomPropertiesAsync(room, seat, changes)
            : Task.FromResult(NotInRoom);

    public Task<RoomReply> SetPlayerProperties(long userId, string connectionId, Dictionary<string, RoomValue?> changes) =>
        _room is { } room && room.SeatHeldBy(userId, connectionId) is { } seat
            ? _properties.SetPlayerPropertiesAsync(room, seat, changes)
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

        CloseIfEmpty();
        Recount(); // the timer's sweep is no grain call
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

        _waitingLine = options.IsVisible ? RoomKeys.WaitingLineOf(scope, options, _room.Properties) : null;
        _sweep = this.RegisterGrainTimer(
            _ => SweepExpired(), new GrainTimerCreationOptions(SweepInterval, SweepInterval) { KeepAlive = true });
        return RoomReply.Joined(_room.Snapshot(_room.Members[0], created: true, rejoined: false));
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
        return null;
    }

    /// <summary>Tells the others of the seat taken and answers the join with the room.</summary>
    private async Task<RoomReply> EnteredAsync(RoomMember seat, bool rejoined)
    {
        var room = _room!;
        var player = seat.ToPlayer();
        foreach (var id in room.OtherConnections(seat))
        {
            await _clients.Client(id).PlayerEntered(room.Name, player);
        }

        return RoomReply.Joined(room.Snapshot(seat, created: false, rejoined));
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
}
