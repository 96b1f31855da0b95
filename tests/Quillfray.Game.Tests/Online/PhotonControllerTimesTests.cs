/*
 * Checks that the room client honours times other than its defaults. The fixture's configure
 * callback sets them before the client wakes; one test then follows the time-to-live into the
 * transport's requests, and the other lets the manual clock run past the rejoin window.
 */
using Quillfray.Game.Core;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Tests.Online;

/// <summary>The room client's player time-to-live and rejoin window, when set shorter than their defaults.</summary>
public sealed class PhotonControllerTimesTests : IDisposable
{
    private readonly OnlineFixture _device = new(p =>
    {
        p.PlayerTimeToLiveMs = 1000;
        p.RejoinWindowSeconds = 2;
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
        var failures = _device.Raised(EVENT_TYPE.PHOTON_REJOINROOM_FAIL);
        _device.ConnectAndJoin();
        // More refusals than the window has room for, so no attempt can run out of them and
        // succeed.
        for (var i = 0; i < 20; i++)
        {
            _device.Transport.AnswerNextJoin(RoomReply.Refused(RoomError.RoomFull, "full"));
        }

        _device.Transport.Cut();
        // 1.5 s is inside the two-second window, and the next step brings the total to 3.5 s, well
        // past it. At one attempt every half second that leaves about four or five tries, hence
        // the range of 3 to 6.
        _device.Host.Step(1.5);
        Assert.Empty(failures);
        _device.Host.Step(2);

        Assert.Single(failures);
        Assert.InRange(_device.Transport.JoinsByName.Count, 3, 6);
    }
}
