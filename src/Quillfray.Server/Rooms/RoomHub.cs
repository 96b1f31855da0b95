using Microsoft.AspNetCore.SignalR;
using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms;

/// <summary>
/// The room service's SignalR hub at <see cref="RoomService.HubPath"/>. Only connections that presented a valid
/// backend session token get here (the hub requires <see cref="RoomSessionAuthentication.SchemeName"/>); every call is
/// counted against the connection's rate budget and answered with a <see cref="RoomReply"/>.
/// </summary>
internal sealed class RoomHub(RoomCoordinator rooms) : Hub<IRoomListener>, IRoomHub
{
    public override Task OnConnectedAsync()
    {
        if (RoomSessionAuthentication.Read(Context.User) is not var (userId, deviceId, tokenHash, expiresAt))
        {
            Context.Abort();
            return Task.CompletedTask;
        }

        rooms.Open(Context.ConnectionId, userId, new SessionLease(deviceId, tokenHash, expiresAt, Context.Abort));
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception) => rooms.CloseAsync(Context.ConnectionId);

    public Task<RoomReply> Connect(ConnectRequest request) =>
        Refusal(out var session) ?? Task.FromResult(rooms.Connect(session, request));

    public Task<RoomReply> JoinRandomRoom(JoinRandomRequest request) =>
        Refusal(out var session) ?? rooms.JoinRandomAsync(session, request, createWith: null);

    public Task<RoomReply> JoinRandomOrCreateRoom(JoinRandomRequest request, RoomOptions options) =>
        Refusal(out var session) ?? rooms.JoinRandomAsync(session, request, options);

    public Task<RoomReply> CreateRoom(RoomOptions options) => Refusal(out var session) ?? rooms.CreateAsync(session, options);

    public Task<RoomReply> JoinOrCreateRoom(string roomName, RoomOptions options, long lastEventNumber) =>
        Refusal(out var session) ?? rooms.JoinOrCreateAsync(session, roomName, options, lastEventNumber);

    public Task<RoomReply> RejoinRoom(string roomName, long lastEventNumber) =>
        Refusal(out var session) ?? rooms.RejoinAsync(session, roomName, lastEventNumber);

    public Task<RoomReply> LeaveRoom(bool becomeInactive) => Refusal(out var session) ?? rooms.LeaveAsync(session, becomeInactive);

    public Task<RoomReply> SetRoomProperties(Dictionary<string, RoomValue?> properties) =>
        Refusal(out var session) ?? rooms.SetRoomPropertiesAsync(session, properties);

    public Task<RoomReply> SetPlayerProperties(Dictionary<string, RoomValue?> properties) =>
        Refusal(out var session) ?? rooms.SetPlayerPropertiesAsync(session, properties);

    public Task<RoomReply> SendEvent(
        byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo,
        long messageNumber = 0) =>
        Refusal(out var session)
        ?? rooms.RelayAsync(session, new RelayedEvent(byteValue, stringValue, extraInfo, intValue, floatValue, boolValue, doubleValue, boardModifiersInfo), messageNumber);

    /// <summary>
    /// Null when the connection may make another call now (its session in <paramref name="session"/>); otherwise the
    /// refusal to answer. No delegate per call: the relay is the hub's hottest path.
    /// </summary>
    private Task<RoomReply>? Refusal(out RoomSession session)
    {
        var (admitted, refusal) = rooms.Admit(Context.ConnectionId);
        session = admitted!;
        return admitted is null ? Task.FromResult(refusal!) : null;
    }
}
