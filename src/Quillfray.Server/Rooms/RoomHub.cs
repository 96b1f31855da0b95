using System.Security.Claims;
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
        if (!long.TryParse(Context.User?.FindFirstValue(ClaimTypes.NameIdentifier), out var userId))
        {
            Context.Abort();
            return Task.CompletedTask;
        }

        rooms.Open(Context.ConnectionId, userId);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception) => rooms.CloseAsync(Context.ConnectionId);

    public Task<RoomReply> Connect(ConnectRequest request) =>
        Call(session => Task.FromResult(rooms.Connect(session, request)));

    public Task<RoomReply> JoinRandomRoom(JoinRandomRequest request) => Call(session => rooms.JoinRandomAsync(session, request, createWith: null));

    public Task<RoomReply> JoinRandomOrCreateRoom(JoinRandomRequest request, RoomOptions options) =>
        Call(session => rooms.JoinRandomAsync(session, request, options));

    public Task<RoomReply> CreateRoom(RoomOptions options) => Call(session => rooms.CreateAsync(session, options));

    public Task<RoomReply> JoinOrCreateRoom(string roomName, RoomOptions options) =>
        Call(session => rooms.JoinOrCreateAsync(session, roomName, options));

    public Task<RoomReply> LeaveRoom(bool becomeInactive) => Call(session => rooms.LeaveAsync(session, becomeInactive));

    public Task<RoomReply> SetRoomProperties(Dictionary<string, RoomValue?> properties) =>
        Call(session => rooms.SetRoomPropertiesAsync(session, properties));

    public Task<RoomReply> SetPlayerProperties(Dictionary<string, RoomValue?> properties) =>
        Call(session => rooms.SetPlayerPropertiesAsync(session, properties));

    public Task<RoomReply> SendEvent(
        byte byteValue, string? strValue, string? strExtraInfo, int intValue, float flValue, bool boolValue, double douValue, string? strBoardModifiersInfo) =>
        Call(session => rooms.RelayAsync(session, byteValue, strValue, strExtraInfo, intValue, flValue, boolValue, douValue, strBoardModifiersInfo));

    private Task<RoomReply> Call(Func<RoomSession, Task<RoomReply>> operation)
    {
        var (session, refusal) = rooms.Admit(Context.ConnectionId);
        return session is null ? Task.FromResult(refusal!) : operation(session);
    }
}
