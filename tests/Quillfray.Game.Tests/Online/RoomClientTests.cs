/*
 * Drives the room client through connecting, joining, losing and leaving a room against a scripted
 * transport. Calls go in through OnMain, which runs them inside a frame, and time moves only when
 * the host steps its manual clock, so waits and retry windows are exact. Results are read from
 * three sides: the transport's record of requests, the raised game events and the client's own
 * state. Answers and event recorders are set up before the step that needs them.
 */
using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Online.Contracts;
using static Quillfray.Game.Tests.Online.ScriptedRoomTransport;

namespace Quillfray.Game.Tests.Online;

public sealed class RoomClientTests : IDisposable
{
    private readonly OnlineFixture _device = new();

    public void Dispose() => _device.Dispose();

    private ScriptedRoomTransport Service => _device.Transport;

    private RoomClient RoomClient => _device.RoomClient;

    [Fact]
    public void The_first_connection_introduces_the_player_once_and_announces_itself()
    {
        var connects = _device.Raised(GameEvent.RoomServiceConnected);

        // Both calls fall in the same frame, before the first can have finished, yet they share
        // one start and one introduction.
        _device.OnMain(() =>
        {
            RoomClient.Connect("alice");
            RoomClient.Connect("alice");
        });

        Assert.Equal(1, Service.StartCount);
        var introduction = Assert.Single(Service.Introductions);
        Assert.Equal((RoomService.DevelopmentAppId, "1", "alice"), (introduction.AppId, introduction.GameVersion, introduction.Nickname));
        Assert.Equal(RoomValue.Of(30000), introduction.PlayerProperties["PlayerTtl"]);
        Assert.Equal(RoomValue.Of(2), introduction.PlayerProperties["MaxPlayers"]);
        Assert.Equal(1, Assert.Single(connects).IntValue);
        Assert.True(RoomClient.IsConnected());
        Assert.NotNull(RoomClient.RpcCaller);
    }

    [Fact]
    public void An_unreachable_service_is_retried_with_growing_jittered_waits()
    {
        Service.Reachable = false;
        var drops = _device.Raised(GameEvent.RoomServiceDisconnected);
        _device.Connect();
        Assert.Single(drops);

        // The first retry comes between 0.8 and 1.2 s: 0.75 s is just too early and 1.25 s just
        // late enough.
        _device.Host.Step(0.75);
        Assert.Equal(1, Service.StartCount); // the first wait is 1 s ± 20 %
        _device.Host.Step(0.5);
        Assert.Equal(2, Service.StartCount);
        // The second wait lasts 1.6 to 2.4 s, counted from a retry made 0.05 to 0.45 s ago. After
        // 1.1 s at most 1.55 s have passed, and after another 1.4 s at least 2.55 s, so both
        // checks hold for any jitter.
        _device.Host.Step(1.1);
        Assert.Equal(2, Service.StartCount); // then 2 s ± 20 %
        _device.Host.Step(1.4);
        Assert.Equal(3, Service.StartCount);

        Service.Reachable = true;
        _device.Host.Step(10);
        Assert.True(RoomClient.IsConnected());
    }

    [Fact]
    public void A_random_join_filters_on_language_and_competitive_flag_and_the_creator_publishes_its_card()
    {
        var joins = _device.Raised(GameEvent.RoomJoined);

        _device.ConnectAndJoin();

        var (filter, options) = Assert.Single(Service.RandomJoins);
        Assert.Equal(2, filter.MaxPlayers);
        Assert.Equal(RoomValue.Of("ES"), filter.Filter["lang"]);
        Assert.Equal(RoomValue.Of(true), filter.Filter["iscompetitive"]);
        Assert.Equal((2, 30000, true), (options.MaxPlayers, options.PlayerTtlMs, options.IsVisible));
        Assert.Equal(["lang", "iscompetitive"], options.LobbyPropertyKeys);
        // A room made because none matched starts with the very properties that were searched for,
        // so another client with the same filter can find it.
        Assert.Equal(filter.Filter, options.InitialProperties);
        Assert.True(RoomClient.IsRoomCreator);
        // The creator chooses the room id and publishes it; the joiner takes it from there.
        Assert.Equal(RoomValue.Of(RoomClient.CurrentRoomID), Service.Published["CurrentRoomID"]);
        Assert.Equal(42, PlayerRoomInfo.FromJson(Service.Published["Player1Info"]!.Text)!.UserId);
        Assert.Equal((RoomName, 1), (Assert.Single(joins).StringValue, joins[0].IntValue));
        Assert.Equal(RoomStatus.InRoom, RoomClient.PlayerStatus);
    }

