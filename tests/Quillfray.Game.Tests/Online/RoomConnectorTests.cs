/*
 * Drives the connection through first start, failed starts, cuts and rejoins, with a scripted
 * transport in place of the service. Tests set up listeners first, then script the answer to the
 * coming rejoin, and let time pass by stepping the host. Two counters tell the cases apart:
 * StartCount for connections the client starts itself, and Introductions for connections on which
 * it has named its player. A rejoin ends in RoomRejoined or RoomRejoinFailed.
 */
using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Online.Contracts;
using static Quillfray.Game.Tests.Online.ScriptedRoomTransport;

namespace Quillfray.Game.Tests.Online;

/// <summary>The connection lifecycle: the introduction, fresh connections with backoff, the reconnect and the rejoin window it opens.</summary>
public sealed class RoomConnectorTests : IDisposable
{
    private readonly OnlineFixture _device = new();

    public void Dispose() => _device.Dispose();

    private ScriptedRoomTransport Service => _device.Transport;

    private RoomClient RoomClient => _device.RoomClient;

    [Fact]
    public void The_first_connection_introduces_the_player_once_and_announces_itself()
    {
        var connects = _device.Raised(GameEvent.RoomServiceConnected);

        // Both calls run in one turn on the main thread, so the second must be absorbed by the
        // first: one start, one introduction and one connected event.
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
        Assert.NotNull(RoomClient.Messenger);
    }

    [Fact]
    public void An_unreachable_service_is_retried_with_growing_jittered_waits()
    {
        Service.Reachable = false;
        var drops = _device.Raised(GameEvent.RoomServiceDisconnected);
        _device.Connect();
        Assert.Single(drops);

        // The first retry falls between 0.8 and 1.2 s. The steps reach 0.75 s, just before it, and
        // 1.25 s, just after it. The second wait of 1.6 to 2.4 s puts the next retry between 2.4
        // and 3.6 s in all, and the steps reach 2.35 and 3.75 s. Changing one step shifts the
        // later ones against these bounds.
        _device.Host.Step(0.75);
        Assert.Equal(1, Service.StartCount); // the first wait is 1 s ± 20 %
        _device.Host.Step(0.5);
        Assert.Equal(2, Service.StartCount);
        _device.Host.Step(1.1);
        Assert.Equal(2, Service.StartCount); // then 2 s ± 20 %
        _device.Host.Step(1.4);
        Assert.Equal(3, Service.StartCount);

        Service.Reachable = true;
        _device.Host.Step(10);
        Assert.True(RoomClient.IsConnected());
    }

    [Fact]
    public void After_a_cut_the_client_reconnects_and_takes_its_seat_back()
    {
        var order = new List<string>();
        foreach (var kind in new[] { GameEvent.RoomServiceDisconnected, GameEvent.RoomServiceReconnected, GameEvent.RoomRejoined })
        {
            EventManager.StartListening(kind, _ => order.Add(kind.ToString()));
        }

        RoomClient.Joined += joined => order.Add(joined.IsRejoin ? "Joined again" : "Joined");

        _device.ConnectAndJoin();
        // Counted after the first join, since the creator publishes its card there; the rejoin
        // must add nothing to it.
        var published = Service.Published.Count;
        // Drops the events of the first join, so that the list holds only what follows the cut.
        order.Clear();
        Service.Cut();
        // Queued before the host steps, because the reconnect and the rejoin that takes this
        // answer run during the step.
        Service.AnswerNextJoin(RoomReply.Joined(Rejoined(Created())));
        _device.Host.Step(1);

        Assert.Equal(["RoomServiceDisconnected", "RoomServiceReconnected", "RoomRejoined", "Joined again"], order);
        Assert.Equal(RoomName, Assert.Single(Service.Rejoins).Name);
        Assert.Empty(Service.JoinsByName); // a rejoin never makes a room
        Assert.Equal(2, Service.StartCount);
        Assert.Equal(published, Service.Published.Count); // no card published again
        Assert.Equal(RoomStatus.InRoom, RoomClient.PlayerStatus);
    }

    [Fact]
    public void A_connection_the_transport_got_back_by_itself_is_introduced_again_and_rejoins()
    {
        var rejoins = _device.Raised(GameEvent.RoomRejoined);
        _device.ConnectAndJoin();

        Service.ComeBackOnANewConnection();
        _device.Host.RunFrames(5);

        // Two introductions against one start: a new connection knows nothing of the player, even
        // when the client did not start it.
        Assert.Equal(2, Service.Introductions.Count);
        Assert.Equal(1, Service.StartCount);
        Assert.Single(rejoins);
    }

    [Fact]
    public void A_rejoin_of_a_room_that_is_gone_fails_at_once_and_makes_no_room()
    {
        var failures = _device.Raised(GameEvent.RoomRejoinFailed);
        _device.ConnectAndJoin();
        // NoRoom is final, unlike RoomFull, which is tried again. Over the 2 s step a half-second
        // retry would have left several rejoins, but one is expected.
        Service.AnswerNextJoin(RoomReply.Refused(RoomError.NoRoom, "gone"));

        Service.Cut();
        _device.Host.Step(2);

        Assert.Single(failures);
        Assert.Single(Service.Rejoins);
        Assert.Empty(Service.JoinsByName);
        Assert.Null(RoomClient.CurrentRoom);
        Assert.Equal(RoomStatus.None, RoomClient.PlayerStatus);
    }

    [Fact]
    public void A_rejoin_is_retried_every_half_second_until_its_window_closes()
    {
        var failures = _device.Raised(GameEvent.RoomRejoinFailed);
        _device.ConnectAndJoin();
        // More refusals than the window can use, about 60, so the script does not run out and let
        // the player in.
        for (var i = 0; i < 100; i++)
        {
            Service.AnswerNextJoin(RoomReply.Refused(RoomError.RoomFull, "full"));
        }

        Service.Cut();
        _device.Host.Step(29);
        Assert.Empty(failures);
        _device.Host.Step(3);

        Assert.Single(failures);
        Assert.Empty(_device.JoinFailures);
        // 30 s at two tries a second makes 60; the range leaves two either way for where the first
        // and last tries fall.
        Assert.InRange(Service.Rejoins.Count, 58, 62);
        Assert.Equal(RoomStatus.None, RoomClient.PlayerStatus);
        Assert.Null(RoomClient.CurrentRoom);
    }
}
