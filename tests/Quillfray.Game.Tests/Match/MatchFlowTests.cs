/*
 * Plays headless matches on a manual clock and checks their timing: the countdown, the start of
 * play, the near-end phase, the closing of the board and the calls that follow. A test sets
 * GameConfig.MatchTime and the recorded services first, then raises LoadBoard and GameStart, then
 * steps the clock. ClockDisplay takes the place of the on-screen clock, and RecordingServices
 * keeps the order of outgoing calls. Fixtures share static state, so one has to be disposed before
 * the next is built.
 */
using Quillfray.Game.Core;
using Quillfray.Game.Match;

namespace Quillfray.Game.Tests.Match;

public sealed class MatchFlowTests : IDisposable
{
    private readonly MatchFixture _match = new();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void The_first_countdown_tick_comes_1_5_s_after_GAME_START_and_play_starts_with_the_tick_that_shows_0()
    {
        var clock = new ClockDisplay(_match.Host.Clock);
        _match.Objects.Flow.GameplayUI = clock;
        _match.LoadBoard();
        var start = _match.Host.Clock.Time;
        _match.StartGame(secondsAhead: 3);

        Assert.False(_match.Board.Tiles[0].IsTouchable);
        // The ticks fall at 1.5, 2.5, 3.5 and 4.5 s and show 3, 2, 1 and 0. The steps stop 0.05 s
        // either side of the first (1.45, 1.55) and of the last (4.45, 4.55).
        _match.Host.Step(1.45);
        Assert.Empty(clock.Countdown);

        _match.Host.Step(0.1);
        Assert.Equal([3], clock.Countdown.Select(c => c.Count));
        Assert.Contains("ShowGameplayScreen", _match.Services.Calls);

        _match.Host.Step(2.9);
        Assert.Equal([3, 2, 1], clock.Countdown.Select(c => c.Count));
        Assert.False(_match.Objects.Flow.IsPlaying);

        _match.Host.Step(0.1);
        Assert.Equal([3, 2, 1, 0], clock.Countdown.Select(c => c.Count));
        Assert.Equal(4.5, clock.Countdown[^1].At - start, 1);
        Assert.True(_match.Objects.Flow.IsPlaying);
        Assert.True(_match.Board.Tiles[0].IsTouchable);
        Assert.Equal(90, clock.Times[0].Seconds);
    }

    [Fact]
    public void A_start_time_in_the_past_starts_play_at_the_first_tick()
    {
        var clock = new ClockDisplay(_match.Host.Clock);
        _match.Objects.Flow.GameplayUI = clock;
        _match.LoadBoard();
        _match.StartGame(secondsAhead: -5);

        _match.Host.Step(1.55);

        // A count below zero starts play just as 0 does, and the display is handed the -1
        // unchanged.
        Assert.Equal(-1, clock.Countdown.Single().Count);
        Assert.True(_match.Objects.Flow.IsPlaying);
    }

    [Fact]
    public void A_start_time_far_ahead_is_cut_to_the_longest_countdown()
    {
        _match.LoadBoard();
        // No frame runs before the check, so the cut is made while GameStart is being handled.
        _match.StartGame(secondsAhead: 1e9);

        Assert.Equal(GameplayController.MaxCountdown, _match.Objects.Flow.SecondsToStartGame);
    }

    /// <summary>
    /// Each pair gives how late the two devices hear GameStart, counted from 3 s before the agreed
    /// start: 0.0 and 0.2 leave them 3.0 and 2.8 s.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.2)]
    [InlineData(0.1, 0.9)]
    [InlineData(0.95, 0.3)]
    public void Two_devices_that_hear_GAME_START_apart_end_at_the_same_server_instant(double firstHeardAt, double secondHeardAt)
    {
        const double agreedStart = 1000;

        var first = EndOnADevice(_match, agreedStart, heardBeforeStart: 3 - firstHeardAt);
        // Both fixtures set the same statics, such as MatchServices.Current and the local clock,
        // so the first goes before the second is built. The test class disposes _match again at
        // the end, so the fixture's Dispose has to bear a second call.
        _match.Dispose();
        using var other = new MatchFixture();
        var second = EndOnADevice(other, agreedStart, heardBeforeStart: 3 - secondHeardAt);

        Assert.Equal(agreedStart + GameplayController.PlayStartOffset + 20, first.Planned, 6);
        Assert.Equal(first.Planned, second.Planned, 6);
        Assert.Equal(first.Planned, first.Ended, 1); // within a few frames of the planned instant
        Assert.Equal(first.Ended, second.Ended, 1);
    }