    [Fact]
    public void The_joiner_takes_the_room_id_publishes_its_card_and_reads_the_creators()
    {
        var creator = new PlayerRoomInfo { UserId = 7, Username = "Bob", Elo = 900 };

        _device.ConnectAndJoin(JoinedAsSecond(new() { ["CurrentRoomID"] = RoomValue.Of(77), ["Player1Info"] = RoomValue.Of(creator.ToJson()) }));
        _device.OnMain(RoomClient.GetOpponentInformation);

        Assert.False(RoomClient.IsRoomCreator);
        // 77 comes from the creator's property; an id of the joiner's own would leave the two
        // players with different ones.
        Assert.Equal(77, RoomClient.CurrentRoomID);
        Assert.Equal(42, PlayerRoomInfo.FromJson(Service.Published["Player2Info"]!.Text)!.UserId);
        Assert.False(Service.Published.ContainsKey("Player1Info"));
        Assert.Equal((7, "Bob", 900), (RoomClient.OpponentInformation.UserId, RoomClient.OpponentInformation.Username, RoomClient.OpponentInformation.Elo));
        // The shared RoomCards holds the same object, so readers there see the card the client has
        // just read.
        Assert.Same(RoomClient.OpponentInformation, RoomCards.OpponentInformation);
    }

    /// <summary>
    /// A card needs a user id to count as readable: valid JSON with only a username is passed over
    /// like broken text, and the nickname from the room is shown with id 0.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("{\"username\":\"no id\"}")]
    public void A_joiner_without_a_readable_creator_card_shows_the_creator_by_its_nickname(string? player1Info)
    {
        var properties = new Dictionary<string, RoomValue?>();
        if (player1Info is not null)
        {
            properties["Player1Info"] = RoomValue.Of(player1Info);
        }

        _device.ConnectAndJoin(JoinedAsSecond(properties, creator: "Bobby"));
        _device.OnMain(RoomClient.GetOpponentInformation);

        Assert.Equal((0, "Bobby"), (RoomClient.OpponentInformation.UserId, RoomClient.OpponentInformation.Username));
    }

    [Fact]
    public void The_creator_reads_the_joiners_card_or_takes_the_bots_without_one()
    {
        _device.ConnectAndJoin();
        _device.OnMain(RoomClient.GetOpponentInformation);
        Assert.Equal("Bot", RoomClient.OpponentInformation.Username);

        // The joiner's card arrives as a property change after the room was made, so the bot's
        // card gives way at the next read.
        _device.OnMain(() => Service.Listener.RoomPropertiesChanged(RoomName, new() { ["Player2Info"] = RoomValue.Of(new PlayerRoomInfo { UserId = 9, Username = "Kim" }.ToJson()) }));
        _device.OnMain(RoomClient.GetOpponentInformation);
        Assert.Equal("Kim", RoomClient.OpponentInformation.Username);
    }

    [Fact]
    public void A_join_asked_while_not_connected_reports_it()
    {
        var drops = _device.Raised(GameEvent.RoomServiceDisconnected);

        _device.OnMain(() => RoomClient.JoinRoom(null));

        // The refusal comes as a disconnect event with the value -1, and the transport never
        // receives a join request.
        Assert.Equal(("Not connected to the room service", -1), (Assert.Single(drops).StringValue, drops[0].IntValue));
        Assert.Equal(RoomStatus.JoiningRoom, RoomClient.PlayerStatus);
        Assert.Empty(Service.RandomJoins);
    }

