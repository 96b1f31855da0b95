using Orleans.Concurrency;
using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms.Grains;

/// <summary>
/// The room service's connections on one server node, as the room grains reach them: each call names the connection
/// and carries what <see cref="IRoomListener"/> tells it. A room awaits each call, so what it sends one connection
/// arrives in order; the node only starts the send to the client (a slow client holds up no room).
/// </summary>
internal interface IRoomConnections : IGrainObserver
{
    Task PlayerEntered(string connectionId, string roomName, RoomPlayer player);

    Task PlayerLeft(string connectionId, string roomName, RoomPlayer player);

    Task RoomPropertiesChanged(string connectionId, string roomName, Dictionary<string, RoomValue?> changed);

    Task PlayerPropertiesChanged(string connectionId, string roomName, int actorNumber, Dictionary<string, RoomValue?> changed);

    Task ReceiveEvent(
        string connectionId, string roomName, long number,
        byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo);

    Task ReceiveEventFrom(
        string connectionId, string roomName, long number, int senderActor, long senderNumber,
        byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo);

    Task FriendlyMatchRequested(string connectionId, FriendlyMatchNotice notice);

    /// <summary>A recovered room tells the connections its seats were last reached on; one-way, as their node may be the dead one.</summary>
    [OneWay]
    Task RoomRecovered(string connectionId, string roomName);
}
