/*
 * Follows a seat in a room from the search to the leave, through a scripted transport that answers
 * joins and delivers notifications on demand. Some tests hold the join's answer, so that
 * notifications arrive first and have to wait for the room snapshot. Others deliver numbered
 * messages and read the words the opponent feed passes on, which shows what was dropped. The last
 * number seen belongs to the seat: it survives a rejoin, goes out with it, and starts again in a
 * new room.
 */
using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Online.Contracts;
using static Quillfray.Game.Tests.Online.ScriptedRoomTransport;

namespace Quillfray.Game.Tests.Online;

/// <summary>Room membership: joins, held notifications, message numbers of the seat, leaving and the room state.</summary>
public sealed class RoomMembershipTests : IDisposable
{
    private readonly OnlineFixture _device = new();

    public void Dispose() => _device.Dispose();

    private ScriptedRoomTransport Service => _device.Transport;

    private RoomClient RoomClient => _device.RoomClient;

    [Fact]
    public void A_random_join_filters_on_language_and_competitive_flag_and_the_creator_publishes_its_card()
    {
        _device.ConnectAndJoin();

        var (filter, options) = Assert.Single(Service.RandomJoins);
        Assert.Equal(2, filter.MaxPlayers);
        Assert.Equal(RoomValue.Of("ES"), filter.Filter["lang"]);
        Assert.Equal(RoomValue.Of(true), filter.Filter["iscompetitive"]);
        Assert.Equal((2, 30000, true), (options.MaxPlayers, options.PlayerTtlMs, options.IsVisible));
        Assert.Equal(["lang", "iscompetitive"], options.LobbyPropertyKeys);
        // The search filter doubles as the first properties of a room made by this join, and both
        // keys are visible to the lobby, so another player's search with the same language and
        // flag can match it.
        Assert.Equal(filter.Filter, options.InitialProperties);
        Assert.True(RoomClient.IsRoomCreator);
        Assert.Equal(RoomValue.Of(RoomClient.CurrentRoomId), Service.Published["CurrentRoomID"]);
        // The creator's card goes out as JSON text under Player1Info, and is parsed back here to
        // check the user id.
        Assert.Equal(42, PlayerRoomInfo.FromJson(Service.Published["Player1Info"]!.Text)!.UserId);
        Assert.Equal(new RoomJoin(RoomName, IsRejoin: false), Assert.Single(_device.Joins));
        Assert.Equal(RoomStatus.InRoom, RoomClient.PlayerStatus);
    }

    [Fact]
    public void A_join_asked_while_not_connected_reports_it()
    {
        var drops = _device.Raised(GameEvent.RoomServiceDisconnected);

        _device.OnMain(() => RoomClient.JoinRoom(null));

        Assert.Equal(("Not connected to the room service", -1), (Assert.Single(drops).StringValue, drops[0].IntValue));
        // The status moves to JoiningRoom although no search reached the transport, so the status
        // alone does not prove that a request is under way.
        Assert.Equal(RoomStatus.JoiningRoom, RoomClient.PlayerStatus);
        Assert.Empty(Service.RandomJoins);
    }

    [Fact]
    public async Task Notifications_that_come_before_the_join_answer_are_replayed_after_the_snapshot()
    {
        var order = new List<string>();
        RoomClient.Joined += _ => order.Add("joined");
        RoomClient.PlayerEntered += p => order.Add("entered " + p.ActorNumber);
        _device.OpponentFeed.WordScored += w => order.Add("word " + w.Word);
        _device.Connect();
        // Must come before JoinRoom, or the join would be answered at once and nothing would have
        // to be held.
        Service.HoldNextJoin();
        _device.OnMain(() => RoomClient.JoinRoom(null));

        _device.OnMain(() =>
        {
            Service.Listener.PlayerEntered(RoomName, ScriptedRoomTransport.Player(2, "bob"));
            Service.Listener.RoomPropertiesChanged(RoomName, new() { ["Player2Info"] = RoomValue.Of("{\"userid\":9}") });
            Service.Deliver(RoomMessageKind.NewScore, stringValue: "SOL");
        });
        // Nothing is heard before the answer, not even the join itself.
        Assert.Empty(order);

        // The snapshot goes in first and the held notifications are applied on top of it. In the
        // other order the snapshot would overwrite bob's entry and the changed property.
        Service.ReleaseJoin(RoomReply.Joined(Created()));
        await _device.Host.RunUntilAsync(() => order.Count >= 3, TimeSpan.FromSeconds(5));

        Assert.Equal(["joined", "entered 2", "word SOL"], order);
        // Room state can be read only on the main thread. The count of 2 is the creator from the
        // snapshot plus bob from the held entry.
        _device.OnMain(() =>
        {
            Assert.Equal(2, RoomClient.CurrentRoom!.PlayerCount);
            Assert.Equal("{\"userid\":9}", RoomClient.CurrentRoom.Text("Player2Info"));
        });
    }

