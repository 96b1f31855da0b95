/*
 * Plays the waiting room from search to opponent, time-out or leave, with a scripted transport in
 * place of the room service. The constructor brings the whole shell to the home screen with the
 * room client connected. A test scripts the next join's reply, starts a search, moves the manual
 * clock and then checks the status key, the bar, the screen and the joins and leaves the transport
 * recorded. Replies must be scripted before the search, since the join is sent by it.
 */
using Quillfray.Game.App;
using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Game.Tests.App;
using Quillfray.Game.Tests.Online;
using Quillfray.Game.UI.Popups;

namespace Quillfray.Game.Tests.UI;

/// <summary>The waiting room over the scripted room service, in the whole shell on the manual clock.</summary>
public sealed class WaitingRoomUITests : IDisposable
{
    private readonly ScriptedRoomTransport _rooms = new();
    private readonly ShellFixture _fixture;
    private readonly Shell _shell;

    public WaitingRoomUITests()
    {
        _fixture = new ShellFixture(setUp: account => account.Player = account.Player with { UserName = "Ada" }, rooms: _rooms);
        _shell = _fixture.RunToMain();
        // Replaces the real connectivity check, so the result does not depend on the network of
        // the machine running the tests.
        _shell.Waiting.IsInternetConnection = () => true;
        // Both conditions matter: a search begun before the room client is connected goes straight
        // home with a popup.
        Assert.True(_fixture.Host.RunUntil(() => _fixture.IsShown(ScreenKind.Home) && _shell.RoomClient!.IsConnected(), 10), "home and the room service");
    }

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Walks through three states: joining, alone in the room, and opponent found. Leave is offered
    /// only in the middle one.
    /// </summary>
    [Fact]
    public async Task Leave_shows_only_while_the_player_waits_alone_and_the_bar_fills_in_eight_and_a_half_seconds_while_searching()
    {
        // Without the hold the join could be answered before the joining state is read. Search
        // then waits its full 0.2 s, which fills about 0.2 / 8.5 = 0.024 of the bar, under the
        // 0.05 allowed below.
        _rooms.HoldNextJoin();
        Search();
        Assert.Equal(("JOINING_ROOM", false), (_shell.Waiting.StatusKey, _shell.Waiting.IsLeaveShown));
        Assert.Equal("Random player", _shell.Waiting.VersusText);
        Assert.True(_shell.Waiting.ImgFill!.FillAmount < 0.05f);

        // The join's answer crosses threads: wait for it in real time, however loaded the machine is.
        _rooms.ReleaseJoin(Quillfray.Online.Contracts.RoomReply.Joined(ScriptedRoomTransport.Created()));
        Assert.True(await _fixture.Host.RunUntilAsync(() => _shell.Waiting.StatusKey != "JOINING_ROOM", TimeSpan.FromSeconds(10)), "the join's answer");
        Assert.Equal(("WAITING_OPPONENT", true), (_shell.Waiting.StatusKey, _shell.Waiting.IsLeaveShown));

        // How many frames the answer took varies, so the bar is measured from here.
        var joined = _shell.Waiting.ImgFill.FillAmount;
        // Half of 8.5 seconds, so the bar should gain about 0.5; the range allows for whole
        // frames.
        _fixture.Host.Step(4.25);
        Assert.InRange(_shell.Waiting.ImgFill.FillAmount - joined, 0.45f, 0.55f);

        _ = _rooms.Listener.PlayerEntered(ScriptedRoomTransport.RoomName, ScriptedRoomTransport.Player(2, "Bob"));
        _fixture.Host.RunUntil(() => _shell.Waiting.StatusKey == "PLAYER_FOUND", 1);
        Assert.Equal(("PLAYER_FOUND", false), (_shell.Waiting.StatusKey, _shell.Waiting.IsLeaveShown));
        Assert.False(_shell.Waiting.PercentText!.GameObject.ActiveSelf, "the search is over: no bar to fill");
    }

    /// <summary>
    /// Joins as the second player and scripts no reply from the first, so the handshake runs out of
    /// time. The player must stay in the waiting room while one leave and a second random join
    /// follow.
    /// </summary>
    [Fact]
    public void A_handshake_time_out_leaves_the_room_and_searches_again_with_the_bar_from_zero()
    {
        _rooms.AnswerNextJoin(Quillfray.Online.Contracts.RoomReply.Joined(ScriptedRoomTransport.JoinedAsSecond([])));
        Search();
        Assert.Equal("RETRIEVING_BOARD", _shell.Waiting.StatusKey);
        Assert.Contains(_rooms.Sent, message => message.ByteValue == (byte)RoomMessageKind.PlayerId);

        // Waits for the status to move on as well as for the join, since the time-out message may
        // still be showing when the second join is sent.
        Assert.True(_fixture.Host.RunUntil(() => _rooms.RandomJoins.Count == 2 && _shell.Waiting.StatusKey != "SYNC_TIMEOUT", 15), "a second search");

        Assert.Single(_rooms.Leaves);
        Assert.True(_fixture.IsShown(ScreenKind.WaitingRoom));
        Assert.True(_shell.Waiting.ImgFill!.FillAmount < 0.1f);
        Assert.Equal("WAITING_OPPONENT", _shell.Waiting.StatusKey); // the new room, alone in it
    }

