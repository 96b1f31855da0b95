/*
 * Exercises the handshake that fixes board and start time between two players, from one device's
 * side, against a scripted room service. A test first joins as creator or joiner, then delivers
 * the other player's messages inside OnMain and moves time with Host.Step. The outcome is read
 * from the raised events, the messages the service took, the board requests and the leaves. The
 * creator's path runs from the opponent's id through a board request to the sent board, and the
 * joiner's ready message sets the start. Rematches, bot matches, timeouts and a rejoin vary that
 * path.
 */
using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Online.Contracts;
using static Quillfray.Game.Tests.Online.ScriptedRoomTransport;

namespace Quillfray.Game.Tests.Online;

public sealed class SyncWaitingControllerTests : IDisposable
{
    /// <summary>
    /// JSON text that goes through the exchange and is compared verbatim, so even a changed space
    /// would fail a test.
    /// </summary>
    private const string Grid = "[[\"C\",\"A\"]]";
    private const string Words = "[\"CA\"]";

    private readonly OnlineFixture _device = new();
    /// <summary>
    /// These lists are taken once, before any join, and go on filling as events are raised, so a
    /// count covers the whole test and not just its last step.
    /// </summary>
    private readonly List<EventParam> _starts;
    private readonly List<EventParam> _boards;
    private readonly List<EventParam> _timeouts;

    public SyncWaitingControllerTests()
    {
        _starts = _device.Raised(GameEvent.GameStart);
        _boards = _device.Raised(GameEvent.LoadBoard);
        _timeouts = _device.Raised(GameEvent.SyncTimedOut);
    }

    public void Dispose() => _device.Dispose();

    private ScriptedRoomTransport Service => _device.Transport;

    /// <summary>
    /// The JSON text carried by the room properties Player1Info and Player2Info, from which the
    /// opponent's name is read.
    /// </summary>
    private static string Card(int userId, string name) => new PlayerRoomInfo { UserId = userId, Username = name }.ToJson();

    /// <summary>
    /// The joiner's half: its id goes out on joining, and the creator's board then triggers both
    /// the ready message and the local start.
    /// </summary>
    [Fact]
    public void The_joiner_introduces_itself_loads_the_creators_board_and_fixes_the_start_three_seconds_ahead()
    {
        JoinAsJoiner();
        var playerId = Assert.Single(Service.Sent);
        Assert.Equal(((byte)RoomMessageKind.PlayerId, TestOnlineServices.DefaultUserId), (playerId.ByteValue, playerId.IntValue));

        // Four seconds pass before the board comes, so a start counted from the join would miss
        // the range checked below.
        _device.Host.Step(4);
        _device.OnMain(() => Service.Deliver(RoomMessageKind.BoardInfo, intValue: 5, stringValue: Grid, extraInfo: Words, modifiers: "{m}"));

        var board = Assert.Single(_boards);
        Assert.Equal((5, Grid, Words, "{m}"), (board.IntValue, board.StringValue, board.ExtraInfo, board.BoardModifiersInfo));
        Assert.Equal(new LoadedBoard(5, Grid, Words), Assert.Single(_device.Services.ReceivedBoards)); // the result names this board
        var ready = Service.Sent[^1];
        Assert.Equal((byte)RoomMessageKind.PlayerReady, ready.ByteValue);
        var start = Assert.Single(_starts);
        // Both devices must use one start time, so the value sent to the creator has to equal the
        // one raised locally.
        Assert.Equal(ready.DoubleValue, start.DoubleValue);
        Assert.InRange(start.DoubleValue - _device.ServerTime, 2.9, 3.01);
        Assert.False(start.BoolValue);
        // The name comes from the Player1Info card in the join answer; no message carries it.
        Assert.Equal("Bob", _device.RoomClient.OpponentInformation.Username);
        Assert.False(_device.Sync.IsSynchronizing);
        // Runs past the eleven second limit to show that a finished handshake leaves no watchdog
        // behind.
        _device.Host.Step(20);
        Assert.Empty(_timeouts);
    }

