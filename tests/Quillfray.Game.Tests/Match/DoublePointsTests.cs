/*
 * Checks the double-points power on a headless match, from its activation 35 seconds after the
 * board, through the doubling, to the return of the normal letter points. Each timed test starts
 * play with a modifier text, moves the simulated clock with Step and then reads the power, the bar
 * on the power tile and the letter points. Uses of the power tile come from traced words or from
 * EmitUse, which raises the event directly. xUnit creates a new instance for each test, so each
 * one gets its own match fixture.
 */
using Quillfray.Game.Core;
using Quillfray.Game.Match;

namespace Quillfray.Game.Tests.Match;

public sealed class DoublePointsTests : IDisposable
{
    // The power tile is tile 1 (A, 1 point); the other power letters are 0 (C, 3), 2 (T, 1) and 11 (X, 8).
    private const string Modifiers = """{"X2":"1,0,2,11"}""";

    private readonly MatchFixture _match = new();

    public void Dispose() => _match.Dispose();

    private PowerX2 Power => _match.Objects.PowerX2;

    /// <summary>
    /// Tile 1 is the first id in Modifiers, and the first id is the power tile, so this must change
    /// together with that text.
    /// </summary>
    private PowerX2UI Bar => _match.Board.Tiles[1].PowerUpX2UI!;

    [Fact]
    public void The_bar_and_the_glow_show_35_s_after_the_board_and_words_before_that_do_not_count()
    {
        _match.StartPlaying(modifiers: Modifiers);
        _match.Trace(1, 2); // AT through the power tile, too early
        Assert.Equal(0, Power.NumberOfUses);

        // Subtracting the clock time makes 35 an absolute moment: this step ends at 34.9 s and the
        // next at 35.1 s, one on each side of the activation.
        _match.Host.Step(35 - _match.Host.Clock.Time - 0.1);
        Assert.False(Bar.IsBarShown);
        Assert.False(Bar.Glow!.GameObject.ActiveSelf);
        _match.Host.Step(0.2);
        Assert.True(Bar.IsBarShown);
        Assert.True(Power.IsActive);

        var glow = Bar.Glow.Color.A;
        _match.Host.Step(0.3);
        Assert.True(Bar.Glow.GameObject.ActiveInHierarchy, "the glowing letter does not glow");
        Assert.NotEqual(glow, Bar.Glow.Color.A); // it breathes
    }

    [Fact]
    public void Five_words_through_the_power_tile_double_every_power_letter_for_ten_seconds_then_halve_back()
    {
        _match.StartPlaying(modifiers: Modifiers);
        _match.Host.Step(35.1 - _match.Host.Clock.Time);

        _match.Trace(0, 1, 2); // CAT
        _match.Trace(0, 1, 2, 3); // CATS
        _match.Trace(1, 2); // AT
        _match.Trace(5, 6, 2); // QUIT: not through the power tile
        _match.Trace(1, 2); // AT again: repeated, not counted
        // CAT, CATS and the first AT count. Five uses fill the bar, so three give 3 / 5 = 0.6.
        Assert.Equal(3, Power.NumberOfUses);
        Assert.Equal(0.6f, Bar.Fill, 3);

        // Bare events supply uses four and five; the fourth alone must not start the doubling.
        EmitUse(1);
        Assert.False(Power.IsDoubled);
        EmitUse(1); // the fifth word through the power tile
        Assert.True(Bar.ActiveFXPlayed);
        // The effect is checked right at the fifth use, the letter values only after this short
        // wait.
        _match.Host.Step(0.4);
        Assert.True(Power.IsDoubled);
        // The four listed tiles go from 1, 3, 1 and 8 to 2, 6, 2 and 16; tile 5 is not in the
        // modifier list and keeps its 10.
        Assert.Equal((2, 6, 2, 16, 10), (Tile(1), Tile(0), Tile(2), Tile(11), Tile(5)));
        Assert.Equal("16", _match.Board.Tiles[11].FX!.TxtPoints!.Value);
        Assert.True(_match.Board.Tiles[11].FX!.X2Badge!.ActiveSelf);
        Assert.True(_match.Board.Tiles[0].PowerUpX2UI!.PassiveFXPlayed);
        Assert.False(Bar.PassiveFXPlayed);

        _match.Host.Step(5);
        Assert.InRange(Bar.Fill, 0.35f, 0.6f); // the bar drains over the ten seconds
        // With the 5 s above this makes 10.1 s, just past the end of the doubling.
        _match.Host.Step(5.1);
        Assert.False(Power.IsDoubled);
        Assert.Equal((1, 3, 1, 8), (Tile(1), Tile(0), Tile(2), Tile(11)));
        Assert.False(_match.Board.Tiles[11].FX!.X2Badge!.ActiveSelf);
        Assert.False(Bar.IsBarShown);
    }

