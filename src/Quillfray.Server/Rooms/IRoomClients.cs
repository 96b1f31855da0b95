using Quillfray.Online.Contracts;
using Quillfray.Server.Rooms.Grains;

namespace Quillfray.Server.Rooms;

/// <summary>Reaches one connected client of the room service.</summary>
internal interface IRoomClients
{
    IRoomListener Client(string connectionId);
}

/// <summary>
/// The clients seated in one room, as its grain reaches them: each through the node that holds its connection. A
/// connection no longer seated is reached nowhere.
/// </summary>
internal sealed class SeatClients(Func<Room?> room) : IRoomClients
{
    public IRoomListener Client(string connectionId) =>
        room()?.NodeOf(connectionId) is { } node ? new NodeListener(node, connectionId) : NowhereListener.Instance;

    /// <summary>One connection on its node.</summary>
    private sealed class NodeListener(IRoomConnections node, string connectionId) : IRoomListener
    {
        public Task PlayerEntered(string roomName, RoomPlayer player) => node.PlayerEntered(connectionId, roomName, player);

        public Task PlayerLeft(string roomName, RoomPlayer player) => node.PlayerLeft(connectionId, roomName, player);

        public Task RoomPropertiesChanged(string roomName, Dictionary<string, RoomValue?> changed) =>
            node.RoomPropertiesChanged(connectionId, roomName, changed);

        public Task PlayerPropertiesChanged(string roomName, int actorNumber, Dictionary<string, RoomValue?> changed) =>
            node.PlayerPropertiesChanged(connectionId, roomName, actorNumber, changed);

        public Task ReceiveEvent(
            string roomName, long number,
            byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo) =>
            node.ReceiveEvent(connectionId, roomName, number, byteValue, stringValue, extraInfo, intValue, floatValue, boolValue, doubleValue, boardModifiersInfo);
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
    }
}
