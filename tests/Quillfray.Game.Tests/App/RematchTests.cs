/*
 * Plays matches against a scripted opponent to their result and then tries the ways a rematch can
 * go: agreed, unanswered, abandoned or refused for want of lives. The constructor brings the shell
 * to home with the room service connected, and JoinAndPlay takes it from there to the first
 * result. Tests then mix Bob's messages with clicks on the rematch button and check the
 * controller's state, the view's texts and what the room transport recorded. Board numbers tie
 * messages to a match, so a message naming an old board can be told from a current one.
 */
using Quillfray.Game.App;
using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Game.Tests.Online;
using Quillfray.Game.UI.Popups;
using static Quillfray.Game.Tests.Online.ScriptedRoomTransport;

namespace Quillfray.Game.Tests.App;

/// <summary>
/// The rematch on the result of a match against another player, in the whole shell on the manual clock: the device is
/// the room's joiner, and the test plays the creator (Bob) through the scripted room service.
/// </summary>
public sealed class RematchTests : IDisposable
{
    /// <summary>
    /// The two numbers must differ: they are how asks and scores of the first match are told from
    /// those of the second.
    /// </summary>
    private const int FirstBoard = 5;
    private const int SecondBoard = 6;

    /// <summary>
    /// The shell and Bob's script share this one transport, so what Bob delivers reaches the shell
    /// and what the shell sends can be inspected here.
    /// </summary>
    private readonly ScriptedRoomTransport _rooms = new();
    private readonly ShellFixture _fixture;
    private readonly Shell _shell;
    private readonly List<EventParam> _starts;
    private readonly HumanMatchScript _bob;

    public RematchTests()
    {
        _fixture = new ShellFixture(setUp: account => account.Player = account.Player with { UserName = "Ada" }, rooms: _rooms);
        _shell = _fixture.RunToMain();
        // Replaces the connection check, so the result does not depend on the machine's network.
        _shell.Waiting.IsInternetConnection = () => true;
        // Both are needed before a test may start: home offers the competitive match, and joining
        // a room needs the connected client.
        Assert.True(_fixture.Host.RunUntil(() => _fixture.IsShown(ScreenKind.Home) && _shell.RoomClient!.IsConnected(), 10), "home and the room service");
        // Recording begins before the first match, so the count covers every match a test starts.
        _starts = RaisedEvents.Record(GameEvent.GameStart);
        _bob = new HumanMatchScript(_fixture, _rooms);
    }

    public void Dispose() => _fixture.Dispose();

    private RematchController Rematch => _shell.Rematch!;

    private Quillfray.Game.UI.RematchView View => _shell.RematchView!;

    [Fact]
    public void Both_ask_and_a_second_match_starts_in_the_same_room_on_a_new_board_with_its_own_life_and_its_summary_says_rematch()
    {
        _bob.JoinAndPlay(FirstBoard);
        Assert.Equal((RematchState.Open, "Rematch", RematchController.WindowSeconds), (Rematch.State, View.LabelText, Rematch.SecondsLeft));
        Assert.Empty(_rooms.Leaves); // the room is kept for the window

        // Bob asks first, naming the board just played. His ask alone only shows the bubble; the
        // click below completes the pair and starts the handshake.
        _bob.Deliver(RoomMessageKind.Rematch, doubleValue: FirstBoard);
        Assert.Equal("Bob wants a rematch!", View.BubbleText);
        View.Button!.Click();
        _fixture.Host.RunFrames(3);

        // Single also proves that one click sends one ask.
        var ask = _rooms.Sent.Single(m => m.ByteValue == (byte)RoomMessageKind.Rematch);
        Assert.Equal(FirstBoard, ask.DoubleValue);
        Assert.Equal(2, _rooms.Sent.Count(m => m.ByteValue == (byte)RoomMessageKind.PlayerId)); // the handshake again
        Assert.True(_fixture.IsShown(ScreenKind.WaitingRoom));
        Assert.Equal(("RETRIEVING_BOARD", "Rematch · Bob"), (_shell.Waiting.StatusKey, _shell.Waiting.VersusText));

        _bob.PlayMatch(SecondBoard);
        Assert.Equal((2, true), (_starts.Count, Rematch.IsRematchMatch));
        Assert.Equal([FirstBoard, SecondBoard], _fixture.OnlineServices.ReceivedBoards.Select(b => b.BoardId));
        // Two matches take the lives from 5 to 3.
        Assert.Equal((3, 2), (_fixture.Account.Player.Lives, _fixture.Account.Results.Count)); // a life and a result each
        // The rematch reuses the room: there is still one join, and nobody has left.
        Assert.Single(_rooms.RandomJoins);
        Assert.Empty(_rooms.Leaves);
        // The seat's numbers go on across the two matches: numbered from 1 again, the rematch's would be taken for repeats.
        Assert.Equal(Enumerable.Range(1, _rooms.SentNumbers.Count).Select(number => (long)number), _rooms.SentNumbers);

        _shell.Gameplay.ButtonHome!.Click();
        Assert.True(_fixture.Host.RunUntil(() => _shell.Watcher.Summaries.Count == 2, 10), "the second summary");
        Assert.Equal([true], _rooms.Leaves); // home leaves the room as after any match
        var (first, second) = (_shell.Watcher.Summaries[0], _shell.Watcher.Summaries[1]);
        // The first match carries no rematch mark at all, which is null and not false.
        Assert.Equal((null, true), (first.Rematch, second.Rematch));
        Assert.Equal((RoomName, RoomName), (first.RoomName, second.RoomName));
        // The second match starts from the 4 lives the first one left, so each summary shows its
        // own life spent.
        Assert.Equal((5, 4, 4, 3), (first.LivesBefore!.Value, first.LivesAfter!.Value, second.LivesBefore!.Value, second.LivesAfter!.Value));
        // Going from the first result into the rematch does not count as a return home.
        Assert.Equal(1, _shell.Watcher.ReturnsHome);
    }