    /// <summary>
    /// One device on its own manual clock: GameStart with the agreed start arrives <paramref name="heardBeforeStart"/>
    /// seconds before it on the server clock; answers the planned end and the server time at which the board closed.
    /// </summary>
    private static (double Planned, double Ended) EndOnADevice(MatchFixture device, double agreedStart, double heardBeforeStart)
    {
        // Set for each device, because building a fixture resets GameConfig to its defaults.
        GameConfig.MatchTime = 20;
        var heardAt = device.Host.Clock.RealtimeSinceStartup;
        // For a start of 1000 heard 2.8 s ahead, the server clock reads 997.2 now and reaches 1000
        // after 2.8 s of this device's own time.
        device.Services.ServerClock = () => agreedStart - heardBeforeStart + (device.Host.Clock.RealtimeSinceStartup - heardAt);
        device.LoadBoard();
        EventManager.TriggerEvent(GameEvent.GameStart, new EventParam { DoubleValue = agreedStart });

        Assert.True(device.Host.RunUntil(() => device.Objects.Flow.HasEnded, 40, fps: 120));
        var endedAt = device.Services.GetServerTime();
        return (device.Objects.Flow.EndGameTimestamp, endedAt);
    }

    [Fact]
    public void Against_another_player_the_scores_are_counted_after_the_grace_with_the_words_that_arrived_in_it()
    {
        GameConfig.MatchTime = 5;
        _match.Services.Competitive = true;
        _match.Services.ServerClock = () => 1000 + _match.Host.Clock.RealtimeSinceStartup;
        var ends = RaisedEvents.Record(GameEvent.GameEnd);
        _match.LoadBoard();
        // The start is taken from the server clock set above; StartGame would count from the local
        // time, which does not follow ServerClock.
        EventManager.TriggerEvent(GameEvent.GameStart, new EventParam { DoubleValue = _match.Services.GetServerTime() + 3 });
        Assert.True(_match.Host.RunUntil(() => _match.Objects.Flow.HasEnded, 30));
        // HasEnded means only that the board has closed; GameEnd waits until the grace is over.
        Assert.Empty(ends);

        // The other device ended a little later: its last word arrives after this board closed.
        _match.Objects.OpponentFeed.ScoreWord(new OpponentWord("TAC", 5, 5, "2|1|0|"));
        _match.Host.Step(GameplayController.OpponentWordsGraceSeconds - 0.1);
        Assert.Empty(ends);
        _match.Host.Step(0.2);

        Assert.Single(ends);
        // The late 5 points count although TAC is not in the loaded word list. Calls made at the
        // start are filtered out, which leaves the order of the closing ones.
        Assert.Equal(["SendMatchResult 0 5", "CountFinishedMatch", "LeaveRoom"], _match.Services.Calls.Where(c => c != "SpendLife" && c != "ShowGameplayScreen"));
    }