    [Fact]
    public void The_creator_asks_a_board_for_the_pair_sends_it_and_starts_at_the_joiners_time()
    {
        JoinAsCreator();
        _device.OnMain(() => Service.Deliver(RoomMessageKind.PlayerId, intValue: 7));
        // 7 is the id just delivered, ES the services' BoardLanguage and 16 the letter total.
        Assert.Equal((7, "ES", 16), Assert.Single(_device.Services.BoardRequests));

        // AnswerBoard holds the callback of the latest request and is null until one was made, so
        // the id has to be delivered first.
        _device.OnMain(() => _device.Services.AnswerBoard!(new LoadedBoard(5, Grid, Words)));
        var boardInfo = Assert.Single(Service.Sent);
        // The modifiers are not among the values given to LoadedBoard: they come from
        // GetBoardModifiers, and the creator must send and load the same text.
        Assert.Equal(((byte)RoomMessageKind.BoardInfo, 5, Grid, Words, "{\"x2\":[1,2]}"),
            (boardInfo.ByteValue, boardInfo.IntValue, boardInfo.StringValue, boardInfo.ExtraInfo, boardInfo.BoardModifiersInfo));
        Assert.Equal("{\"x2\":[1,2]}", Assert.Single(_boards).BoardModifiersInfo);

        // 2.7 differs from the three seconds a device picks for itself, so equality below proves
        // that the joiner's time is used.
        var agreed = _device.ServerTime + 2.7;
        _device.OnMain(() => Service.Deliver(RoomMessageKind.PlayerReady, doubleValue: agreed));

        Assert.Equal((agreed, false), (Assert.Single(_starts).DoubleValue, _starts[0].BoolValue));
        _device.Host.Step(20);
        Assert.Single(_device.Services.BoardRequests); // the bot fallback was cancelled
        Assert.Empty(_timeouts);
    }

    /// <summary>
    /// The two rows lie on either side of the limit. At 6.9 seconds the id still wins and the board
    /// is asked for player 7; at 7.1 the bot's request is already out, and the late id must not add
    /// a second one.
    /// </summary>
    [Theory]
    [InlineData(6.9, 7)]
    [InlineData(7.1, SyncWaitingController.BotUserId)]
    public void A_competitive_creator_plays_the_bot_when_no_user_id_comes_within_seven_seconds(double idArrivesAfter, int boardOpponent)
    {
        JoinAsCreator();

        _device.Host.Step(idArrivesAfter);
        _device.OnMain(() => Service.Deliver(RoomMessageKind.PlayerId, intValue: 7));

        Assert.Equal(boardOpponent, Assert.Single(_device.Services.BoardRequests).OpponentId);
    }

    [Fact]
    public void A_bot_match_loads_its_board_leaves_the_room_and_starts_three_seconds_later()
    {
        JoinAsCreator();
        // Just the card arrives, without a PlayerId message, so the seven second wait still runs
        // out.
        _device.OnMain(() => Service.Listener.RoomPropertiesChanged(RoomName, new() { ["Player2Info"] = RoomValue.Of(Card(9, "Quiet")) }));
        _device.Host.Step(7.1);
        Assert.Equal([false], Service.Leaves); // the seat is given up for good the moment the bot is chosen

        _device.OnMain(() => _device.Services.AnswerBoard!(new LoadedBoard(5, Grid, Words)));

        var start = Assert.Single(_starts);
        Assert.True(start.BoolValue);
        Assert.InRange(start.DoubleValue - _device.ServerTime, 2.9, 3.01);
        Assert.Single(_boards);
        // The bot needs no messages, so the board is loaded locally and not sent to the room.
        Assert.Empty(Service.Sent);
        // The entries are the becomeInactive arguments: false from the moment the bot was chosen,
        // true from a further leave by the time the match starts.
        Assert.Equal([false, true], Service.Leaves);
        Assert.Null(_device.RoomClient.CurrentRoom);
        Assert.Equal("Quiet", _device.RoomClient.OpponentInformation.Username); // the joiner's card, though its id never came
    }

    [Fact]
    public void A_friendly_creator_waits_for_its_friend_without_a_bot()
    {
        JoinAsCreator(friendly: true);

        // Sixty seconds lie far beyond both the bot limit and the eleven second timeout, and
        // neither may act while the friend is awaited.
        _device.Host.Step(60);

        Assert.Empty(_device.Services.BoardRequests);
        Assert.Empty(_timeouts);
    }

