/*
 * Checks how a path grows, shrinks and is handed over when a finger slides across the board, and
 * how words are looked up as tile paths. Most tests slide with Hold, which leaves the pointer
 * down, and then read the input path, the raised events, the drawn links or the played sounds. The
 * constructor starts play, so each test begins on the fixture board with an empty path. The
 * shuffle test raises the press events itself instead of using the pointer.
 */
using Quillfray.Game.Core;
using Quillfray.Game.Match;

namespace Quillfray.Game.Tests.Match;

public sealed class LetterPathTests : IDisposable
{
    private readonly MatchFixture _match = new();

    public LetterPathTests() => _match.StartPlaying();

    public void Dispose() => _match.Dispose();

    private List<int> PathIds() => _match.Objects.Input.Path.Select(tile => tile.TileId).ToList();

    /// <summary>
    /// Presses on the first tile and slides over the rest without lifting. Each position gets its
    /// own frame, because moves made within one frame could hide the tiles in between. A test that
    /// needs the word handed over must call PointerUp itself.
    /// </summary>
    private void Hold(params int[] ids)
    {
        _match.Host.PointerDown(_match.Board.GetTileCenter(ids[0]));
        _match.Host.RunFrame();
        foreach (var id in ids.Skip(1))
        {
            _match.Host.MovePointer(_match.Board.GetTileCenter(id));
            _match.Host.RunFrame();
        }
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 1 }, new[] { 0, 1 })] // back onto the tile before the last
    [InlineData(new[] { 0, 1, 2, 1, 0 }, new[] { 0 })] // and back again: one tile, no previous
    [InlineData(new[] { 0, 1, 2, 6, 0 }, new[] { 0, 1, 2, 6 })] // onto an older tile of the path: nothing
    [InlineData(new[] { 0, 2, 1 }, new[] { 0, 1 })] // two columns away: ignored, the path goes on from the old top
    [InlineData(new[] { 0, 5, 10, 15 }, new[] { 0, 5, 10, 15 })] // diagonals
    [InlineData(new[] { 0, 1, 5, 4, 0 }, new[] { 0, 1, 5, 4 })] // a tile is never used twice
    public void Sliding_builds_a_path_of_distinct_adjacent_tiles(int[] slide, int[] expected)
    {
        Hold(slide);
        Assert.Equal(expected, PathIds());
        // With one tile left there is nothing to step back onto, so the previous tile must be
        // cleared too.
        if (expected.Length == 1)
        {
            Assert.Null(_match.Objects.Input.PreviousTile);
        }
    }

    [Fact]
    public void Resting_on_a_tile_reports_it_once_and_leaving_and_entering_again_reports_it_twice()
    {
        var pressed = _match.Raised(GameEvent.LetterPressed);
        Hold(0);
        _match.Host.RunFrames(10);
        Assert.Single(pressed);
        Assert.Equal(1.15f, _match.Board.Tiles[0].RectTransform.LocalScale.X, 3);

        Hold(1, 0);
        // One report from the rest on tile 0, then one each for tile 1 and the return to tile 0.
        Assert.Equal(3, pressed.Count);
        Assert.Equal(1f, _match.Board.Tiles[1].RectTransform.LocalScale.X);
    }

    [Fact]
    public void The_path_is_drawn_as_one_link_between_each_pair_of_following_tiles()
    {
        var view = _match.Board.GameObject.FindChild("Path")!.GetComponent<LetterPathView>()!;
        Hold(0, 1, 5);
        Assert.Equal(2, view.VisibleLinks);

        // Tile 1 is the one before the last, so the path shrinks to 0, 1 and then to 0 alone; the
        // release clears what is left.
        Hold(1, 0);
        _match.Host.PointerUp(_match.Board.GetTileCenter(0));
        _match.Host.RunFrames(2);
        Assert.Equal(0, view.VisibleLinks);
    }

    [Fact]
    public void The_letter_sound_rises_with_the_path()
    {
        // The number after the sound name is the path length after each move: 1, 2, 3, and 2 again
        // after the step back.
        Hold(0, 1, 2, 1);
        Assert.Equal(["LetterFX:1", "LetterFX:2", "LetterFX:3", "LetterFX:2"], _match.Feedback.Played);
    }

    [Fact]
    public void A_frozen_player_keeps_the_path_adds_nothing_and_still_hands_it_over_on_release()
    {
        Hold(0, 1);
        _match.Objects.OpponentFeed.FreezePlayer();
        _match.Host.MovePointer(_match.Board.GetTileCenter(2));
        _match.Host.RunFrames(2);
        Assert.Equal([0, 1], PathIds());
        Assert.All(_match.Board.Tiles.Values, tile => Assert.True(tile.ImgFreeze!.ActiveSelf));

        // Listening starts after the freeze, so the single event caught belongs to the release.
        var letters = _match.Raised(GameEvent.ScoreLetterSet);
        _match.Host.PointerUp(_match.Board.GetTileCenter(2));
        _match.Host.RunFrame();
        // The finger lifts over T, but the word handed over is CA, as the freeze kept T off the
        // path.
        Assert.Empty(PathIds());
        Assert.True(letters.Single().BoolValue);
        Assert.Equal("CA", letters.Single().StringValue);
    }

    [Fact]
    public void After_a_shuffle_adjacency_follows_the_new_places_at_once()
    {
        _match.Objects.Shuffle.DoShuffle();
        // Tile 0 now stands bottom right (3,3), tile 1 at (3,2), tile 15 top left.
        Assert.Equal((3, 3), (_match.Board.Tiles[0].XCoord, _match.Board.Tiles[0].YCoord));
        // Makes sure the animation is still running; otherwise the test would not show that
        // adjacency ignores it.
        Assert.True(_match.Board.AnyTileMoving);

        // While the tiles still move, trace by coordinates through the path controller's own rule.
        EventManager.TriggerEvent(GameEvent.LetterPressed, new EventParam { ObjValue = _match.Board.Tiles[15] });
        EventManager.TriggerEvent(GameEvent.LetterPressed, new EventParam { ObjValue = _match.Board.Tiles[14] });
        // Tile 0 now stands in the corner opposite tile 15, so it cannot touch a neighbour of that
        // tile and is refused.
        EventManager.TriggerEvent(GameEvent.LetterPressed, new EventParam { ObjValue = _match.Board.Tiles[0] });
        Assert.Equal([15, 14], PathIds());
    }

    /// <summary>
    /// The QU tile stands for two letters, so QUIET needs four tiles. CATCAT would use tiles twice,
    /// and a lone Q does not match the QU face here.
    /// </summary>
    [Theory]
    [InlineData("QUIET", new[] { 5, 6, 7, 2 })]
    [InlineData("COD", new[] { 0, 4, 8 })]
    [InlineData("TEN", new[] { 14, 13, 12 })]
    [InlineData("CATCAT", null)]
    [InlineData("ZZZ", null)]
    [InlineData("Q", null)]
    public void Words_are_found_on_the_board_as_tile_paths(string word, int[]? expected) =>
        Assert.Equal(expected, _match.Board.FindPath(word));

    [Fact]
    public void Every_board_word_traced_along_its_found_path_scores()
    {
        foreach (var word in _match.Board.Words)
        {
            // A board word without a path would give null and make the spread throw, so this also
            // checks that each listed word can be traced.
            _match.Trace([.. _match.Board.FindPath(word)!]);
        }

        Assert.Equal(_match.Board.Words.Count, _match.Score.PlayerWords.Count);
    }
}