    [Fact]
    public async Task Notifications_that_come_before_the_join_answer_are_replayed_after_the_snapshot()
    {
        var order = new List<string>();
        EventManager.StartListening(GameEvent.RoomJoined, _ => order.Add("joined"));
        EventManager.StartListening(GameEvent.PlayerEnteredRoom, p => order.Add("entered " + p.IntValue));
        EventManager.StartListening(GameEvent.OpponentWordScored, p => order.Add("word " + p.StringValue));
        _device.Connect();
        // Holding the answer opens the gap in which the room's notifications arrive before the
        // client knows it has joined.
        Service.HoldNextJoin();
        _device.OnMain(() => RoomClient.JoinRoom(null));

        _device.OnMain(() =>
        {
            Service.Listener.PlayerEntered(RoomName, ScriptedRoomTransport.Player(2, "bob"));
            Service.Listener.RoomPropertiesChanged(RoomName, new() { ["Player2Info"] = RoomValue.Of("{\"userid\":9}") });
            Service.Deliver(RoomMessageKind.NewScore, strValue: "SOL");
        });
        // The early notifications are kept back: listeners must not hear of a player or a word in
        // a room not yet announced to them.
        Assert.Empty(order);

        Service.ReleaseJoin(RoomReply.Joined(Created()));
        await _device.Host.RunUntilAsync(() => order.Count >= 3, TimeSpan.FromSeconds(5));

        Assert.Equal(["joined", "entered 2", "word SOL"], order);
        _device.OnMain(() =>
        {
            // The snapshot is applied first and the waiting notifications on top of it; the other
            // way round, the snapshot would wipe out the second player and its card.
            Assert.Equal(2, RoomClient.CurrentRoom!.PlayerCount);
            Assert.Equal("{\"userid\":9}", RoomClient.CurrentRoom.Text("Player2Info"));
        });
    }

    [Fact]
    public void After_a_cut_the_client_reconnects_and_takes_its_seat_back()
    {
        var order = new List<string>();
        foreach (var kind in new[] { GameEvent.RoomServiceDisconnected, GameEvent.RoomServiceReconnected, GameEvent.RoomRejoined, GameEvent.RoomJoined })
        {
            // Each pass of a foreach has its own kind variable, so every listener adds the name of
            // its own event.
            EventManager.StartListening(kind, _ => order.Add(kind.ToString()));
        }

        _device.ConnectAndJoin();
        var published = Service.Published.Count;
        // The first join has already raised RoomJoined, which would otherwise stand at the head of
        // the list.
        order.Clear();
        Service.Cut();
        Service.AnswerNextJoin(RoomReply.Joined(Rejoined(Created())));
        _device.Host.Step(1);

        // A rejoin raises RoomJoined as well as RoomRejoined, so a RoomJoined listener also runs
        // after a cut.
        Assert.Equal(["RoomServiceDisconnected", "RoomServiceReconnected", "RoomRejoined", "RoomJoined"], order);
        // The seat is taken back by the room's name and with a room that is not visible, never by
        // a new random search.
        Assert.Equal(RoomName, Assert.Single(Service.JoinsByName).Name);
        Assert.False(Service.JoinsByName[0].Options.IsVisible);
        Assert.Equal(2, Service.StartCount);
        Assert.Equal(published, Service.Published.Count); // no card published again
        Assert.Equal(RoomStatus.InRoom, RoomClient.PlayerStatus);
    }

    [Fact]
    public void A_message_number_seen_before_is_dropped_and_a_rejoin_asks_for_the_messages_after_the_last()
    {
        var words = _device.Raised(GameEvent.OpponentWordScored);
        _device.ConnectAndJoin();
        _device.OnMain(() =>
        {
            Service.Deliver(RoomMessageKind.NewScore, strValue: "UNO", number: 1);
            Service.Deliver(RoomMessageKind.NewScore, strValue: "DOS", number: 2);
            // Number 2 comes twice but DOS is heard once; a message counts only when its number is
            // above the last one seen.
            Service.Deliver(RoomMessageKind.NewScore, strValue: "DOS", number: 2);
            Service.Deliver(RoomMessageKind.NewScore, strValue: "TRES", number: 3);
        });

        Service.Cut();
        Service.AnswerNextJoin(RoomReply.Joined(Rejoined(Created())));
        _device.Host.Step(1);
        _device.OnMain(() =>
        {
            Service.Deliver(RoomMessageKind.NewScore, strValue: "TRES", number: 3); // the old link's resume, after the rejoin's replay
            Service.Deliver(RoomMessageKind.NewScore, strValue: "CUATRO", number: 4);
        });

        // The last number seen before the cut was 3, so the service is asked only for what came
        // after it. TREs 3 is then dropped and CUATRO 4 accepted.
        Assert.Equal(3, Assert.Single(Service.JoinsByName).LastEventNumber);
        Assert.Equal(["UNO", "DOS", "TRES", "CUATRO"], words.Select(w => w.StringValue));
    }

