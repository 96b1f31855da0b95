/*
 * Checks the two power-ups in a running headless match: the freeze, which points charge and which
 * lasts ten one-second ticks, and the shuffle, which carries tiles to new places for a limited
 * number of uses. The freeze works both ways, each with its own timer and overlay: FreezeOpponent
 * spends a charge and sends an event, while OpponentFeed.FreezePlayer locks this board. Tests
 * charge it through Score, then step the manual clock past the ticks they check.
 */
using Quillfray.Game.Core;
using Quillfray.Game.Match;

namespace Quillfray.Game.Tests.Match;

public sealed class PowerUpTests : IDisposable
{
    private readonly MatchFixture _match = new();

    public void Dispose() => _match.Dispose();

    private Freeze Freeze => _match.Objects.Freeze;

    /// <summary>
    /// Raises ScoreSet by hand, so the freeze is charged with a chosen number of points, read from
    /// FloatValue, and no word is traced or sent.
    /// </summary>
    private static void Score(float points) =>
        EventManager.TriggerEvent(GameEvent.ScoreSet, new EventParam { FloatValue = points, StringValue = "W" });

    [Fact]
    public void Freeze_charges_with_points_stops_at_its_goal_and_ignores_words_while_ready()
    {
        _match.StartPlaying();
        Assert.Equal("0/50", Freeze.TextCount!.Value);
        Score(30);
        Assert.False(Freeze.IsFreezeReady);
        Assert.Equal(0.6f, Freeze.ImgCharge!.FillAmount, 3);
        // 30 + 27 makes 57, but the charge stops at its goal of 50.
        Score(27);
        Assert.True(Freeze.IsFreezeReady);
        Assert.Equal("50/50", Freeze.TextCount.Value);
        Assert.Equal(1f, Freeze.ImgCharge.FillAmount);
        Score(20);
        Assert.Equal("50/50", Freeze.TextCount.Value);
        Assert.Equal(1, Freeze.FreezesReady);
    }

    [Fact]
    public void Spending_a_freeze_sends_it_shows_the_opponent_frozen_for_ten_ticks_and_charges_again_from_zero()
    {
        _match.StartPlaying();
        Freeze.FreezeOpponent(); // nothing ready: nothing sent
        Assert.Empty(_match.Services.Sent);

        Score(50);
        Freeze.ButtonFreeze!.Click();
        var sent = Assert.Single(_match.Services.Sent);
        // ByteValue 1 tells a freeze from a scored word, which is sent with 0.
        Assert.Equal(1, sent.ByteValue);
        Assert.True(Freeze.GOFreezeP2!.ActiveSelf);
        Assert.False(Freeze.IsFreezeReady);
        Assert.Equal("0/50", Freeze.TextCount!.Value);

        // Nine ticks have passed by 9.05 s and leave 1; the tenth ends the freeze. The extra 0.05
        // s keeps the checks clear of the tick itself.
        _match.Host.Step(9.05);
        Assert.Equal("00:01", Freeze.TextTimerP2!.Value);
        Assert.True(Freeze.IsOpponentFrozen);
        _match.Host.Step(1.0);
        Assert.False(Freeze.IsOpponentFrozen);
        Assert.False(Freeze.GOFreezeP2.ActiveSelf);
    }

    [Fact]
    public void Being_frozen_shows_ten_to_zero_and_unlocks_the_board_at_the_tick_that_shows_zero()
    {
        _match.StartPlaying();
        var timer = Freeze.TextTimerP1!;
        _match.Objects.OpponentFeed.FreezePlayer();
        Assert.Equal("00:10", timer.Value);
        Assert.True(Freeze.GOFreezeP1!.ActiveSelf);
        Assert.DoesNotContain(_match.Board.Tiles.Values, tile => tile.IsTouchable);
        Assert.Contains("FreezeFX", _match.Feedback.Played);

        var shown = new List<string>();
        for (var second = 0; second < 10; second++)
        {
            _match.Host.Step(1.0);
            shown.Add(timer.Value);
        }

        // Each 1 s step holds one tick. The tenth brings the count to zero and opens the tiles,
        // and the label then reads "10", without the "00:" of the running count.
        Assert.Equal(["00:09", "00:08", "00:07", "00:06", "00:05", "00:04", "00:03", "00:02", "00:01", "10"], shown);
        Assert.All(_match.Board.Tiles.Values, tile => Assert.True(tile.IsTouchable));
        Assert.False(Freeze.GOFreezeP1.ActiveSelf);
    }

