/*
 * Each test brings a match to a certain stage, lets one side leave through Flow or OpponentFeed,
 * and then compares the flow state, the recorded service calls and the verdict. The clock is
 * stepped on after the leave to show what still happens, or no longer happens, once the match is
 * over. Competitive decides whether a result is sent, and tests that need one set it before play
 * starts.
 */
using Quillfray.Game.Core;
using Quillfray.Game.Match;

namespace Quillfray.Game.Tests.Match;

/// <summary>Leaving a match, by the player or the opponent, on the headless match.</summary>
public sealed class LeavingTests : IDisposable
{
    private readonly MatchFixture _match = new();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void Leaving_a_counted_match_tells_the_opponent_and_sends_a_defeat_at_once_even_when_ahead()
    {
        _match.Services.Competitive = true;
        var ends = _match.Raised(GameEvent.GameEnd);
        _match.StartPlaying();
        _match.Trace(0, 1, 2); // CAT

        _match.Objects.Flow.Leave();

        Assert.Equal(GameplayController.LeftMessageKind, _match.Services.Sent[^1].ByteValue);
        Assert.Contains($"SendMatchResult {_match.Score.PlayerScore} 0 Left", _match.Services.Calls);
        Assert.Single(ends);
        Assert.Equal(MatchEnding.Left, _match.Objects.Flow.Ending);
        Assert.False(_match.Board.Tiles[0].IsTouchable);
        Assert.False(_match.Objects.Flow.CanLeave);
        // The player leads with CAT against 0, yet the ending outweighs the score and the verdict
        // is a defeat.
        Assert.Equal(-1, FinishedMatch.Verdict(_match.Score.PlayerScore, 0, MatchEnding.Left));

        _match.Host.Step(200); // the clock of the match is gone with it: no second end
        Assert.Single(ends);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_opponent_leaving_ends_a_match_against_a_player_as_a_win_but_not_one_against_the_bot(bool bot, bool ends)
    {
        _match.Services.Competitive = true;
        _match.StartPlaying(bot);
        // Puts the player behind 0 to 30, so that a win can come only from the opponent's leaving.
        _match.Objects.OpponentFeed.ScoreWord(new OpponentWord("QUIET", 30, 30, string.Empty));

        _match.Objects.OpponentFeed.Leave();
        // Read before the clock moves, to tell a stop at the leave itself from one after the grace
        // time.
        var stoppedAtOnce = !_match.Objects.Flow.IsPlaying;
        _match.Host.Step(GameplayController.OpponentWordsGraceSeconds + 0.1);

        Assert.Equal(ends, stoppedAtOnce);
        Assert.Equal(ends, _match.Objects.Flow.HasEnded);
        Assert.Equal(ends, _match.Services.Calls.Contains($"SendMatchResult 0 30 OpponentLeft"));
        // OpponentLeft turns 0 to 30 into a win; against the bot the match goes on, and the score
        // alone gives -1.
        Assert.Equal(ends ? 1 : -1, FinishedMatch.Verdict(0, 30, _match.Objects.Flow.Ending));
    }

    [Fact]
    public void A_match_can_be_left_from_its_countdown_until_its_end_and_practice_sends_nothing()
    {
        Assert.False(_match.Objects.Flow.CanLeave);
        _match.LoadBoard();
        // Play would open in 3 s, so the match is left during its countdown.
        _match.StartGame(secondsAhead: 3);
        Assert.True(_match.Objects.Flow.CanLeave);

        _match.Objects.Flow.Leave();

        Assert.True(_match.Objects.Flow.HasEnded);
        // Competitive is not set in this test, so the match ends without a result call.
        Assert.DoesNotContain(_match.Services.Calls, call => call.StartsWith("SendMatchResult", StringComparison.Ordinal));
        _match.Host.Step(10); // the countdown stopped with the match: play never opens
        Assert.False(_match.Objects.Flow.IsPlaying);
        Assert.False(_match.Board.Tiles[0].IsTouchable);
    }
}