    /// <summary>
    /// Even without a reply to the leave, the second search must start once the room call's own
    /// time-out ends the wait, so that time-out is added to the 15 seconds allowed.
    /// </summary>
    [Fact]
    public void A_handshake_time_out_searches_again_even_when_the_leave_is_never_answered()
    {
        _rooms.AnswerNextJoin(Quillfray.Online.Contracts.RoomReply.Joined(ScriptedRoomTransport.JoinedAsSecond([])));
        Search();
        _rooms.SilentLeaves = true;

        Assert.True(_fixture.Host.RunUntil(() => _rooms.RandomJoins.Count == 2, 15 + RoomClient.DefaultRoomCallTimeout.TotalSeconds), "a second search");

        Assert.Single(_rooms.Leaves);
        Assert.True(_fixture.IsShown(ScreenKind.WaitingRoom));
    }

    /// <summary>
    /// Steps one second past the moment the bot would step in. A countdown that survived the leave
    /// would show up as a board request or a game start.
    /// </summary>
    [Fact]
    public void Leave_leaves_the_room_for_home_and_stops_the_bot_fallback()
    {
        var starts = RaisedEvents.Record(GameEvent.GameStart);
        Search();
        Assert.True(_shell.Waiting.IsLeaveShown);

        _shell.Waiting.ActionLeave();
        _fixture.Host.Step(SyncWaitingController.TimeToPlayAgainstBot + 1);

        Assert.Single(_rooms.Leaves);
        Assert.True(_fixture.IsShown(ScreenKind.Home));
        Assert.Empty(_fixture.Account.BoardRequests);
        Assert.Empty(starts);
    }

    /// <summary>
    /// A friendly match waits for one particular opponent, so its time-out must end at home with a
    /// popup and not in a random search.
    /// </summary>
    [Fact]
    public void A_friendly_room_is_joined_by_name_casually_without_a_moving_bar_and_a_time_out_gives_up_for_home()
    {
        _fixture.OnlineServices.FriendlyMatchRoomName = "friends-7";
        _fixture.OnlineServices.FriendlyMatchId = 7;
        _shell.Services.IsCompetitiveMatch = true; // as the last match left it
        // The screen change is queued for the game's main thread and takes effect in the frame run
        // next, before the accepted event arrives.
        _fixture.Host.Runtime.MainThread.Post(() => CanvasController.Instance!.ShowCanvas(ScreenKind.WaitingRoom));
        _fixture.Host.RunFrame();
        _rooms.AnswerNextJoin(Quillfray.Online.Contracts.RoomReply.Joined(ScriptedRoomTransport.JoinedAsSecond([])));
        EventManager.TriggerEvent(GameEvent.FriendlyGameAccepted, new EventParam { IntValue = 2 });
        _fixture.Host.Step(1);

        Assert.Equal("friends-7", Assert.Single(_rooms.JoinsByName).Name);
        Assert.Equal("Friendly game · Bruno", _shell.Waiting.VersusText);
        Assert.Empty(_rooms.RandomJoins);
        // After one second a random search would have filled about 1 / 8.5 = 0.12 of the bar; here
        // it must not have moved.
        Assert.Equal(0f, _shell.Waiting.ImgFill!.FillAmount);
        Assert.False(_shell.Services.IsCompetitiveMatch);

        Assert.True(_fixture.Host.RunUntil(() => _fixture.IsShown(ScreenKind.Home), 15), "home after the time-out");
        Assert.True(_shell.Popups.IsShowing(PopupKind.SomethingWasWrong));
        Assert.Single(_rooms.Leaves);
        Assert.Empty(_rooms.RandomJoins);
    }

    [Fact]
    public void Without_a_room_service_connection_the_search_goes_home_with_a_popup()
    {
        // The frames after the cut let the client notice the lost connection before the search
        // asks for it.
        _rooms.Cut();
        _fixture.Host.RunFrames(3);

        Search();
        _fixture.Host.RunFrames(3);

        Assert.Empty(_rooms.RandomJoins);
        Assert.True(_fixture.IsShown(ScreenKind.Home));
        Assert.True(_shell.Popups.IsShowing(PopupKind.SomethingWasWrong));
    }

    /// <summary>The home screen's play button: the search is asked, then the waiting room shows.</summary>
    private void Search()
    {
        _shell.Home.StartCompetitive!();
        // The result is ignored on purpose: a held join keeps the status at JOINING_ROOM, and the
        // wait then simply ends after 0.2 s.
        _fixture.Host.RunUntil(() => _shell.Waiting.StatusKey != "JOINING_ROOM", 0.2);
    }
}
