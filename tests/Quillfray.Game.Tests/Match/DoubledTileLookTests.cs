/*
 * Checks the letter colours of a doubled tile and the point where a path link leaves it. The
 * constructor starts play for each test, so the tiles and the input are ready. Colours are read
 * straight from the tile's effects object, while the link is produced by a simulated drag and read
 * back from the line under the Path object.
 */
using System.Numerics;
using Quillfray.Engine.UI;
using Quillfray.Game.Match;

namespace Quillfray.Game.Tests.Match;

/// <summary>A doubled tile stays readable on the path, and the path's links leave its "×2" badge in view.</summary>
public sealed class DoubledTileLookTests : IDisposable
{
    private readonly MatchFixture _match = new();

    public DoubledTileLookTests() => _match.StartPlaying();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void A_doubled_letter_is_gold_ringed_in_ink_at_rest_and_ink_ringed_in_gold_on_the_path()
    {
        var fx = _match.Board.Tiles[5].FX!;
        fx.SetPointsColor(MatchPalette.PowerGold);
        Assert.Equal((MatchPalette.PowerGold, (Color?)MatchPalette.TileInk), (fx.TxtLetter!.Color, fx.TxtLetter.OutlineColor));

        // Selecting swaps the two colours, so the letter still differs from its outline on the
        // path.
        fx.ChangeSkin(LetterStatus.Selected);
        Assert.Equal((MatchPalette.TileInk, (Color?)MatchPalette.PowerGold), (fx.TxtLetter.Color, fx.TxtLetter.OutlineColor));

        // The tile is still selected here, so dropping the gold gives the selected look and not
        // the one at rest.
        fx.SetDefaultPointsColor();
        Assert.Equal((MatchPalette.SelectedInk, (Color?)MatchPalette.LetterEdge), (fx.TxtLetter.Color, fx.TxtLetter.OutlineColor)); // white, edged
    }

    [Theory]
    [InlineData(true, LetterPathView.BadgeClearShare)]
    [InlineData(false, LetterPathView.LinkHalfShare)]
    public void A_link_heading_for_the_badge_corner_of_a_doubled_tile_stops_at_its_edge(bool doubled, float share)
    {
        var from = _match.Board.Tiles[5]; // QU, row 1; the link runs up and left to C
        if (doubled)
        {
            from.FX!.SetPointsColor(MatchPalette.PowerGold);
        }

        _match.Host.PointerDown(_match.Board.GetTileCenter(5));
        _match.Host.RunFrame();
        _match.Host.MovePointer(_match.Board.GetTileCenter(0));
        // The pointer stays down, because releasing it would hand over the path and remove the
        // link.
        _match.Host.RunFrames(2);

        var link = _match.Board.GameObject.FindChild("Path")!.GetComponentInChildren<PolyLine>()!;
        var start = from.LocalPosition;
        var step = _match.Board.Tiles[0].LocalPosition - start;
        var middle = start + (step / 2f);
        // The expected start is start + step x (0.5 - share): a share of 0.5 would begin at the
        // tile's centre, and a smaller one begins further out, clear of the badge.
        Assert.True(Vector2.Distance(middle - (step * share), link.Points[0]) < 0.01f, $"link starts at {link.Points[0]}");
    }
}
