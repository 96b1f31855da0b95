/*
 * Covers both directions of the match messages: RPCCaller.ReceiveEvent turning an incoming message
 * into a game event, and RoomClient.SendEvent handing a record to the transport. The receiving
 * tests call the static method directly and watch EventManager, while the sending tests need a
 * joined room and read what the scripted transport took. Listeners have to be in place before a
 * message is received, since events are not replayed to later ones.
 */
using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Tests.Online;

public sealed class RPCCallerTests : IDisposable
{
    private readonly OnlineFixture _device = new();

    public void Dispose() => _device.Dispose();

    [Theory]
    [InlineData(PUN_EVENT_TYPE.NewScore, EVENT_TYPE.SCORE_OPPONENT_WORD)]
    [InlineData(PUN_EVENT_TYPE.Freeze, EVENT_TYPE.POWERUP_FREEZE)]
    [InlineData(PUN_EVENT_TYPE.PlayerId, EVENT_TYPE.PHOTON_RECEIVEDPLAYERID)]
    [InlineData(PUN_EVENT_TYPE.BoardInfo, EVENT_TYPE.PHOTON_RECEIVEDBOARDINFO)]
    [InlineData(PUN_EVENT_TYPE.PlayerReady, EVENT_TYPE.PHOTON_OPPONENTREADYTOPLAY)]
    public void Each_kind_raises_its_event_with_all_eight_values(PUN_EVENT_TYPE kind, EVENT_TYPE raised)
    {
        var seen = _device.Raised(raised);

        RPCCaller.ReceiveEvent((byte)kind, "a", "b", 3, 4.5f, true, 6.25, "m");

        var param = Assert.Single(seen);
        Assert.Equal(((byte)kind, "a", "b", 3, 4.5f, true, 6.25, "m"),
            (param.byteValue, param.strValue, param.strExtraInfo, param.intValue, param.flValue, param.boolValue, param.douValue, param.strBoardModifiersInfo));
    }

    [Fact]
    public void An_unknown_kind_raises_nothing_and_each_message_has_a_record_of_its_own()
    {
        // The list keeps the very records raised, where Raised stores copies. If ReceiveEvent
        // reused one record, both entries would read TWO at the end.
        var kept = new List<EventParam>();
        EventManager.StartListening(EVENT_TYPE.SCORE_OPPONENT_WORD, kept.Add);
        var anything = 0;
        // Listening to every kind shows that 5 raises no event at all. The count is checked before
        // the valid messages below, which would raise it too.
        foreach (var kind in Enum.GetValues<EVENT_TYPE>())
        {
            EventManager.StartListening(kind, _ => anything++);
        }

        RPCCaller.ReceiveEvent(5, "x", null, 0, 0, false, 0, null);
        Assert.Equal(0, anything);

        RPCCaller.ReceiveEvent(0, "ONE", null, 1, 0, false, 0, null);
        RPCCaller.ReceiveEvent(0, "TWO", null, 2, 0, false, 0, null);
        Assert.Equal(["ONE", "TWO"], kept.Select(p => p.strValue));
    }

    [Fact]
    public void A_sent_record_goes_out_with_its_eight_values_and_may_be_reused_at_once()
    {
        _device.ConnectAndJoin();
        var record = new EventParam { byteValue = 0, strValue = "CASA", strExtraInfo = "0|1|2|3|", intValue = 17, flValue = 6.5f, douValue = 2, strBoardModifiersInfo = null };

        _device.OnMain(() =>
        {
            // The record is changed within the same main-thread action, right after the call, so
            // CASA arrives only if SendEvent took the values before returning.
            _device.RoomClient.SendEvent(record);
            record.strValue = "CHANGED";
        });

        var sent = Assert.Single(_device.Transport.Sent);
        Assert.Equal(("CASA", "0|1|2|3|", 17, 6.5f, 2.0), (sent.strValue, sent.strExtraInfo, sent.intValue, sent.flValue, sent.douValue));
    }

    [Fact]
    public void A_message_sent_while_the_link_is_down_goes_out_once_after_the_rejoin_with_its_first_number_and_a_new_seat_counts_from_one()
    {
        _device.ConnectAndJoin();
        _device.OnMain(() => _device.RoomClient.SendEvent(new EventParam { byteValue = 0, strValue = "MESA" }));
        _device.Transport.Cut();
        // The reply is queued after the cut but before the clock moves, so the rejoin finds it.
        // The default reply would describe a newly created room instead of a kept seat.
        _device.Transport.AnswerNextJoin(RoomReply.Joined(ScriptedRoomTransport.Rejoined(ScriptedRoomTransport.Created())));
        _device.OnMain(() => _device.RoomClient.SendEvent(new EventParam { byteValue = 0, strValue = "CASA" }));
        // The transport records messages only while connected, so CASA is still waiting in the
        // client here.
        Assert.Equal(["MESA"], _device.Transport.Sent.Select(m => m.strValue));

        _device.Host.Step(1);
        _device.Host.RunFrames(5);
        Assert.Equal(["MESA", "CASA"], _device.Transport.Sent.Select(m => m.strValue));
        _device.Host.Step(1);
        // A further second and a new message show that CASA is not sent again.
        _device.OnMain(() => _device.RoomClient.SendEvent(new EventParam { byteValue = 0, strValue = "LUNA" }));
        Assert.Equal(["MESA", "CASA", "LUNA"], _device.Transport.Sent.Select(m => m.strValue));

        _device.OnMain(() => _device.RoomClient.LeaveRoom());
        _device.Transport.AnswerNextJoin(RoomReply.Joined(ScriptedRoomTransport.Created() with { Name = "room-2" }));
        _device.OnMain(() => _device.RoomClient.JoinRoom(null));
        _device.OnMain(() => _device.RoomClient.SendEvent(new EventParam { byteValue = 0, strValue = "SOL" }));
        Assert.Equal("SOL", _device.Transport.Sent[^1].strValue);
        // MESA took 1, CASA kept 2 although it left only after the rejoin, and LUNA took 3. SOL
        // restarts at 1 because room-2 is a new seat.
        Assert.Equal([1L, 2L, 3L, 1L], _device.Transport.SentNumbers);
    }
}
