/*
 * Plays practice matches on landscape and portrait canvases and checks where the match screen puts
 * its parts. A test turns the screen by assigning the runtime's CanvasSize and then running
 * frames; only after that do the layout's IsLandscape and the world rectangles reflect the new
 * shape. Words are traced and buttons tapped at their drawn positions, so input is checked
 * together with layout. The last test compares text dumps of the draw list to show that a trip
 * through landscape leaves nothing displaced.
 */
using System.Numerics;
using Quillfray.Engine.Rendering;
using Quillfray.Engine.UI;
using Quillfray.Game.Match;
using Quillfray.Game.Tests.App;
using Quillfray.Game.UI;

namespace Quillfray.Game.Tests.UI;

/// <summary>The match screen on a landscape canvas, and turning between the two shapes in the middle of a match.</summary>
public sealed class LandscapeLayoutTests
{
    private static readonly Vector2 Portrait = CanvasShape.Portrait;

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void In_landscape_the_board_sits_between_the_two_sides_and_the_pointer_plays_its_tiles(int width, int height)
    {
        using var fixture = new PracticeFixture(autoplay: false);
        fixture.Host.Runtime.CanvasSize = CanvasShape.For(new Vector2(width, height));
        fixture.RunToPlay();
        var screen = fixture.Practice.Screen;

        Assert.True(screen.GameObject.GetComponent<GameplayLandscapeLayout>()!.IsLandscape);
        var board = screen.GOBoardPanel!.RectTransform.WorldRect;
        Assert.True(screen.ImgPlayer1Avatar!.GameObject.RectTransform.WorldRect.XMax < board.XMin, "the player's card is not left of the board");
        Assert.True(screen.ImgPlayer2Avatar!.GameObject.RectTransform.WorldRect.XMin > board.XMax, "the opponent's card is not right of the board");
        Assert.True(fixture.Practice.Match.Freeze.ButtonFreeze!.GameObject.RectTransform.WorldRect.XMax < board.XMin, "the freeze is not on the player's side");

        fixture.TraceFirstWord(); // dragged over the tiles where they are drawn, scaled up

        var row = PlayerRow(fixture);
        Assert.True(row.PlayerWord!.RectTransform.WorldRect.XMax < board.XMin, "the player's word is not on the player's side");

        var leave = screen.GameObject.Find(nameof(LeaveMatchDialog))!.GetComponent<LeaveMatchDialog>()!;
        fixture.Host.Tap(leave.OpenButton!.RectTransform.WorldCenter); // clicked where it is drawn, beside the clock
        Assert.True(leave.IsOpen);
    }

    [Fact]
    public void Turning_the_window_mid_match_keeps_the_words_and_scores_and_plays_on()
    {
        using var fixture = new PracticeFixture(autoplay: false);
        fixture.RunToPlay();
        // This is the match's first word, so its points are also the expected total after the
        // turn.
        var score = fixture.TraceFirstWord();
        var layout = fixture.Practice.Screen.GameObject.GetComponent<GameplayLandscapeLayout>()!;

        fixture.Host.Runtime.CanvasSize = CanvasShape.For(new Vector2(1280, 800));
        fixture.Host.RunFrame();

        Assert.True(layout.IsLandscape);
        Assert.True(fixture.Practice.Match.Flow.IsPlaying);
        Assert.Equal(score, fixture.Practice.Match.Score.PlayerScore);
        Assert.Equal(score.ToString("000", System.Globalization.CultureInfo.InvariantCulture), fixture.Practice.Screen.TxtScore!.Value);
        Assert.True(PlayerRow(fixture).GameObject.ActiveInHierarchy, "the word found before the turn is not shown");

        fixture.Host.Runtime.CanvasSize = Portrait;
        fixture.Host.RunFrame();

        Assert.False(layout.IsLandscape);
        var half = PlayerRow(fixture).PlayerWord!.RectTransform.WorldRect;
        // In portrait the player's words fill the left half of the canvas, from 0 to half its
        // width.
        Assert.True(half.XMin >= 0f && half.XMax <= Portrait.X / 2f, $"the word's place {half} is not the portrait player's column");
    }

    [Fact]
    public void Back_in_portrait_every_part_is_drawn_exactly_where_it_was()
    {
        using var fixture = new PracticeFixture(autoplay: false);
        fixture.RunToPlay();
        fixture.TraceFirstWord();
        // Gives the opponent's side something to draw too, so the dump covers both sides.
        fixture.OpponentScores(4);
        fixture.Host.Step(GameplayUI.PointsAnimationSeconds + 0.5); // the points have popped and gone
        // The picture must be at rest when it is recorded; an animation still running would differ
        // later without any layout being wrong.
        var before = Geometry(fixture.Host.Runtime.DrawList);

        foreach (var window in new Vector2[] { new(1280, 800), new(1920, 1080), new(1100, 800) }) // a new width lays out afresh
        {
            fixture.Host.Runtime.CanvasSize = CanvasShape.For(window);
            fixture.Host.RunFrame();
            // Proves that each turn really moved something, without which the final equality would
            // say nothing.
            Assert.NotEqual(before, Geometry(fixture.Host.Runtime.DrawList));
        }

        fixture.Host.Runtime.CanvasSize = Portrait;
        fixture.Host.RunFrame();

        // The lists are compared in order, so a part drawn earlier or later than before fails as
        // well.
        Assert.Equal(before, Geometry(fixture.Host.Runtime.DrawList));
    }

    /// <summary>
    /// Single throws unless exactly one row in use belongs to the player, so callers must have
    /// scored one word and no more.
    /// </summary>
    private static WordListElementUI PlayerRow(PracticeFixture fixture) =>
        fixture.Practice.Match.WordsPanel.WordsList.Single(row => row.IsUsed && row.Type == WordOwner.Player);

    /// <summary>What is drawn where.</summary>
    private static List<string> Geometry(DrawList frame)
    {
        var drawn = new List<string>();
        foreach (var command in frame.Commands)
        {
            // The text takes in the kind, object name, position, size, scale and rotation. Colour
            // and wording are left out, so a change in those goes unseen.
            drawn.Add($"{command.Kind} {command.Source.GameObject.Name} {command.Center} {command.Size} {command.Scale} {command.Rotation}");
        }

        return drawn;
    }
}