    /// <summary>A player who asked waits a moment past the window for an ask still on its way; one who did not, not.</summary>
    [Theory]
    [InlineData(false, RematchController.WindowSeconds)]
    [InlineData(true, RematchController.WindowSeconds + RematchController.AnswerGraceSeconds)]
    public void When_only_one_asks_the_window_passes_the_button_says_so_and_the_room_is_left(bool asks, float closesAfter)
    {
        _bob.JoinAndPlay(FirstBoard);
        if (asks)
        {
            View.Button!.Click();
            _fixture.Host.RunFrames(1);
            Assert.Equal((RematchState.Asked, "Waiting..."), (Rematch.State, View.LabelText));
        }

        // The two steps straddle the deadline: 0.3 seconds before it the room is still held, and
        // 0.1 seconds after it the room has been left.
        _fixture.Host.Step(closesAfter - 0.3);
        Assert.Empty(_rooms.Leaves);
        _fixture.Host.Step(0.4);

        Assert.Equal((RematchState.Expired, "Time's up", false), (Rematch.State, View.LabelText, View.Button!.Interactable));
        Assert.Equal([true], _rooms.Leaves);
        _bob.Deliver(RoomMessageKind.Rematch, doubleValue: FirstBoard); // too late: nothing starts
        // The one handshake is the first match's; the late ask has not begun another.
        Assert.Single(_rooms.Sent, m => m.ByteValue == (byte)RoomMessageKind.PlayerId);
        Assert.True(_shell.Gameplay.ButtonHome!.Interactable);
    }

    [Fact]
    public void The_opponent_leaving_during_the_window_turns_the_button_off_and_leaves_the_room()
    {
        _bob.JoinAndPlay(FirstBoard);
        // Bob asks before he leaves, so the test also shows that his bubble is cleared and that
        // his earlier ask can no longer be accepted.
        _bob.Deliver(RoomMessageKind.Rematch, doubleValue: FirstBoard);

        _bob.OpponentLeaves();
        View.Button!.Click();
        _fixture.Host.RunFrames(3);

        Assert.Equal((RematchState.OpponentLeft, "Opponent left", ""), (Rematch.State, View.LabelText, View.BubbleText));
        Assert.Equal([true], _rooms.Leaves);
        // The click on the switched-off button sent nothing.
        Assert.DoesNotContain(_rooms.Sent, m => m.ByteValue == (byte)RoomMessageKind.Rematch);
    }

    [Fact]
    public void A_player_whose_last_life_the_match_spent_cannot_ask_and_the_button_says_why()
    {
        // Set before the match, which spends this life and leaves 0 for the rematch.
        _fixture.Account.Player = _fixture.Account.Player with { Lives = 1 };
        _bob.JoinAndPlay(FirstBoard);
        _bob.Deliver(RoomMessageKind.Rematch, doubleValue: FirstBoard);

        View.Button!.Click();
        _fixture.Host.RunFrames(3);

        Assert.Equal((RematchState.NoLives, "No lives left", false), (Rematch.State, View.LabelText, View.Button.Interactable));
        Assert.Equal("Bob wants a rematch!", View.BubbleText); // the opponent's ask still shows
        Assert.DoesNotContain(_rooms.Sent, m => m.ByteValue == (byte)RoomMessageKind.Rematch);
    }

