using Microsoft.AspNetCore.SignalR;
using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms;

/// <summary>Reaches one connected client of the room service.</summary>
internal interface IRoomClients
{
    IRoomListener Client(string connectionId);
}

/// <summary>The clients of the SignalR hub.</summary>
internal sealed class HubRoomClients(IHubContext<RoomHub, IRoomListener> hub) : IRoomClients
{
    public IRoomListener Client(string connectionId) => hub.Clients.Client(connectionId);
}
