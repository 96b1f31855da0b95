using Quillfray.Engine.Core;
using Quillfray.Game.Core;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Online;

/// <summary>
/// Carries the messages of a match between the two devices of a room: a record handed to <see cref="SendEvent"/>
/// travels as the eight values of the remote call "ReceiveEvent" to the other player only, and arrives there as a
/// new record on the event bus, so a message from the opponent looks like a local event. One object per device,
/// kept across scene loads; the room client creates it on its first connection.
/// </summary>
public sealed class RPCCaller : Behaviour
{
    /// <summary>The room service's calls through which messages go out; set by the room client.</summary>
    internal IRoomHub? Hub { get; set; }

    /// <summary>Sends the record's eight values; they are read before this returns, so the sender may reuse the record.</summary>
    public void SendEvent(EventParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        if (Hub is { } hub)
        {
            _ = SendAsync(hub, param.byteValue, param.strValue, param.strExtraInfo, param.intValue, param.flValue, param.boolValue, param.douValue, param.strBoardModifiersInfo);
        }
    }

    /// <summary>The remote-call target: builds a record of its own and dispatches it.</summary>
    public static void ReceiveEvent(byte byteVal, string? strVal, string? strXtraVal, int intVal, float fltVal, bool boolVal, double douVal, string? modifiers) =>
        DispatchEventReceived(new EventParam
        {
            byteValue = byteVal,
            strValue = strVal,
            strExtraInfo = strXtraVal,
            intValue = intVal,
            boolValue = boolVal,
            flValue = fltVal,
            douValue = douVal,
            strBoardModifiersInfo = modifiers,
        });

    /// <summary>Raises the event of the message's kind; an unknown kind is dropped.</summary>
    public static void DispatchEventReceived(EventParam evParams)
    {
        ArgumentNullException.ThrowIfNull(evParams);
        EVENT_TYPE? raised = (PUN_EVENT_TYPE)evParams.byteValue switch
        {
            PUN_EVENT_TYPE.NewScore => EVENT_TYPE.SCORE_OPPONENT_WORD,
            PUN_EVENT_TYPE.Freeze => EVENT_TYPE.POWERUP_FREEZE,
            PUN_EVENT_TYPE.PlayerId => EVENT_TYPE.PHOTON_RECEIVEDPLAYERID,
            PUN_EVENT_TYPE.BoardInfo => EVENT_TYPE.PHOTON_RECEIVEDBOARDINFO,
            PUN_EVENT_TYPE.PlayerReady => EVENT_TYPE.PHOTON_OPPONENTREADYTOPLAY,
            _ => null,
        };
        if (raised is { } kind)
        {
            EventManager.TriggerEvent(kind, evParams);
        }
    }

    private static async Task SendAsync(
        IRoomHub hub, byte kind, string? strValue, string? strExtraInfo, int intValue, float flValue, bool boolValue, double douValue, string? modifiers)
    {
        var reply = await hub.SendEvent(kind, strValue, strExtraInfo, intValue, flValue, boolValue, douValue, modifiers).ConfigureAwait(false);
        if (!reply.Succeeded)
        {
            GameLog.Debug($"Message {kind} not relayed: {reply.Error} {reply.Message}");
        }
    }
}