    [Fact]
    public void A_joiner_whose_board_never_comes_times_out_eleven_seconds_after_its_id_went()
    {
        JoinAsJoiner();

        // The id went out during the join, so time counts from there: nothing at 10.9 seconds, the
        // timeout by 11.1.
        _device.Host.Step(10.9);
        Assert.Empty(_timeouts);
        _device.Host.Step(0.2);

        Assert.Single(_timeouts);
        Assert.False(_device.Sync.IsSynchronizing);
        _device.OnMain(() => Service.Deliver(RoomMessageKind.BoardInfo, intValue: 5, stringValue: Grid, extraInfo: Words));
        Assert.Empty(_starts); // a board after the timeout starts nothing
    }

    [Fact]
    public void The_other_player_leaving_ends_the_handshake_at_once_and_no_bot_match_follows()
    {
        JoinAsCreator();
        _device.OnMain(() => Service.Listener.PlayerEntered(RoomName, ScriptedRoomTransport.Player(2, "bob")));

        _device.OnMain(() => Service.Listener.PlayerLeft(RoomName, new RoomPlayer(2, "bob", false, [])));
        // Passes the seven second bot limit, which would show up as a board request had the
        // fallback survived the leave.
        _device.Host.Step(10);

        Assert.Single(_timeouts);
        Assert.Empty(_device.Services.BoardRequests);
    }

    [Fact]
    public void Pressing_leave_cancels_the_watchdog_and_the_bot_fallback()
    {
        JoinAsCreator();

        _device.OnMain(() => EventManager.TriggerEvent(GameEvent.LeaveButtonPressed));
        // Thirty seconds cover both limits, so a timer that was still running would leave a trace
        // in one of the two lists.
        _device.Host.Step(30);

        Assert.Empty(_device.Services.BoardRequests);
        Assert.Empty(_timeouts);
    }

    [Fact]
    public void A_rejoin_during_a_running_match_starts_no_new_handshake()
    {
        JoinAsCreator();
        _device.OnMain(() => Service.Deliver(RoomMessageKind.PlayerId, intValue: 7));
        _device.OnMain(() => _device.Services.AnswerBoard!(new LoadedBoard(5, Grid, Words)));
        _device.OnMain(() => Service.Deliver(RoomMessageKind.PlayerReady, doubleValue: _device.ServerTime + 3));
        Assert.Single(_starts);
        var sent = Service.Sent.Count;

        // Must be queued before the cut, because the client reconnects by itself while the host
        // steps and its next join takes this answer.
        Service.AnswerNextJoin(RoomReply.Joined(Rejoined(Created())));
        Service.Cut();
        _device.Host.Step(1);
        Assert.Equal(RoomStatus.InRoom, _device.RoomClient.PlayerStatus);
        // Long enough for a wrongly restarted handshake to ask for a board or time out.
        _device.Host.Step(20);

        Assert.Single(_device.Services.BoardRequests);
        Assert.Equal(sent, Service.Sent.Count);
        Assert.Empty(_timeouts);
        Assert.Single(_starts);
    }

    [Fact]
    public void A_stray_user_id_during_a_match_changes_nothing()
    {
        JoinAsJoiner();
        _device.OnMain(() => Service.Deliver(RoomMessageKind.BoardInfo, intValue: 5, stringValue: Grid, extraInfo: Words));
        var sent = Service.Sent.Count;

        // The match is already running. In a handshake the id would make a creator ask for a
        // board, and board 6 would make a joiner send ready and start again.
        _device.OnMain(() =>
        {
            Service.Deliver(RoomMessageKind.PlayerId, intValue: 7);
            Service.Deliver(RoomMessageKind.BoardInfo, intValue: 6, stringValue: Grid, extraInfo: Words);
        });
        _device.Host.Step(15);

        Assert.Empty(_device.Services.BoardRequests);
        Assert.Single(_starts);
        Assert.Equal(sent, Service.Sent.Count);
        Assert.Empty(_timeouts);
    }

