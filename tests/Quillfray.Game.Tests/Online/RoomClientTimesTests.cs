/*
 * Checks three shortened settings of the room client against a scripted transport. A test queues
 * or holds the transport's answer first, then asks for a join or cuts the link, and steps the host
 * past a limit to see what is raised. The order matters, because a scripted answer must be in
 * place before the call that uses it up.
 */
using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Tests.Online;

/// <summary>The room client's player time-to-live, rejoin window and call timeout, when set shorter than their defaults.</summary>
public sealed class RoomClientTimesTests : IDisposable
{
    private readonly OnlineFixture _device = new(p =>
    {
        p.PlayerTimeToLiveMs = 1000;
        p.RejoinWindowSeconds = 2;
        p.RoomCallTimeout = TimeSpan.FromSeconds(3);
    });

    public void Dispose() => _device.Dispose();

    [Fact]
    public void A_set_time_to_live_goes_into_the_player_properties_and_the_rooms_this_client_makes()
    {
        _device.ConnectAndJoin();
        _device.OnMain(() => _device.RoomClient.JoinFriendlyRoom("friends"));

        Assert.Equal(RoomValue.Of(1000), Assert.Single(_device.Transport.Introductions).PlayerProperties["PlayerTtl"]);
        Assert.Equal(1000, Assert.Single(_device.Transport.RandomJoins).Options.PlayerTtlMs);
        Assert.Equal(1000, Assert.Single(_device.Transport.JoinsByName).Options.PlayerTtlMs);
    }

    [Fact]
    public void A_set_rejoin_window_closes_after_its_seconds()
    {
        var failures = _device.Raised(GameEvent.RoomRejoinFailed);
        _device.ConnectAndJoin();
        // Twenty refusals outlast the window: at a try each half second, 2 s takes about four of
        // them.
        for (var i = 0; i < 20; i++)
        {
            _device.Transport.AnswerNextJoin(RoomReply.Refused(RoomError.RoomFull, "full"));
        }

        _device.Transport.Cut();
        // 1.5 s is still inside the 2 s window; the next step makes 3.5 s and passes its end.
        _device.Host.Step(1.5);
        Assert.Empty(failures);
        _device.Host.Step(2);

        Assert.Single(failures);
        Assert.InRange(_device.Transport.Rejoins.Count, 3, 6);
    }

    [Fact]
    public void A_join_or_leave_the_service_never_answers_is_given_up_after_the_call_timeout()
    {
        _device.Connect();
        _device.Transport.HoldNextJoin();
        _device.Transport.SilentLeaves = true;

        _device.OnMain(() => _device.RoomClient.JoinRoom(null));
        // The held join is not released, so only the 3 s timeout can end it: nothing at 2.9 s, the
        // failure by 3.1 s.
        _device.Host.Step(2.9);
        Assert.Empty(_device.JoinFailures);
        _device.Host.Step(0.2);
        Assert.Equal("The room service did not answer within 3 s.", Assert.Single(_device.JoinFailures));
        Assert.Equal([false], _device.Transport.Leaves); // gives back a seat a late answer may have taken

        _device.OnMain(_device.RoomClient.LeaveRoom);
        _device.Host.Step(3.1);
        Assert.Equal(1, _device.Leaves);
    }

    [Fact]
    public void A_rejoin_the_service_never_answers_still_ends_when_its_window_closes()
    {
        var failures = _device.Raised(GameEvent.RoomRejoinFailed);
        _device.ConnectAndJoin();
        _device.Transport.HoldNextJoin();

        _device.Transport.Cut();
        // Five seconds outlast both the 2 s window and the 3 s call timeout, with no answer to the
        // rejoin at all.
        _device.Host.Step(5);

        Assert.Single(failures);
        Assert.Equal(RoomStatus.None, _device.RoomClient.PlayerStatus);
    }
}
