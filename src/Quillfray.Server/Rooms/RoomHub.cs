using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;
using Quillfray.Online.Contracts;
using Quillfray.Server.Hosting;

namespace Quillfray.Server.Rooms;

/// <summary>
/// The room service's SignalR hub at <see cref="RoomService.HubPath"/>. Only connections that presented a valid
/// backend session token get here (the hub requires <see cref="RoomSessionAuthentication.SchemeName"/>), within the
/// server's and the account's connection limits (<see cref="RoomConnections"/>); every call is counted against the
/// connection's and the account's call budgets and answered with a <see cref="RoomReply"/>. Player cards are the
/// server's (<see cref="RecordedPlayerCards"/>); a call whose room could not be reached gets the service's own refusal
/// (<see cref="UnreachableRoomReplies"/>).
/// </summary>
internal sealed class RoomHub(
    RoomCoordinator rooms, RoomConnections connections, IAccountLimits accounts, IDeviceSessions devices, RecordedPlayerCards cards, ServerMetrics metrics,
    UnreachableRoomReplies unreachable)
    : Hub<IRoomListener>, IRoomHub
{
    private static readonly RoomReply AccountBudgetSpent = RoomReply.Refused(RoomError.RateLimited, "The account's connections made too many calls a second.");

    public override async Task OnConnectedAsync()
    {
        if (RoomSessionAuthentication.Read(Context.User) is not var (userId, deviceId, tokenHash, expiresAt)
            || !await connections.TryOpenAsync(Context.ConnectionId, userId, Context.Abort))
        {
            Context.Abort();
            return;
        }

        var lease = new SessionLease(deviceId, tokenHash, expiresAt, Context.Abort);
        rooms.Open(Context.ConnectionId, userId, lease);
        await devices.OpenedAsync(lease);
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        connections.Close(Context.ConnectionId);
        return rooms.CloseAsync(Context.ConnectionId);
    }

    public Task<RoomReply> Connect(ConnectRequest request) =>
        Refusal(out var session) ?? Task.FromResult(rooms.Connect(session, request));

    public Task<RoomReply> JoinRandomRoom(JoinRandomRequest request) =>
        Refusal(out var session) ?? unreachable.Answer(rooms.JoinRandomAsync(session, request, createWith: null), session);

    public Task<RoomReply> JoinRandomOrCreateRoom(JoinRandomRequest request, RoomOptions options) =>
        Refusal(out var session) ?? Refused(PlayerIdentityRules.CheckNoPresetCards(options)) ?? unreachable.Answer(rooms.JoinRandomAsync(session, request, options), session);

    public Task<RoomReply> CreateRoom(RoomOptions options) =>
        Refusal(out var session) ?? Refused(PlayerIdentityRules.CheckNoPresetCards(options)) ?? unreachable.Answer(rooms.CreateAsync(session, options), session);

    public Task<RoomReply> JoinOrCreateRoom(string roomName, RoomOptions options, long lastEventNumber) =>
        Refusal(out var session) ?? Refused(PlayerIdentityRules.CheckNoPresetCards(options)) ?? unreachable.Answer(rooms.JoinOrCreateAsync(session, roomName, options, lastEventNumber), session, roomName);

    public Task<RoomReply> RejoinRoom(string roomName, long lastEventNumber) =>
        Refusal(out var session) ?? unreachable.Answer(rooms.RejoinAsync(session, roomName, lastEventNumber), session, roomName);

    public Task<RoomReply> LeaveRoom(bool becomeInactive) => Refusal(out var session) ?? unreachable.Answer(rooms.LeaveAsync(session, becomeInactive), session);

    public Task<RoomReply> SetRoomProperties(Dictionary<string, RoomValue?> properties) =>
        Refusal(out var session) ?? unreachable.Answer(SetRoomPropertiesAsync(session, properties), session);

    public Task<RoomReply> SetPlayerProperties(Dictionary<string, RoomValue?> properties) =>
        Refusal(out var session) ?? unreachable.Answer(rooms.SetPlayerPropertiesAsync(session, properties), session);

    public Task<RoomReply> SendEvent(
        byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo,
        long messageNumber = 0) =>
        Refusal(out var session)
        ?? metrics.RelayedAsync(
            Stopwatch.GetTimestamp(),
            unreachable.Answer(
                rooms.RelayAsync(session, new RelayedEvent(byteValue, stringValue, extraInfo, intValue, floatValue, boolValue, doubleValue, boardModifiersInfo), messageNumber),
                session));

    private static Task<RoomReply>? Refused(RoomReply? refusal) => refusal is null ? null : Task.FromResult(refusal);

    /// <summary>
    /// Merges room properties, each player card in them replaced by the server's card of the caller (read only for a
    /// caller in a room: the others are refused without a store read).
    /// </summary>
    private async Task<RoomReply> SetRoomPropertiesAsync(RoomSession session, Dictionary<string, RoomValue?>? properties) =>
        (session.Current is null ? null : await cards.StampAsync(session.UserId, properties, Context.ConnectionAborted))
        ?? await rooms.SetRoomPropertiesAsync(session, properties);

    /// <summary>
    /// Null when the connection may make another call now (its session in <paramref name="session"/>); otherwise the
    /// refusal to answer. No delegate per call: the relay is the hub's hottest path.
    /// </summary>
    private Task<RoomReply>? Refusal(out RoomSession session)
    {
        var (admitted, refusal) = rooms.Admit(Context.ConnectionId);
        session = admitted!;
        if (admitted is null)
        {
            return Task.FromResult(refusal!);
        }

        return accounts.TryTakeCall(admitted.UserId) ? null : Task.FromResult(AccountBudgetSpent);
    }
}
