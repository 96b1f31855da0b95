using Microsoft.AspNetCore.SignalR.Client;
using Quillfray.Online.Contracts;

namespace Quillfray.Online.SignalR;

/// <summary>Binds the server-to-client contract's methods, by name, to a listener.</summary>
public static class RoomListenerBinding
{
    private static readonly Type[] EventArguments =
        [typeof(byte), typeof(string), typeof(string), typeof(int), typeof(float), typeof(bool), typeof(double), typeof(string)];

    public static void Bind(HubConnection connection, IRoomListener listener)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(listener);
        connection.On<string, RoomPlayer>(nameof(IRoomListener.PlayerEntered), listener.PlayerEntered);
        connection.On<string, RoomPlayer>(nameof(IRoomListener.PlayerLeft), listener.PlayerLeft);
        connection.On<string, Dictionary<string, RoomValue?>>(nameof(IRoomListener.RoomPropertiesChanged), listener.RoomPropertiesChanged);
        connection.On<string, int, Dictionary<string, RoomValue?>>(nameof(IRoomListener.PlayerPropertiesChanged), listener.PlayerPropertiesChanged);
        connection.On(nameof(IRoomListener.ReceiveEvent), EventArguments, args => listener.ReceiveEvent(
            (byte)args[0]!, (string?)args[1], (string?)args[2], (int)args[3]!, (float)args[4]!, (bool)args[5]!, (double)args[6]!, (string?)args[7]));
    }
}
