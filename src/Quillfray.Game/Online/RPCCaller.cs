using Quillfray.Engine.Core;
using Quillfray.Game.Core;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Online;

/// <summary>
/// Carries the messages of a match between the two devices of a room: a record handed to <see cref="SendEvent"/>
/// travels as the eight values of the remote call "ReceiveEvent" to the other player only, and arrives there as a
/// new record on the event bus, so a message from the opponent looks like a local event. One object per device,
/// kept across scene loads; the room client creates it on its first connection. A message the service could not take
/// because the link was down (not connected, or a new connection not yet back in the room) is kept and sent once more
/// after the rejoin (<see cref="ResendUnsent"/>), so no word of a short outage is lost. Each message of a room carries
/// its own number, from 1, the same when it is sent again: one whose first sending did reach the service (only its
/// answer was lost with the link) is then not relayed twice.
/// </summary>
public sealed class RPCCaller : Behaviour
{
    private readonly Lock _gate = new();
    private readonly Queue<OutgoingEvent> _unsent = new();

    /// <summary>The number of the last message sent in the current room; touched on the main thread only.</summary>
    private long _lastNumber;

    /// <summary>The room service's calls through which messages go out; set by the room client.</summary>
    internal IRoomHub? Hub { get; set; }

    /// <summary>Sends the record's eight values; they are read before this returns, so the sender may reuse the record.</summary>
    public void SendEvent(EventParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        if (Hub is { } hub)
        {
            _ = SendAsync(hub, new OutgoingEvent(
                ++_lastNumber, param.ByteValue, param.StringValue, param.ExtraInfo, param.IntValue, param.FloatValue, param.BoolValue, param.DoubleValue,
                param.BoardModifiersInfo));
        }
    }

    /// <summary>After a rejoin: sends the messages kept while the link was down, in the order they were first sent.</summary>
    public void ResendUnsent()
    {
        List<OutgoingEvent> kept;
        lock (_gate)
        {
            kept = [.. _unsent];
            _unsent.Clear();
        }

        if (Hub is { } hub && kept.Count > 0)
        {
            _ = ResendAsync(hub, kept);
        }
    }

    /// <summary>Forgets the kept messages: their room is gone (a new room, or a rejoin that failed).</summary>
    public void ForgetUnsent()
    {
        lock (_gate)
        {
            _unsent.Clear();
        }
    }

    /// <summary>
    /// The messages from now on are those of a new seat (not one taken back): numbered from 1 again, as the service
    /// counts a seat's numbers from its start.
    /// </summary>
    public void StartNewSeat() => _lastNumber = 0;

    /// <summary>The remote-call target: builds a record of its own and dispatches it.</summary>
    public static void ReceiveEvent(byte byteVal, string? strVal, string? strXtraVal, int intVal, float fltVal, bool boolVal, double douVal, string? modifiers) =>
        DispatchEventReceived(new EventParam
        {
            ByteValue = byteVal,
            StringValue = strVal,
            ExtraInfo = strXtraVal,
            IntValue = intVal,
            BoolValue = boolVal,
            FloatValue = fltVal,
            DoubleValue = douVal,
            BoardModifiersInfo = modifiers,
        });

    /// <summary>Raises the event of the message's kind; an unknown kind is dropped.</summary>
    public static void DispatchEventReceived(EventParam evParams)
    {
        ArgumentNullException.ThrowIfNull(evParams);
        GameEvent? raised = (RoomMessageKind)evParams.ByteValue switch
        {
            RoomMessageKind.NewScore => GameEvent.OpponentWordScored,
            RoomMessageKind.Freeze => GameEvent.FreezePowerUp,
            RoomMessageKind.PlayerId => GameEvent.PlayerIdReceived,
            RoomMessageKind.BoardInfo => GameEvent.BoardInfoReceived,
            RoomMessageKind.PlayerReady => GameEvent.OpponentReadyToPlay,
            _ => null,
        };
        if (raised is { } kind)
        {
            EventManager.TriggerEvent(kind, evParams);
        }
    }

    private async Task ResendAsync(IRoomHub hub, List<OutgoingEvent> kept)
    {
        foreach (var message in kept)
        {
            await SendAsync(hub, message).ConfigureAwait(false);
        }
    }

    private async Task SendAsync(IRoomHub hub, OutgoingEvent message)
    {
        var reply = await hub.SendEvent(
            message.Kind, message.StrValue, message.StrExtraInfo, message.IntValue, message.FlValue, message.BoolValue, message.DouValue, message.Modifiers,
            message.Number)
            .ConfigureAwait(false);
        if (reply.Error is RoomError.NotConnected or RoomError.NotInRoom)
        {
            lock (_gate)
            {
                _unsent.Enqueue(message);
            }
        }
        else if (!reply.Succeeded)
        {
            GameLog.Debug($"Message {message.Kind} not relayed: {reply.Error} {reply.Message}");
        }
    }

    private sealed record OutgoingEvent(
        long Number,
        byte Kind, string? StrValue, string? StrExtraInfo, int IntValue, float FlValue, bool BoolValue, double DouValue, string? Modifiers);
}
