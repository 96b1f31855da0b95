/*
 * Registers one handler per notification on a connection, which SignalRRoomTransport does before
 * starting it so that no early message finds its handler missing. Notifications with few
 * parameters use the typed overloads of On; the two in-room message forms have more than those
 * overloads take, so they are described by type arrays and unpacked by index.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Quillfray.Online.Contracts;

namespace Quillfray.Online.SignalR;

/// <summary>Binds the server-to-client contract's methods, by name, to a listener.</summary>
public static class RoomListenerBinding
{
    /// <summary>
    /// Position i gives the type that args[i] is read as, so this list and the casts in Bind must
    /// change together.
    /// </summary>
    private static readonly Type[] EventArguments =
        [typeof(string), typeof(long), typeof(byte), typeof(string), typeof(string), typeof(int), typeof(float), typeof(bool), typeof(double), typeof(string)];

    /// <summary>
    /// An int and a long are inserted at positions 2 and 3, so the byte sits at index 4 here, not
    /// 2.
    /// </summary>
    private static readonly Type[] SenderEventArguments =
    [
        typeof(string), typeof(long), typeof(int), typeof(long),
        typeof(byte), typeof(string), typeof(string), typeof(int), typeof(float), typeof(bool), typeof(double), typeof(string),
    ];

    /// <summary>
    /// Call once per connection: the registrations are not kept for removal, and a second call
    /// would add handlers beside the first.
    /// </summary>
    public static void Bind(HubConnection connection, IRoomListener listener)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(listener);
        connection.On<string, RoomPlayer>(nameof(IRoomListener.PlayerEntered), listener.PlayerEntered);
        connection.On<string, RoomPlayer>(nameof(IRoomListener.PlayerLeft), listener.PlayerLeft);
        connection.On<string, Dictionary<string, RoomValue?>>(nameof(IRoomListener.RoomPropertiesChanged), listener.RoomPropertiesChanged);
        connection.On<string, int, Dictionary<string, RoomValue?>>(nameof(IRoomListener.PlayerPropertiesChanged), listener.PlayerPropertiesChanged);
        // Unboxing needs the exact type: an int entry cast to long would throw.
        connection.On(nameof(IRoomListener.ReceiveEvent), EventArguments, args => listener.ReceiveEvent(
            (string)args[0]!, (long)args[1]!, (byte)args[2]!, (string?)args[3], (string?)args[4], (int)args[5]!, (float)args[6]!, (bool)args[7]!, (double)args[8]!,
            (string?)args[9]));
        connection.On(nameof(IRoomListener.ReceiveEventFrom), SenderEventArguments, args => listener.ReceiveEventFrom(
            (string)args[0]!, (long)args[1]!, (int)args[2]!, (long)args[3]!, (byte)args[4]!, (string?)args[5], (string?)args[6], (int)args[7]!, (float)args[8]!,
            (bool)args[9]!, (double)args[10]!, (string?)args[11]));
        connection.On<string>(nameof(IRoomListener.RoomRecovered), listener.RoomRecovered);
        connection.On<FriendlyMatchNotice>(nameof(IRoomListener.FriendlyMatchRequested), listener.FriendlyMatchRequested);
    }
}
