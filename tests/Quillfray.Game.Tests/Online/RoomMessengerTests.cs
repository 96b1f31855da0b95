/*
 * Checks both directions of the in-room messages. Incoming ones are handed straight to Receive,
 * often with no room joined, and the tests compare what the room client and the opponent feed
 * hear. BeginMatch and EndMatch set the board that match kinds are checked against. Outgoing ones
 * pass through SendEvent to the scripted transport, which records each message with its number.
 * Messages sent while the link is down are kept and go out after the rejoin, numbered by the seat
 * they then belong to.
 */
using Quillfray.Game.Core;
using Quillfray.Game.Match;
using Quillfray.Game.Online;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Tests.Online;

/// <summary>The in-room messages: what goes out, in which order and with which numbers, and what the game hears of what comes in.</summary>
public sealed class RoomMessengerTests : IDisposable
{
    private readonly OnlineFixture _device = new();

    public void Dispose() => _device.Dispose();

    private RoomMessenger Messenger => _device.RoomClient.Messenger!;

    [Theory]
    [InlineData(RoomMessageKind.NewScore, 1, 0)]
    [InlineData(RoomMessageKind.Freeze, 0, 1)]
    [InlineData(RoomMessageKind.PlayerId, 0, 0)]
    [InlineData(RoomMessageKind.BoardInfo, 0, 0)]
    [InlineData(RoomMessageKind.PlayerReady, 0, 0)]
    [InlineData(RoomMessageKind.Rematch, 0, 0)]
    public void Each_kind_reaches_the_room_client_with_all_eight_values_and_the_match_kinds_also_the_opponent_feed(
        RoomMessageKind kind, int words, int freezes)
    {
        _device.Connect();
        Messenger.BeginMatch(6); // the match kinds carry their match's board
        // Listens to every game event to show that a room message raises none of them. The
        // listeners start after Connect, because connecting raises an event of its own.
        var anything = 0;
        foreach (var any in Enum.GetValues<GameEvent>())
        {
            EventManager.StartListening(any, _ => anything++);
        }

        // The double value 6 is the board given to BeginMatch; with another board the match kinds
        // would be dropped.
        Messenger.Receive(new RoomMessage(kind, "a", "b", 3, 4.5f, true, 6, "m"));

        Assert.Equal(new RoomMessage(kind, "a", "b", 3, 4.5f, true, 6, "m"), Assert.Single(_device.Messages));
        Assert.Equal(0, anything);
        Assert.Equal((words, freezes), (_device.OpponentWords.Count, _device.Freezes));
    }

    [Theory]
    [InlineData("QUIT", "5|6|2|", "QUIT", "5|6|2|")]
    [InlineData(null, null, "", "")]
    public void A_scored_word_reaches_the_match_as_its_word_points_the_senders_total_and_its_path(
        string? word, string? path, string heardWord, string heardPath)
    {
        _device.Connect();

        // The word's points come from the float, 12, and the sender's total from the integer, 24.
        // A null word or path is heard as an empty string. No match was begun, and a message with
        // board 0 still gets through.
        Messenger.Receive(new RoomMessage(RoomMessageKind.NewScore, word, path, 24, 12f, false, 0, null));

        Assert.Equal(new OpponentWord(heardWord, 12, 24, heardPath), Assert.Single(_device.OpponentWords));
    }

    [Fact]
    public void An_unknown_kind_reaches_nobody_and_each_word_reaches_the_match_once()
    {
        _device.Connect();
        var anything = 0;
        foreach (var kind in Enum.GetValues<GameEvent>())
        {
            EventManager.StartListening(kind, _ => anything++);
        }

        // A number outside the known kinds is dropped without an exception, and neither the room
        // client nor the feed records it.
        Messenger.Receive(new RoomMessage((RoomMessageKind)200, "x", null, 0, 0, false, 0, null));
        Assert.Equal(0, anything);
        Assert.Empty(_device.Messages);
        Assert.Empty(_device.OpponentWords);

        Messenger.Receive(new RoomMessage(RoomMessageKind.NewScore, "ONE", null, 1, 0, false, 0, null));
        Messenger.Receive(new RoomMessage(RoomMessageKind.NewScore, "TWO", null, 2, 0, false, 0, null));
        Assert.Equal(["ONE", "TWO"], _device.OpponentWords.Select(w => w.Word));
    }

    [Fact]
    public void A_sent_record_goes_out_with_its_eight_values_a_match_kind_naming_its_board_and_may_be_reused_at_once()
    {
        _device.ConnectAndJoin();
        Messenger.BeginMatch(9);
        // The double value 2 is there to be replaced: a match kind goes out with the board of
        // BeginMatch, 9.
        var record = new EventParam { ByteValue = 0, StringValue = "CASA", ExtraInfo = "0|1|2|3|", IntValue = 17, FloatValue = 6.5f, DoubleValue = 2, BoardModifiersInfo = null };

        _device.OnMain(() =>
        {
            _device.RoomClient.SendEvent(record);
            // Changed right after the send. The transport must still hold CASA, so the values are
            // taken during SendEvent and the caller may refill its record.
            record.StringValue = "CHANGED";
        });

        var sent = Assert.Single(_device.Transport.Sent);
        Assert.Equal(("CASA", "0|1|2|3|", 17, 6.5f, 9.0), (sent.StringValue, sent.ExtraInfo, sent.IntValue, sent.FloatValue, sent.DoubleValue));
    }

