using Quillfray.Online.Contracts;
using Quillfray.Server.Rooms.Grains;

namespace Quillfray.Server.Rooms;

/// <summary>Reaches one connected client of the room service.</summary>
internal interface IRoomClients
{
    IRoomListener Client(string connectionId);
}

/// <summary>
/// The clients seated in one room, as its grain reaches them: each through the node that holds its connection, in
/// process when that is the grain's own node (<paramref name="local"/>, none outside a server). A connection no
/// longer seated is reached nowhere.
/// </summary>
internal sealed class SeatClients(Func<Room?> room, NodeConnections? local) : IRoomClients
{
    public IRoomListener Client(string connectionId) => room()?.NodeOf(connectionId) switch
    {
        null => NowhereListener.Instance,
        var node when local is not null && node.Id == local.Id => new NodeListener(local, connectionId),
        var node => new NodeListener(node.Reference, connectionId),
    };

    /// <summary>
    /// One connection on its node. A node that cannot be reached (it died) fails the call; that connection's player
    /// comes back on another node and its rejoin replays the seat's log, so the room goes on with the others.
    /// </summary>
    private sealed class NodeListener(IRoomConnections node, string connectionId) : IRoomListener
    {
        public Task PlayerEntered(string roomName, RoomPlayer player) => Reach(node.PlayerEntered(connectionId, roomName, player));

        public Task PlayerLeft(string roomName, RoomPlayer player) => Reach(node.PlayerLeft(connectionId, roomName, player));

        public Task RoomPropertiesChanged(string roomName, Dictionary<string, RoomValue?> changed) =>
            Reach(node.RoomPropertiesChanged(connectionId, roomName, changed));

        public Task PlayerPropertiesChanged(string roomName, int actorNumber, Dictionary<string, RoomValue?> changed) =>
            Reach(node.PlayerPropertiesChanged(connectionId, roomName, actorNumber, changed));

        public Task ReceiveEvent(
            string roomName, long number,
            byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo) =>
            Reach(node.ReceiveEvent(connectionId, roomName, number, byteValue, stringValue, extraInfo, intValue, floatValue, boolValue, doubleValue, boardModifiersInfo));

        public Task ReceiveEventFrom(
            string roomName, long number, int senderActor, long senderNumber,
            byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo) =>
            Reach(node.ReceiveEventFrom(
                connectionId, roomName, number, senderActor, senderNumber, byteValue, stringValue, extraInfo, intValue, floatValue, boolValue, doubleValue,
                boardModifiersInfo));

        public Task RoomRecovered(string roomName) => Reach(node.RoomRecovered(connectionId, roomName));

        public Task FriendlyMatchRequested(FriendlyMatchNotice notice) => Reach(node.FriendlyMatchRequested(connectionId, notice));

        private static async Task Reach(Task call)
        {
            try
            {
                await call;
            }
            catch (Exception failure) when (failure is OrleansException or TimeoutException)
            {
                // the node is gone; the seat's log keeps the message for its player's rejoin
            }
        }
    }

    private sealed class NowhereListener : IRoomListener
    {
        public static readonly NowhereListener Instance = new();

        public Task PlayerEntered(string roomName, RoomPlayer player) => Task.CompletedTask;

        public Task PlayerLeft(string roomName, RoomPlayer player) => Task.CompletedTask;

        public Task RoomPropertiesChanged(string roomName, Dictionary<string, RoomValue?> changed) => Task.CompletedTask;

        public Task PlayerPropertiesChanged(string roomName, int actorNumber, Dictionary<string, RoomValue?> changed) => Task.CompletedTask;

        public Task ReceiveEvent(
            string roomName, long number,
            byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo) =>
            Task.CompletedTask;

        public Task ReceiveEventFrom(
            string roomName, long number, int senderActor, long senderNumber,
            byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo) =>
            Task.CompletedTask;

        public Task RoomRecovered(string roomName) => Task.CompletedTask;

        public Task FriendlyMatchRequested(FriendlyMatchNotice notice) => Task.CompletedTask;
    }
}
