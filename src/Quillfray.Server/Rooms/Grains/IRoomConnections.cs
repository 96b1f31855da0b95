using Orleans.Concurrency;
using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms.Grains;

/// <summary>
/// The room service's connections on one server node, as the room grains reach them: each call names the connection
/// and carries what <see cref="IRoomListener"/> tells it. One-way, so a slow or gone node never holds up a room.
/// </summary>
internal interface IRoomConnections : IGrainObserver
{
    [OneWay]
    Task PlayerEntered(string connectionId, string roomName, RoomPlayer player);

    [OneWay]
    Task PlayerLeft(string connectionId, string roomName, RoomPlayer player);

    [OneWay]
    Task RoomPropertiesChanged(string connectionId, string roomName, Dictionary<string, RoomValue?> changed);

    [OneWay]
    Task PlayerPropertiesChanged(string connectionId, string roomName, int actorNumber, Dictionary<string, RoomValue?> changed);

    [OneWay]
    Task ReceiveEvent(
        string connectionId, string roomName, long number,
        byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo);
}
