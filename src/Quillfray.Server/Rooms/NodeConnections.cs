using Microsoft.AspNetCore.SignalR;
using Quillfray.Online.Contracts;
using Quillfray.Server.Rooms.Grains;

namespace Quillfray.Server.Rooms;

/// <summary>
/// This node's room-service connections, as the room grains reach them (<see cref="Node"/>, a grain observer):
/// each call goes to the named connection of the SignalR hub. A send is started and not waited for, so one slow
/// client holds up no other; the hub writes a connection's messages in the order they were started. A room message
/// that fails to write at once fails its call; a later failure is only logged.
/// </summary>
internal sealed partial class NodeConnections(IHubContext<RoomHub, IRoomListener> hub, IGrainFactory grains, ILogger<NodeConnections> logger)
    : IRoomConnections, ILifecycleParticipant<ISiloLifecycle>
{
    private RoomNode? _node;

    /// <summary>This node's id among the room service's nodes.</summary>
    public string Id { get; } = Guid.NewGuid().ToString("N");

    /// <summary>How the grains reach this node, made once the silo runs (<see cref="Participate"/>).</summary>
    public RoomNode Node => _node ?? throw new InvalidOperationException("The room silo has not started.");

    /// <summary>
    /// Makes the node's grain observer as the silo becomes active: outside any grain's turn, which Orleans requires
    /// (a hub call's continuation may run inside one after a grain call answered it).
    /// </summary>
    public void Participate(ISiloLifecycle lifecycle) => lifecycle.Subscribe(
        nameof(NodeConnections), ServiceLifecycleStage.Active,
        _ =>
        {
            _node = new RoomNode(Id, grains.CreateObjectReference<IRoomConnections>(this));
            return Task.CompletedTask;
        });

    public Task PlayerEntered(string connectionId, string roomName, RoomPlayer player) =>
        Send(hub.Clients.Client(connectionId).PlayerEntered(roomName, player));

    public Task PlayerLeft(string connectionId, string roomName, RoomPlayer player) =>
        Send(hub.Clients.Client(connectionId).PlayerLeft(roomName, player));

    public Task RoomPropertiesChanged(string connectionId, string roomName, Dictionary<string, RoomValue?> changed) =>
        Send(hub.Clients.Client(connectionId).RoomPropertiesChanged(roomName, changed));

    public Task PlayerPropertiesChanged(string connectionId, string roomName, int actorNumber, Dictionary<string, RoomValue?> changed) =>
        Send(hub.Clients.Client(connectionId).PlayerPropertiesChanged(roomName, actorNumber, changed));

    public Task ReceiveEvent(
        string connectionId, string roomName, long number,
        byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo) =>
        Deliver(hub.Clients.Client(connectionId).ReceiveEvent(
            roomName, number, byteValue, stringValue, extraInfo, intValue, floatValue, boolValue, doubleValue, boardModifiersInfo));

    public Task ReceiveEventFrom(
        string connectionId, string roomName, long number, int senderActor, long senderNumber,
        byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo) =>
        Deliver(hub.Clients.Client(connectionId).ReceiveEventFrom(
            roomName, number, senderActor, senderNumber, byteValue, stringValue, extraInfo, intValue, floatValue, boolValue, doubleValue, boardModifiersInfo));

    public Task RoomRecovered(string connectionId, string roomName) => Send(hub.Clients.Client(connectionId).RoomRecovered(roomName));

    public Task FriendlyMatchRequested(string connectionId, FriendlyMatchNotice notice) =>
        Send(hub.Clients.Client(connectionId).FriendlyMatchRequested(notice));

    /// <summary>
    /// As <see cref="Send"/>, but a message that failed to write already fails the call: the room's delivery then
    /// drops it from the seat's log (<see cref="RoomRelay.DeliverAsync"/>).
    /// </summary>
    private Task Deliver(Task sending) => sending.IsFaulted ? sending : Send(sending);

    private Task Send(Task sending)
    {
        if (!sending.IsCompletedSuccessfully)
        {
            _ = sending.ContinueWith(
                failed => LogSendFailed(failed.Exception!.GetBaseException()),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }

        return Task.CompletedTask;
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "A room message could not be sent to its connection.")]
    private partial void LogSendFailed(Exception exception);
}