    /// <summary>In a room that plays a second match, the first match's late messages reach neither the game nor the feed.</summary>
    [Theory]
    [InlineData(RoomMessageKind.NewScore, 5, false, true)]
    [InlineData(RoomMessageKind.NewScore, 4, false, false)] // the match before, late
    [InlineData(RoomMessageKind.NewScore, 5, true, false)] // after its match ended
    [InlineData(RoomMessageKind.Freeze, 5, true, false)]
    [InlineData(RoomMessageKind.PlayerLeft, 4, false, false)]
    [InlineData(RoomMessageKind.Rematch, 5, true, true)] // the ask comes after the end
    [InlineData(RoomMessageKind.Rematch, 4, true, false)] // the ask after an earlier match
    [InlineData(RoomMessageKind.BoardInfo, 4, true, true)] // the handshake's messages name no match
    public void A_match_kind_reaches_the_game_only_for_the_current_match_and_only_while_it_runs(
        RoomMessageKind kind, double board, bool ended, bool reaches)
    {
        _device.Connect();
        // The current match is 5. A score or PlayerLeft for board 4 is dropped while it runs, and
        // after EndMatch so are scores and freezes for 5. Rematch is checked by board but not by
        // whether the match runs, so 5 passes after the end and 4 does not. BoardInfo is checked
        // by neither and passes with 4.
        Messenger.BeginMatch(5);
        if (ended)
        {
            Messenger.EndMatch();
        }

        Messenger.Receive(new RoomMessage(kind, "SOL", null, 3, 3f, false, board, null));

        Assert.Equal(reaches, _device.Messages.Count == 1);
        // Only a score becomes an opponent word; a Rematch or BoardInfo that gets through stops at
        // the room client.
        Assert.Equal(reaches && kind == RoomMessageKind.NewScore, _device.OpponentWords.Count == 1);
    }

    [Fact]
    public void A_message_sent_while_the_link_is_down_goes_out_once_after_the_rejoin_with_its_first_number_and_a_new_seat_counts_from_one()
    {
        _device.ConnectAndJoin();
        _device.OnMain(() => _device.RoomClient.SendEvent(new EventParam { ByteValue = 0, StringValue = "MESA" }));
        _device.Transport.Cut();
        _device.Transport.AnswerNextJoin(RoomReply.Joined(ScriptedRoomTransport.Rejoined(ScriptedRoomTransport.Created())));
        // The link is down, so CASA is kept and the transport's list still ends with MESA.
        _device.OnMain(() => _device.RoomClient.SendEvent(new EventParam { ByteValue = 0, StringValue = "CASA" }));
        Assert.Equal(["MESA"], _device.Transport.Sent.Select(m => m.StringValue));

        _device.Host.Step(1);
        _device.Host.RunFrames(5);
        Assert.Equal(["MESA", "CASA"], _device.Transport.Sent.Select(m => m.StringValue));
        // Another second passes so that a second sending of CASA would show up before LUNA.
        _device.Host.Step(1);
        _device.OnMain(() => _device.RoomClient.SendEvent(new EventParam { ByteValue = 0, StringValue = "LUNA" }));
        Assert.Equal(["MESA", "CASA", "LUNA"], _device.Transport.Sent.Select(m => m.StringValue));

        // Leaving ends the seat and its count. MESA, CASA and LUNA took 1, 2 and 3 in the first
        // room, and SOL starts at 1 in room-2.
        _device.OnMain(() => _device.RoomClient.LeaveRoom());
        _device.Transport.AnswerNextJoin(RoomReply.Joined(ScriptedRoomTransport.Created() with { Name = "room-2" }));
        _device.OnMain(() => _device.RoomClient.JoinRoom(null));
        _device.OnMain(() => _device.RoomClient.SendEvent(new EventParam { ByteValue = 0, StringValue = "SOL" }));
        Assert.Equal("SOL", _device.Transport.Sent[^1].StringValue);
        Assert.Equal([1L, 2L, 3L, 1L], _device.Transport.SentNumbers);
    }

    [Fact]
    public void A_rejoin_into_a_new_seat_sends_the_kept_messages_as_the_new_seats_first()
    {
        _device.ConnectAndJoin();
        _device.OnMain(() => _device.RoomClient.SendEvent(new EventParam { ByteValue = 0, StringValue = "MESA" }));
        _device.OnMain(() => _device.RoomClient.SendEvent(new EventParam { ByteValue = 0, StringValue = "PERA" }));
        _device.Transport.Cut();
        // The answer seats the player as second instead of giving back the creator's seat. CASA
        // would have been number 3 of the old seat; it becomes 1 of the new one, and LUNA 2. MESA
        // and PERA were already taken by the service and are not sent again.
        _device.Transport.AnswerNextJoin(RoomReply.Joined(ScriptedRoomTransport.JoinedAsSecond([])));
        _device.OnMain(() => _device.RoomClient.SendEvent(new EventParam { ByteValue = 0, StringValue = "CASA" }));

        _device.Host.Step(1);
        _device.Host.RunFrames(5);
        _device.OnMain(() => _device.RoomClient.SendEvent(new EventParam { ByteValue = 0, StringValue = "LUNA" }));

        Assert.Equal(["MESA", "PERA", "CASA", "LUNA"], _device.Transport.Sent.Select(m => m.StringValue));
        Assert.Equal([1L, 2L, 1L, 2L], _device.Transport.SentNumbers); // the new seat's numbers start again, kept message first
    }
}