    [Fact]
    public void The_near_end_phase_starts_below_the_warning_and_words_then_score_the_multiplier()
    {
        GameConfig.MatchTime = 20;
        _match.StartPlaying();
        _match.Trace(0, 1, 2); // CAT, 5 points, before the phase
        Assert.Equal(5, _match.Score.PlayerScore);

        // Just under 11 s the phase is still off; one more second brings the time just under 10,
        // where it is on.
        _match.Host.RunUntil(() => _match.Objects.Flow.SecondsLeftToEnd < 11, 30);
        Assert.False(_match.Board.IsNearToEnd);
        Assert.Equal(1, _match.Score.Multiplier);

        _match.Host.Step(1.0);
        Assert.True(_match.Objects.Flow.SecondsLeftToEnd < 10);
        Assert.True(_match.Board.IsNearToEnd);
        Assert.Equal(2, _match.Score.Multiplier);
        Assert.True(_match.Board.Multiplier!.ActiveSelf);
        Assert.True(_match.Board.MultiplierEffect!.IsAnimating);

        _match.Trace(5, 6, 2); // QUIT, 12 points × 2
        Assert.Equal(5 + 24, _match.Score.PlayerScore);

        // Less than 4.9 s of play are left by now, so the effect stops by itself while the match
        // goes on.
        _match.Host.Step(5.1);
        Assert.False(_match.Board.MultiplierEffect.IsAnimating);
    }

    [Fact]
    public void The_end_runs_once_and_the_time_never_goes_below_zero()
    {
        GameConfig.MatchTime = 5;
        var clock = new ClockDisplay(_match.Host.Clock);
        _match.Objects.Flow.GameplayUI = clock;
        var ends = _match.Raised(GameEvent.GameEnd);
        _match.StartPlaying();

        _match.Host.Step(20);

        var end = Assert.Single(ends);
        Assert.Same(_match.Score, end.ObjValue);
        Assert.All(clock.Times, t => Assert.True(t.Seconds >= 0));
        Assert.Equal(0, clock.Times[^1].Seconds);
        // Competitive was left false, so no life is spent and no result is sent or counted.
        Assert.Equal(["ShowGameplayScreen", "LeaveRoom"], _match.Services.Calls);
        Assert.False(_match.Objects.Flow.IsPlaying);
    }

    [Fact]
    public void The_board_closes_with_the_clock_and_a_path_held_at_the_end_scores_nothing()
    {
        GameConfig.MatchTime = 3;
        _match.StartPlaying();
        _match.Host.PointerDown(_match.Board.GetTileCenter(0));
        _match.Host.RunFrame();
        _match.Host.MovePointer(_match.Board.GetTileCenter(1));
        _match.Host.RunFrame();
        _match.Host.MovePointer(_match.Board.GetTileCenter(2));
        // The pointer stays down while the 3 s of play run out; lifted in time, CAT would have
        // scored 5.
        _match.Host.Step(5);
        _match.Host.PointerUp(_match.Board.GetTileCenter(2));
        _match.Host.RunFrame();

        Assert.True(_match.Objects.Flow.HasEnded);
        Assert.Equal(0, _match.Score.PlayerScore);
        Assert.Empty(_match.Objects.Input.Path);
        Assert.All(_match.Board.Tiles.Values, tile => Assert.False(tile.IsTouchable));
        Assert.Equal(LetterStatus.Default, _match.Board.Tiles[0].FX!.Skin);
    }

    [Fact]
    public void A_competitive_match_spends_a_life_and_sends_the_result_once()
    {
        GameConfig.MatchTime = 5;
        // Set before StartPlaying, because the life is spent at the start, ahead of the gameplay
        // screen.
        _match.Services.Competitive = true;
        _match.StartPlaying();
        _match.Trace(0, 1, 2);

        _match.Host.Step(10);

        Assert.Equal(["SpendLife", "ShowGameplayScreen", "SendMatchResult 5 0", "CountFinishedMatch", "LeaveRoom"], _match.Services.Calls);
    }

    /// <summary>
    /// Stores each value with the manual clock's time, so that a test can check what was shown and
    /// when.
    /// </summary>
    private sealed class ClockDisplay(Quillfray.Engine.Timing.ManualClock clock) : IMatchClockDisplay
    {
        public List<(int Count, double At)> Countdown { get; } = [];

        public List<(double Seconds, double At)> Times { get; } = [];

        public void HandleCountDown(int seconds) => Countdown.Add((seconds, clock.Time));

        public void HandleNewTime(double seconds) => Times.Add((seconds, clock.Time));
    }
}
