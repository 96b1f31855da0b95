/*
 * Forwards hub calls to whichever connection the supplied function returns at that moment, so one
 * proxy stays usable while its owner replaces the connection. The public methods only pair a
 * method name with its arguments; they all go through Invoke, which checks the connection, sends
 * the call and turns the listed failures into a reply. No state is kept between calls.
 */
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Quillfray.Online.Contracts;

namespace Quillfray.Online.SignalR;

/// <summary>
/// The hub contract over a SignalR connection: each call invokes the hub method of the contract's name. A call that
/// cannot reach the service (no connection, a dropped one) answers <see cref="RoomError.NotConnected"/> instead of
/// throwing, so callers handle one kind of failure.
/// </summary>
public sealed class RoomHubProxy(Func<HubConnection?> connection) : IRoomHub
{
    public RoomHubProxy(HubConnection connection)
        : this(() => connection)
    {
    }

    public Task<RoomReply> Connect(ConnectRequest request) => Invoke(nameof(Connect), request);

    public Task<RoomReply> JoinRandomRoom(JoinRandomRequest request) => Invoke(nameof(JoinRandomRoom), request);

    public Task<RoomReply> JoinRandomOrCreateRoom(JoinRandomRequest request, RoomOptions options) =>
        Invoke(nameof(JoinRandomOrCreateRoom), request, options);

    public Task<RoomReply> CreateRoom(RoomOptions options) => Invoke(nameof(CreateRoom), options);

    public Task<RoomReply> JoinOrCreateRoom(string roomName, RoomOptions options, long lastEventNumber) =>
        Invoke(nameof(JoinOrCreateRoom), roomName, options, lastEventNumber);

    public Task<RoomReply> RejoinRoom(string roomName, long lastEventNumber) => Invoke(nameof(RejoinRoom), roomName, lastEventNumber);

    public Task<RoomReply> LeaveRoom(bool becomeInactive) => Invoke(nameof(LeaveRoom), becomeInactive);

    public Task<RoomReply> SetRoomProperties(Dictionary<string, RoomValue?> properties) => Invoke(nameof(SetRoomProperties), properties);

    public Task<RoomReply> SetPlayerProperties(Dictionary<string, RoomValue?> properties) => Invoke(nameof(SetPlayerProperties), properties);

    /// <summary>
    /// The arguments travel by position, so their order here must match the hub method's. The
    /// message number is sent even when the caller leaves it at 0.
    /// </summary>
    public Task<RoomReply> SendEvent(
        byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo,
        long messageNumber = 0) =>
        Invoke(nameof(SendEvent), byteValue, stringValue, extraInfo, intValue, floatValue, boolValue, doubleValue, boardModifiersInfo, messageNumber);

    private async Task<RoomReply> Invoke(string method, params object?[] arguments)
    {
        // Reads the connection once, so the state check and the call below use the same object
        // even if the owner swaps it in between. Null, connecting and reconnecting all end here,
        // with nothing sent.
        if (connection() is not { State: HubConnectionState.Connected } current)
        {
            return RoomReply.Refused(RoomError.NotConnected, "Not connected to the room service.");
        }

        try
        {
            // InvokeCoreAsync takes the array as the whole argument list; InvokeAsync would send
            // it as one single argument.
            return await current.InvokeCoreAsync<RoomReply>(method, arguments).ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is InvalidOperationException or HubException or IOException or OperationCanceledException)
        {
            // The connection can still drop after the check above, and a HubException means the
            // service answered with an error, so this reply does not prove that the call never ran
            // there. Other exception types reach the caller.
            return RoomReply.Refused(RoomError.NotConnected, exception.Message);
        }
    }
}