    [Fact]
    public void The_end_of_the_match_hides_both_frozen_overlays_while_the_timers_run_out()
    {
        _match.StartPlaying();
        Score(50);
        Freeze.FreezeOpponent();
        _match.Objects.OpponentFeed.FreezePlayer();
        _match.Host.Step(3.05);

        // Raised by hand while the match's own clock still runs, so the clock has not closed the
        // board and the tiles can open again when the freeze ends.
        EventManager.TriggerEvent(GameEvent.GameEnd, new EventParam());

        Assert.False(Freeze.GOFreezeP1!.ActiveSelf);
        Assert.False(Freeze.GOFreezeP2!.ActiveSelf);
        // Hiding an overlay does not end its freeze: both flags hold until the tenth tick, which
        // 3.05 + 7.0 s passes.
        Assert.True(Freeze.IsPlayerFrozen && Freeze.IsOpponentFrozen);
        _match.Host.Step(7.0);
        Assert.False(Freeze.IsPlayerFrozen || Freeze.IsOpponentFrozen);
        Assert.All(_match.Board.Tiles.Values, tile => Assert.True(tile.IsTouchable));
        Assert.False(Freeze.GOFreezeP1.ActiveSelf || Freeze.GOFreezeP2.ActiveSelf);
    }

    [Fact]
    public void A_second_freeze_while_frozen_restarts_the_time_with_one_tick()
    {
        _match.StartPlaying();
        _match.Objects.OpponentFeed.FreezePlayer();
        _match.Host.Step(4.0);
        Assert.Equal(6, Freeze.SecondsLeftP1);

        _match.Objects.OpponentFeed.FreezePlayer();
        Assert.Equal("00:10", Freeze.TextTimerP1!.Value);
        // Counting again from 10, 5 s leave 5. An old timer still running beside the new one would
        // have made ten ticks and left 0.
        _match.Host.Step(5.0);
        Assert.Equal(5, Freeze.SecondsLeftP1); // one tick a second, not two
        _match.Host.Step(5.0);
        Assert.False(Freeze.IsPlayerFrozen);
        Assert.True(_match.Board.Tiles[0].IsTouchable);
    }

    [Fact]
    public void Spending_again_while_the_opponent_is_still_frozen_restarts_that_time_with_one_tick()
    {
        _match.StartPlaying();
        Score(50);
        Freeze.FreezeOpponent();
        _match.Host.Step(4.0);
        // Charging goes on while the opponent is frozen, so a second freeze is ready with 6 s of
        // the first left.
        Score(50);
        Assert.True(Freeze.IsFreezeReady);

        Freeze.FreezeOpponent();
        Assert.Equal(2, _match.Services.Sent.Count);
        _match.Host.Step(5.0);
        Assert.Equal(5, Freeze.SecondsLeftP2);
        _match.Host.Step(5.0);
        Assert.False(Freeze.IsOpponentFrozen);
    }

    [Fact]
    public void A_freeze_that_arrives_during_the_countdown_is_not_lifted_when_the_board_opens()
    {
        _match.LoadBoard();
        _match.StartGame(3);
        _match.Host.Step(1.0);
        // Frozen 1 s after GameStart, the board stays locked until 11 s. Play begins at 4.5 s, so
        // the lock has 6.5 s to run and the 7 s step below passes its end.
        _match.Objects.OpponentFeed.FreezePlayer();

        _match.Host.RunUntil(() => _match.Objects.Flow.IsPlaying, 10);
        Assert.False(_match.Board.Tiles[0].IsTouchable);
        _match.Host.Step(7.0);
        Assert.True(_match.Board.Tiles[0].IsTouchable);
    }