    [Fact]
    public void A_new_room_counts_its_messages_afresh_and_a_late_message_of_the_last_room_is_ignored()
    {
        var words = _device.Raised(GameEvent.OpponentWordScored);
        _device.ConnectAndJoin();
        _device.OnMain(() => Service.Deliver(RoomMessageKind.NewScore, strValue: "VIEJA", number: 7));
        _device.OnMain(RoomClient.LeaveRoom);

        Service.AnswerNextJoin(RoomReply.Joined(Created() with { Name = "room-2" }));
        _device.OnMain(() => RoomClient.JoinRoom(null));
        _device.OnMain(() =>
        {
            // This message carries the old room's name. Its number 8 is above everything seen so
            // far, so the number alone would not keep it out.
            Service.Deliver(RoomMessageKind.NewScore, strValue: "TARDIA", number: 8, room: RoomName);
            // Number 1 is accepted although the last room had reached 7, because the count starts
            // again with the new room.
            Service.Deliver(RoomMessageKind.NewScore, strValue: "NUEVA", number: 1);
        });
        // Joining the same room by name brings the count into view: the request carries 1, so the
        // ignored 8 did not raise it.
        _device.OnMain(() => RoomClient.JoinFriendlyRoom("room-2"));

        Assert.Equal(["VIEJA", "NUEVA"], words.Select(w => w.StringValue));
        Assert.Equal(("room-2", 1L), (Service.JoinsByName[0].Name, Service.JoinsByName[0].LastEventNumber));
    }

    [Fact]
    public void A_connection_the_transport_got_back_by_itself_is_introduced_again_and_rejoins()
    {
        var rejoins = _device.Raised(GameEvent.RoomRejoined);
        _device.ConnectAndJoin();

        // Here the transport restores the link without being started, so StartCount stays at 1.
        // The service does not know the new connection, so the client must introduce itself again
        // before it can rejoin.
        Service.ComeBackOnANewConnection();
        _device.Host.RunFrames(5);

        Assert.Equal(2, Service.Introductions.Count);
        Assert.Equal(1, Service.StartCount);
        Assert.Single(rejoins);
    }

    [Fact]
    public void A_rejoin_is_retried_every_half_second_until_its_window_closes()
    {
        var failures = _device.Raised(GameEvent.RoomRejoinFailed);
        var joinFailures = _device.Raised(GameEvent.RoomJoinFailed);
        _device.ConnectAndJoin();
        // A hundred refusals outlast the window, so the rejoin cannot succeed merely because the
        // prepared answers ran out.
        for (var i = 0; i < 100; i++)
        {
            Service.AnswerNextJoin(RoomReply.Refused(RoomError.RoomFull, "full"));
        }

        Service.Cut();
        // At 29 s the window is still open and at 32 s it has closed. One attempt each half second
        // over 30 s makes about 60, hence 58 to 62.
        _device.Host.Step(29);
        Assert.Empty(failures);
        _device.Host.Step(3);

        Assert.Single(failures);
        // A failed rejoin has its own event, so listeners for an ordinary failed join stay quiet.
        Assert.Empty(joinFailures);
        Assert.InRange(Service.JoinsByName.Count, 58, 62);
        Assert.Equal(RoomStatus.None, RoomClient.PlayerStatus);
        Assert.Null(RoomClient.CurrentRoom);
    }

    [Fact]
    public void Leaving_keeps_the_seat_as_inactive_and_announces_the_return()
    {
        var leaves = _device.Raised(GameEvent.RoomLeft);
        _device.ConnectAndJoin();

        _device.OnMain(RoomClient.LeaveRoom);

        // The true sent with the leave asks the service to keep the seat as inactive, while the
        // client clears its own room state at once.
        Assert.Equal([true], Service.Leaves);
        Assert.Single(leaves);
        Assert.Equal(RoomStatus.None, RoomClient.PlayerStatus);
        Assert.False(RoomClient.IsRoomCreator);
        Assert.Null(RoomClient.CurrentRoom);
    }

    [Fact]
    public void Room_state_belongs_to_the_main_thread()
    {
        _device.ConnectAndJoin();

        // The lambda runs on the test's thread outside a frame, so reading Players throws. Tests
        // that look inside the room therefore do so within OnMain.
        Assert.Throws<InvalidOperationException>(() => RoomClient.CurrentRoom!.Players);
    }
}