    [Fact]
    public async Task A_failing_listener_of_the_join_stops_neither_the_others_nor_the_held_notifications()
    {
        // Throws during the join announcement. The fixture's own record of the join and the held
        // entry of bob must still come through.
        RoomClient.Joined += _ => throw new InvalidOperationException("a screen's fault");
        _device.Connect();
        Service.HoldNextJoin();
        _device.OnMain(() => RoomClient.JoinRoom(null));
        _device.OnMain(() => Service.Listener.PlayerEntered(RoomName, ScriptedRoomTransport.Player(2, "bob")));

        Service.ReleaseJoin(RoomReply.Joined(Created()));
        await _device.Host.RunUntilAsync(() => _device.Entered.Count == 1, TimeSpan.FromSeconds(5));

        Assert.Single(_device.Joins);
        Assert.Equal("bob", Assert.Single(_device.Entered).Nickname);
    }

    [Fact]
    public void A_message_number_seen_before_is_dropped_and_a_rejoin_asks_for_the_messages_after_the_last()
    {
        var words = _device.OpponentWords;
        _device.ConnectAndJoin();
        // Of the numbers 1, 2, 2, 3 the second 2 is dropped and 3 is kept as the last. The rejoin
        // sends that 3, so the repeated 3 after it is dropped too and 4 passes.
        _device.OnMain(() =>
        {
            Service.Deliver(RoomMessageKind.NewScore, stringValue: "UNO", number: 1);
            Service.Deliver(RoomMessageKind.NewScore, stringValue: "DOS", number: 2);
            Service.Deliver(RoomMessageKind.NewScore, stringValue: "DOS", number: 2);
            Service.Deliver(RoomMessageKind.NewScore, stringValue: "TRES", number: 3);
        });

        Service.Cut();
        Service.AnswerNextJoin(RoomReply.Joined(Rejoined(Created())));
        _device.Host.Step(1);
        _device.OnMain(() =>
        {
            Service.Deliver(RoomMessageKind.NewScore, stringValue: "TRES", number: 3); // the old link's resume, after the rejoin's replay
            Service.Deliver(RoomMessageKind.NewScore, stringValue: "CUATRO", number: 4);
        });

        Assert.Equal(3, Assert.Single(Service.Rejoins).LastEventNumber);
        Assert.Equal(["UNO", "DOS", "TRES", "CUATRO"], words.Select(w => w.Word));
    }

    [Fact]
    public void A_new_room_counts_its_messages_afresh_and_a_late_message_of_the_last_room_is_ignored()
    {
        var words = _device.OpponentWords;
        _device.ConnectAndJoin();
        _device.OnMain(() => Service.Deliver(RoomMessageKind.NewScore, stringValue: "VIEJA", number: 7));
        _device.OnMain(RoomClient.LeaveRoom);

        Service.AnswerNextJoin(RoomReply.Joined(Created() with { Name = "room-2" }));
        _device.OnMain(() => RoomClient.JoinRoom(null));
        // Two rules are told apart here. TARDIA has the higher number, 8 after 7, but names the
        // room that was left, so it is dropped. NUEVA has only number 1, yet passes, because the
        // new room does not compare it with the 7 of the last one.
        _device.OnMain(() =>
        {
            Service.Deliver(RoomMessageKind.NewScore, stringValue: "TARDIA", number: 8, room: RoomName);
            Service.Deliver(RoomMessageKind.NewScore, stringValue: "NUEVA", number: 1);
        });
        // Joining by name shows the number kept for this seat: 1 from NUEVA, neither the 7 of the
        // old room nor the ignored 8.
        _device.OnMain(() => RoomClient.JoinFriendlyRoom("room-2"));

        Assert.Equal(["VIEJA", "NUEVA"], words.Select(w => w.Word));
        Assert.Equal(("room-2", 1L), (Service.JoinsByName[0].Name, Service.JoinsByName[0].LastEventNumber));
    }

    [Fact]
    public void Leaving_keeps_the_seat_as_inactive_and_announces_the_return()
    {
        _device.ConnectAndJoin();

        _device.OnMain(RoomClient.LeaveRoom);

        // The true asks the service to keep the seat as inactive; a join given up after its
        // timeout leaves with false instead.
        Assert.Equal([true], Service.Leaves);
        Assert.Equal(1, _device.Leaves);
        Assert.Equal(RoomStatus.None, RoomClient.PlayerStatus);
        Assert.False(RoomClient.IsRoomCreator);
        Assert.Null(RoomClient.CurrentRoom);
    }

    [Fact]
    public void Room_state_belongs_to_the_main_thread()
    {
        _device.ConnectAndJoin();

        // Called straight from the test's thread and not through OnMain, which is what makes the
        // read throw.
        Assert.Throws<InvalidOperationException>(() => RoomClient.CurrentRoom!.Players);
    }
}