    [Fact]
    public void Shuffle_moves_every_tile_within_two_seconds_and_uses_the_button_up()
    {
        _match.StartPlaying();
        var shuffle = _match.Objects.Shuffle;
        Assert.Equal("x1", shuffle.TxtNumOfUses!.Value);
        var board = _match.Board;
        // Both places are noted before the click: tile 0 is to land where tile 15 was, and tile 6
        // ends where it began.
        var corner = board.Tiles[15].LocalPosition;
        var stay = board.Tiles[6].LocalPosition;

        shuffle.BtnShuffle!.Click();
        Assert.Equal("x0", shuffle.TxtNumOfUses.Value);
        Assert.False(shuffle.BtnShuffle.Interactable);
        Assert.Contains("ShuffleFX", _match.Feedback.Played);

        _match.Host.Step(1.0);
        Assert.NotEqual(corner, board.Tiles[0].LocalPosition);
        _match.Host.Step(1.05);
        Assert.True(Vector2Near(corner, board.Tiles[0].LocalPosition));
        Assert.True(Vector2Near(stay, board.Tiles[6].LocalPosition));
        Assert.True(board.AnyTileMoving); // the move routine runs on for about four seconds
        _match.Host.Step(2.1);
        Assert.False(board.AnyTileMoving);

        shuffle.DoShuffle(); // none left
        Assert.Equal("x0", shuffle.TxtNumOfUses.Value);
    }

    [Fact]
    public void Shuffling_tiles_stay_inside_the_board_frame()
    {
        _match.StartPlaying();
        var board = _match.Board;
        var reach = (board.RectTransform.Size.X - board.Tiles[0].RectTransform.Size.X) / 2f; // a tile's edge on the board's edge
        _match.Objects.Shuffle.BtnShuffle!.Click();

        // 150 frames of 1/60 s make 2.5 s, longer than the tiles take to land. Every frame is
        // checked, because a tile could swing out and be back by the end.
        for (var frame = 0; frame < 150; frame++)
        {
            _match.Host.Step(1.0 / 60.0);
            Assert.All(board.Tiles.Values, tile =>
                Assert.True(Math.Abs(tile.LocalPosition.X) <= reach + 0.01f && Math.Abs(tile.LocalPosition.Y) <= reach + 0.01f,
                    $"tile {tile.TileId} swung out to {tile.LocalPosition}"));
        }
    }

    [Fact]
    public void A_tile_switched_off_on_its_way_lands_at_its_new_place()
    {
        _match.StartPlaying();
        var tile = _match.Board.Tiles[0];
        var corner = _match.Board.Tiles[15].LocalPosition;
        _match.Objects.Shuffle.DoShuffle();
        _match.Host.Step(0.5);

        // No frame runs after this, so switching the tile off has to finish the move at once and
        // put it at its goal.
        tile.GameObject.SetActive(false);

        Assert.False(tile.IsMoving);
        Assert.True(Vector2Near(corner, tile.LocalPosition));
    }

    [Fact]
    public void A_second_shuffle_moves_nothing()
    {
        GameConfig.ShuffleUses = 2;
        _match.StartPlaying();
        _match.Objects.Shuffle.DoShuffle();
        _match.Host.Step(4.5);
        // ToList reads the grid coordinates now; a lazy query would read them only at the
        // comparison, after the second shuffle, and could not differ.
        var places = _match.Board.Tiles.Values.Select(tile => (tile.XCoord, tile.YCoord)).ToList();

        _match.Objects.Shuffle.DoShuffle();

        Assert.Equal(places, _match.Board.Tiles.Values.Select(tile => (tile.XCoord, tile.YCoord)).ToList());
        Assert.False(_match.Objects.Shuffle.CanShuffle);
    }

    private static bool Vector2Near(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b) < 0.5f;
}