    [Fact]
    public void Letters_added_while_doubled_count_double_even_if_the_word_ends_after_the_doubling()
    {
        _match.StartPlaying(modifiers: Modifiers);
        _match.Host.Step(35.1);
        for (var i = 0; i < 5; i++)
        {
            EmitUse(1);
        }

        _match.Host.Step(0.4);
        Assert.True(Power.IsDoubled);
        _match.Host.PointerDown(_match.Board.GetTileCenter(0));
        _match.Host.RunFrame();
        _match.Host.MovePointer(_match.Board.GetTileCenter(1));
        _match.Host.RunFrame();
        _match.Host.Step(10.1); // the doubling ends while the finger rests on A
        Assert.False(Power.IsDoubled);
        _match.Host.MovePointer(_match.Board.GetTileCenter(2));
        _match.Host.RunFrame();
        _match.Host.PointerUp(_match.Board.GetTileCenter(2));
        _match.Host.RunFrame();

        // A letter's points are taken when it joins the path, so 3 x 2 and 1 x 2 survive the
        // halving, and the T added afterwards brings its plain 1: 9 in all.
        Assert.Equal(6 + 2 + 1, _match.Score.PlayerScore); // C and A doubled, T not
    }

    [Fact]
    public void A_new_board_cancels_what_was_pending_for_the_last_one()
    {
        _match.StartPlaying(modifiers: Modifiers);
        _match.Host.Step(35.1);
        for (var i = 0; i < 5; i++)
        {
            EmitUse(1);
        }

        _match.Host.Step(0.4);
        // The letters are doubled at this moment, so the halving for the old board is still due;
        // the 11 s step passes the time at which it would have run.
        _match.LoadBoard("""{"X2":"3,4"}""");
        _match.Host.Step(11);

        Assert.Equal((1, 3), (Tile(1), Tile(0))); // not halved from the new board's values
        Assert.Equal(3, Power.PowerTileId);
        // Eleven seconds are short of the 35 that the new board's own power needs.
        Assert.False(Power.IsActive);
    }

    /// <summary>
    /// The texts have no X2 entry, are not JSON, or hold an id beyond the 16 tiles and a
    /// non-number.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("not json")]
    [InlineData("""{"X2":"99,x"}""")]
    public void A_board_without_usable_double_points_ids_has_no_power_tile(string modifiers)
    {
        _match.StartPlaying(modifiers: modifiers);
        // Goes past the 35 s at which a valid power would show its bar.
        _match.Host.Step(40);
        Assert.Equal(-1, Power.PowerTileId);
        Assert.DoesNotContain(_match.Board.Tiles.Values, tile => tile.PowerUpX2UI!.IsBarShown);
    }

    [Fact]
    public void Modifier_text_holds_six_different_ids_from_0_to_15_or_nothing_when_off()
    {
        // The ids are random, so the draw is repeated to give a duplicate id the chance to appear.
        for (var i = 0; i < 50; i++)
        {
            var ids = BoardModifierText.ReadX2(_match.Objects.Modifiers.GetBoardModifiers(), 16);
            Assert.Equal(6, ids.Distinct().Count());
        }

        Assert.DoesNotContain(",", BoardModifiers.GenerateRandNumbers(1), StringComparison.Ordinal);
        // A request for 20 numbers is cut to 15 entries.
        Assert.Equal(15, BoardModifiers.GenerateRandNumbers(20).Split(',').Length);
        _match.Objects.Modifiers.PowerX2Activated = false;
        Assert.Equal("{}", _match.Objects.Modifiers.GetBoardModifiers());
    }

    private int Tile(int id) => _match.Board.Tiles[id].MyLetterPoints;

    /// <summary>
    /// Raises the use event for a tile without tracing a word, so a test can reach five uses
    /// without needing five different words.
    /// </summary>
    private static void EmitUse(int id) =>
        EventManager.TriggerEvent(GameEvent.LetterUsedToScore, new EventParam { IntValue = id });
}