    [Fact]
    public void A_rematch_runs_the_exchange_again_in_the_same_room_with_the_same_language_on_a_new_board_and_without_a_bot()
    {
        JoinAsCreator(friendly: true);
        PlayFirstMatchAsCreator();
        _device.Services.FriendlyMatchLanguage = "DE"; // the record of the last match is gone when a rematch starts

        _device.OnMain(() => _device.Sync.StartRematch());
        // Goes one second past the bot limit yet stays short of the eleven seconds after which a
        // stalled rematch fails.
        _device.Host.Step(SyncWaitingController.TimeToPlayAgainstBot + 1);
        Assert.Single(_device.Services.BoardRequests); // no bot stands in for the opponent of a rematch
        _device.OnMain(() => Service.Deliver(RoomMessageKind.PlayerId, intValue: 7));
        _device.OnMain(() => _device.Services.AnswerBoard!(new LoadedBoard(6, Grid, Words)));
        _device.OnMain(() => Service.Deliver(RoomMessageKind.PlayerReady, doubleValue: _device.ServerTime + 3));

        // The second request still says FR although the services now answer DE, so the language
        // was kept from the first match.
        Assert.Equal([(7, "FR", 16), (7, "FR", 16)], _device.Services.BoardRequests);
        Assert.Equal([5, 6], Service.Sent.Where(m => m.ByteValue == (byte)RoomMessageKind.BoardInfo).Select(m => m.IntValue));
        // The match must be booked under the new board 6, not the 5 of the first round.
        Assert.Equal(6, _device.RoomClient.Messenger!.MatchBoardId);
        Assert.Equal(2, _starts.Count);
        Assert.Single(_device.Joins);
        Assert.Empty(Service.Leaves);
    }

    [Fact]
    public void A_rematch_joiner_introduces_itself_again()
    {
        JoinAsJoiner();
        _device.OnMain(() => Service.Deliver(RoomMessageKind.BoardInfo, intValue: 5, stringValue: Grid, extraInfo: Words));

        _device.OnMain(() => _device.Sync.StartRematch());

        // One id was sent on joining and one by StartRematch, without a new join in between.
        Assert.Equal(2, Service.Sent.Count(m => m.ByteValue == (byte)RoomMessageKind.PlayerId));
        Assert.True(_device.Sync.IsSynchronizing);
    }

    /// <summary>
    /// Both ways of losing a rematch must end in one RematchFailed and no SyncTimedOut, the event a
    /// first handshake raises in the same situations.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rematch_that_stalls_or_loses_its_opponent_fails_without_sending_the_waiting_room_searching(bool opponentLeaves)
    {
        JoinAsCreator();
        PlayFirstMatchAsCreator();
        var failures = 0;
        _device.Sync.RematchFailed += () => failures++;

        _device.OnMain(() => _device.Sync.StartRematch());
        if (opponentLeaves)
        {
            _device.OnMain(() => Service.Listener.PlayerLeft(RoomName, new RoomPlayer(2, "bob", false, [])));
        }
        else
        {
            _device.Host.Step(10.9);
            Assert.Equal(0, failures);
            _device.Host.Step(0.2);
        }

        Assert.Equal(1, failures);
        Assert.Empty(_timeouts);
        Assert.False(_device.Sync.IsSynchronizing);
    }

    /// <summary>
    /// Needs a room from JoinAsCreator. The order is fixed: the id causes the board request, the
    /// request supplies AnswerBoard, and the ready message starts the match. The closing check
    /// allows one start so far, so it cannot run twice in a test.
    /// </summary>
    private void PlayFirstMatchAsCreator()
    {
        _device.OnMain(() => Service.Deliver(RoomMessageKind.PlayerId, intValue: 7));
        _device.OnMain(() => _device.Services.AnswerBoard!(new LoadedBoard(5, Grid, Words)));
        _device.OnMain(() => Service.Deliver(RoomMessageKind.PlayerReady, doubleValue: _device.ServerTime + 3));
        Assert.Single(_starts);
    }

    /// <summary>
    /// The answer seats this device as actor 2 beside a creator whose card names user 7, which
    /// gives it the joiner's part.
    /// </summary>
    private void JoinAsJoiner() =>
        _device.ConnectAndJoin(JoinedAsSecond(new() { ["CurrentRoomID"] = RoomValue.Of(77), ["Player1Info"] = RoomValue.Of(Card(7, "Bob")) }));

    /// <summary>
    /// No join answer is queued, so the transport creates an empty room with this device as actor
    /// 1. The last check stops a test that would otherwise run in the joiner's part.
    /// </summary>
    private void JoinAsCreator(bool friendly = false)
    {
        _device.Connect();
        if (friendly)
        {
            _device.OnMain(() => _device.RoomClient.JoinFriendlyRoom("friends-1"));
        }
        else
        {
            _device.OnMain(() => _device.RoomClient.JoinRoom(null));
        }

        Assert.True(_device.RoomClient.IsRoomCreator);
    }
}