    [Fact]
    public void A_casual_match_offers_its_rematch_to_a_player_without_lives_and_the_rematch_spends_none()
    {
        _fixture.Account.Player = _fixture.Account.Player with { Lives = 0 };
        // Makes the match a casual one, which is why it can be played with 0 lives. It has to be
        // set before joining.
        _fixture.OnlineServices.FriendlyMatchId = MatchController.RandomOpponentMatchId;
        _bob.JoinAndPlay(FirstBoard);
        Assert.Equal(RematchState.Open, Rematch.State);

        _bob.Deliver(RoomMessageKind.Rematch, doubleValue: FirstBoard);
        View.Button!.Click();
        _fixture.Host.RunFrames(3);
        _bob.PlayMatch(SecondBoard);

        Assert.Equal(2, _starts.Count);
        // Two matches were started, yet no life was taken and no result was sent for either.
        Assert.Equal((0, 0), (_fixture.Account.Player.Lives, _fixture.Account.Results.Count));
    }

    [Fact]
    public void A_late_word_of_the_first_match_changes_neither_its_result_nor_the_second_match()
    {
        _bob.JoinAndPlay(FirstBoard);
        // Arrives once the result is shown; its 40 points must not reach the stored result.
        _bob.Deliver(RoomMessageKind.NewScore, intValue: 40, stringValue: "LATE", extraInfo: "0|1|", doubleValue: FirstBoard);
        Assert.Equal(0, _shell.Gameplay.LastResult!.OpponentScore);

        _bob.Deliver(RoomMessageKind.Rematch, doubleValue: FirstBoard);
        View.Button!.Click();
        _fixture.Host.RunFrames(3);
        // Starts the match without playing it out, so the scores below arrive while it is running.
        _bob.StartMatch(SecondBoard);
        // The same kind of message with the old board's number. If it were taken, the total or the
        // word list below would show it.
        _bob.Deliver(RoomMessageKind.NewScore, intValue: 40, stringValue: "OLD", extraInfo: "0|1|", doubleValue: FirstBoard);
        _bob.Deliver(RoomMessageKind.NewScore, intValue: 12, stringValue: "NEW", extraInfo: "0|1|", doubleValue: SecondBoard);

        // The total is the 12 of the second board's word, and "OLD" is missing from the list.
        Assert.Equal(12, _shell.Match.Score.OpponentScore);
        Assert.Equal(["NEW"], _shell.Match.Score.OpponentWords);
    }

    [Fact]
    public void A_rematch_whose_opponent_leaves_during_its_handshake_goes_home_and_leaves_the_room()
    {
        _bob.JoinAndPlay(FirstBoard);
        _bob.Deliver(RoomMessageKind.Rematch, doubleValue: FirstBoard);
        View.Button!.Click();
        // Both have asked, but no board has been delivered, so the rematch is still in its
        // handshake when Bob leaves.
        _fixture.Host.RunFrames(3);

        _bob.OpponentLeaves();

        Assert.True(_fixture.IsShown(ScreenKind.Home));
        Assert.True(_shell.Popups.IsShowing(PopupKind.SomethingWasWrong));
        Assert.Equal([true], _rooms.Leaves);
        Assert.Single(_rooms.RandomJoins); // no search follows
        // The recorded start is the first match's; the rematch never got as far as its own.
        Assert.Single(_starts);

        // The next match from home is a match of its own, not the rematch that never came.
        Assert.True(_fixture.Host.RunUntil(() => _shell.Watcher.Summaries.Count == 1, 10), "the first match's summary at home");
        // The error popup is closed before the next match is started from home.
        _shell.Popups.HidePopUp(PopupKind.SomethingWasWrong);
        _bob.JoinAndPlay(SecondBoard);
        _shell.Gameplay.ButtonHome!.Click();
        Assert.True(_fixture.Host.RunUntil(() => _shell.Watcher.Summaries.Count == 2, 10), "the next match's summary");
        // Covers the new match too: a rematch mark left over from the failed attempt would show up
        // in its summary.
        Assert.All(_shell.Watcher.Summaries, summary => Assert.Null(summary.Rematch));
    }
}
