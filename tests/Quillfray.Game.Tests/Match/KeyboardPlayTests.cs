using Quillfray.Game.Core;
using Quillfray.Game.Match;

namespace Quillfray.Game.Tests.Match;

/// <summary>
/// Keyboard play on the fixture board (row 0 C A T S, row 1 O QU I E, row 2 D O G X, row 3 N E T R): the path chosen
/// for typed letters, and a typed word handed over exactly as a traced one.
/// </summary>
public sealed class KeyboardPlayTests : IDisposable
{
    private readonly MatchFixture _match = new();

    public void Dispose() => _match.Dispose();

    [Theory]
    // A single path.
    [InlineData("CAT", -1, -1, new[] { 0, 1, 2 })]
    // "QU" takes "QU" or a "Q" alone.
    [InlineData("QUIT", -1, -1, new[] { 5, 6, 2 })]
    [InlineData("QIT", -1, -1, new[] { 5, 6, 2 })]
    [InlineData("Q", -1, -1, new[] { 5 })]
    // Two paths of equal points: the first in reading order.
    [InlineData("TE", -1, -1, new[] { 2, 7 })]
    // A doubled tile makes the other path score more.
    [InlineData("TE", 13, -1, new[] { 14, 13 })]
    // Equal points: the path through the counting power tile.
    [InlineData("TE", -1, 14, new[] { 14, 13 })]
    // More points beat the power tile.
    [InlineData("TE", 7, 14, new[] { 2, 7 })]
    public void The_best_path_for_typed_letters(string typed, int doubledTile, int powerTile, int[] expected)
    {
        _match.StartPlaying();
        if (doubledTile >= 0)
        {
            var tile = _match.Board.Tiles[doubledTile];
            tile.SetLetterPoints(tile.MyLetterPoints * 2);
        }

        var finder = new TypedPathFinder();
        Assert.True(finder.Find(_match.Board.Tiles, typed, powerTile));
        Assert.Equal(expected, finder.Best.Select(tile => tile.TileId));
    }

    [Theory]
    [InlineData("CATX")]
    [InlineData("QQ")]
    [InlineData("CC")] // one C tile: a tile is used once
    public void Letters_the_board_cannot_spell_find_no_path(string typed)
    {
        _match.StartPlaying();
        Assert.False(new TypedPathFinder().Find(_match.Board.Tiles, typed));
    }

    [Fact]
    public void A_typed_word_raises_and_sends_what_the_traced_word_does()
    {
        _match.StartPlaying();
        var traced = Record(() => _match.Trace(5, 6, 2)); // QUIT
        _match.Score.Initialize();
        _match.Services.Sent.Clear();

        var typed = Record(() => Type("quit\r"));

        Assert.Equal(traced.Events, typed.Events);
        Assert.Equal(traced.Sent, typed.Sent);
        Assert.Equal(["QUIT"], _match.Score.PlayerWords);
        Assert.Empty(_match.Objects.Input.Path);
    }

    [Fact]
    public void Typing_shows_the_path_backspace_shortens_it_and_escape_clears_it()
    {
        _match.StartPlaying();
        Type("cat");
        Assert.Equal([0, 1, 2], _match.Objects.Input.Path.Select(tile => tile.TileId));
        Assert.Equal("CAT", _match.Score.CurrentWord);

        Type("\b");
        Assert.Equal([0, 1], _match.Objects.Input.Path.Select(tile => tile.TileId));

        Type("\u001B");
        Assert.Empty(_match.Objects.Input.Path);
        Assert.Empty(_match.Score.PlayerWords);
    }

    [Fact]
    public void Letters_the_board_cannot_spell_shake_the_word_and_clear_the_entry()
    {
        _match.StartPlaying();
        Type("catz");

        Assert.Empty(_match.Objects.Input.Path);
        Assert.Equal(string.Empty, _match.Objects.Keyboard.Typed);
        Assert.True(_match.Objects.WordsPanel.IsRumbling);
        Assert.Contains(ScoreController.BadWordSound, _match.Feedback.Played);

        Type("dog\r");
        Assert.Equal(["DOG"], _match.Score.PlayerWords);
    }

    [Fact]
    public void An_accented_letter_that_no_face_holds_plays_its_plain_letter()
    {
        _match.StartPlaying();
        Type("nét\r");
        Assert.Equal(["NET"], _match.Score.PlayerWords);
    }

    [Fact]
    public void A_frozen_board_takes_no_keys()
    {
        _match.StartPlaying();
        foreach (var tile in _match.Board.Tiles.Values)
        {
            tile.EnableFreezeRaycast(false);
        }

        Type("cat\r");
        Assert.Empty(_match.Score.PlayerWords);
        Assert.Empty(_match.Objects.Input.Path);
    }

    [Fact]
    public void A_click_beside_the_board_does_not_hand_over_a_typed_path_but_the_pointer_can_take_it_over()
    {
        _match.StartPlaying();
        Type("ca");
        _match.Host.PointerDown(new System.Numerics.Vector2(5, 5));
        _match.Host.RunFrame();
        _match.Host.PointerUp(new System.Numerics.Vector2(5, 5));
        _match.Host.RunFrame();
        Assert.Equal([0, 1], _match.Objects.Input.Path.Select(tile => tile.TileId));

        // Mixed: the finger goes on from the typed "CA" to T and lifts.
        _match.Host.PointerDown(_match.Board.GetTileCenter(1));
        _match.Host.RunFrame();
        _match.Host.MovePointer(_match.Board.GetTileCenter(2));
        _match.Host.RunFrame();
        _match.Host.PointerUp(_match.Board.GetTileCenter(2));
        _match.Host.RunFrame();
        Assert.Equal(["CAT"], _match.Score.PlayerWords);
        Assert.Equal(string.Empty, _match.Objects.Keyboard.Typed);
    }

    private void Type(string text)
    {
        _match.Host.Runtime.Input.TypeText(text);
        _match.Host.RunFrame();
    }

    private (List<string> Events, List<string> Sent) Record(Action play)
    {
        var events = new List<string>();
        var kinds = new[] { GameEvent.ScoreSet, GameEvent.ScoreLetterSet, GameEvent.LetterUsedToScore };
        var listeners = kinds.Select(kind => (Kind: kind, Listener: (Action<EventParam>)(param =>
            events.Add($"{kind} {param.StringValue} {param.ExtraInfo} {param.IntValue} {param.FloatValue} {param.BoolValue}")))).ToList();
        foreach (var (kind, listener) in listeners)
        {
            EventManager.StartListening(kind, listener);
        }

        play();
        foreach (var (kind, listener) in listeners)
        {
            EventManager.StopListening(kind, listener);
        }

        var sent = _match.Services.Sent.Select(param => $"{param.ByteValue} {param.StringValue} {param.ExtraInfo} {param.IntValue} {param.FloatValue}").ToList();
        return (events, sent);
    }
}
