/*
 * Draws one fixed 540 by 960 scene through the painter, from Draw down to the small details. Later
 * shapes cover earlier ones, so the order of the calls is part of the picture. The caller passes
 * the time in seconds, which alone drives the movement: the clock's pulse, the first tile's colour
 * and the ring of dots. Tile is the single source of board geometry, shared by the tile bodies,
 * the path and the letters, so the three stay aligned.
 */
using System.Numerics;
using Quillfray.Desktop.Rendering;
using Raylib_cs;

namespace Quillfray.Desktop.RenderTest;

/// <summary>
/// The renderer's test card (<c>--render-test</c>): every kind of primitive the game uses, in the game's palette,
/// with the letters of the board languages, so a screenshot shows at a glance whether drawing works.
/// </summary>
internal sealed class RenderTestCard
{
    /// <summary>
    /// Tiles 0 to 14 take the letter at their own index, so the order here decides what appears
    /// where; tile 15 shows QU instead.
    /// </summary>
    private const string Letters = "AÑÇBÅÄÖÜßÉÈÀLCDQUXYZWK";
    private static readonly Vector4 _indigoTop = Palette.Hex("#1E1B4B");
    private static readonly Vector4 _indigoBottom = Palette.Hex("#312E81");
    private static readonly Vector4 _cream = Palette.Hex("#FFF7E6");
    private static readonly Vector4 _ink = Palette.Hex("#1F2937");
    private static readonly Vector4 _amber = Palette.Hex("#F59E0B");
    private static readonly Vector4 _coral = Palette.Hex("#F87171");
    private static readonly Vector4 _gold = Palette.Hex("#FACC15");
    private static readonly Vector4 _ice = Palette.Hex("#93C5FD");
    private static readonly Vector4 _green = Palette.Hex("#22C55E");
    private static readonly Vector4 _white = Vector4.One;

    /// <summary>
    /// Reused on each draw to avoid a new array per frame. Its length must match the path in
    /// DrawBoard, since the whole array is handed to PolyLine.
    /// </summary>
    private readonly Vector2[] _path = new Vector2[4];

    public void Draw(CanvasPainter painter, double seconds)
    {
        var background = BoxStyle.Solid(_indigoTop);
        background.Gradient = ShapeGradient.TopToBottom;
        background.GradientColor = _indigoBottom;
        // Covers the full card, so it has to come before everything else.
        painter.Box(new Rectangle(0, 0, 540, 960), background);

        DrawTopBar(painter, seconds);
        DrawBoard(painter, seconds);
        DrawButtons(painter, seconds);
        DrawTexts(painter);
    }

    private static void DrawTopBar(CanvasPainter painter, double seconds)
    {
        var avatar = BoxStyle.Solid(_coral);
        avatar.Gradient = ShapeGradient.CentreToEdge;
        avatar.GradientColor = Palette.Darker(_coral, 0.35f);
        avatar.OutlineWidth = 3;
        avatar.OutlineColor = _white;
        painter.Circle(new Vector2(64, 80), 34, avatar);
        // Only the two colours change for the second avatar; the outline and the kind of gradient
        // carry over from the first.
        avatar.Color = _ice;
        avatar.GradientColor = Palette.Darker(_ice, 0.35f);
        painter.Circle(new Vector2(476, 80), 34, avatar);

        painter.TextInBox("María", new Rectangle(24, 118, 80, 24), FontWeight.Bold, 18, _white, HorizontalAlignment.Centre, VerticalAlignment.Top);
        painter.TextInBox("Jürgen", new Rectangle(436, 118, 80, 24), FontWeight.Bold, 18, _white, HorizontalAlignment.Centre, VerticalAlignment.Top);
        painter.TextInBox("042", new Rectangle(110, 50, 100, 60), FontWeight.Black, 48, _white, HorizontalAlignment.Centre, VerticalAlignment.Middle);
        painter.TextInBox("037", new Rectangle(330, 50, 100, 60), FontWeight.Black, 48, _white, HorizontalAlignment.Centre, VerticalAlignment.Middle);

        // Swings between 0.94 and 1.06 about every 0.79 seconds (2π / 8). Box, corner radius and
        // text size are all multiplied by it, so the clock keeps its proportions.
        var pulse = 1f + (0.06f * MathF.Sin((float)seconds * 8f));
        var clock = BoxStyle.Solid(Palette.Hex("#EF4444"), 22 * pulse);
        clock.ShadowColor = new Vector4(0, 0, 0, 0.35f);
        clock.ShadowOffset = new Vector2(0, 4);
        clock.ShadowBlur = 8;
        var size = new Vector2(110, 44) * pulse;
        // Subtracting half the size keeps the centre at (270, 80) while the box grows and shrinks;
        // at pulse 1 the box starts at (215, 58).
        painter.Box(new Rectangle(new Vector2(270, 80) - (size / 2), size), clock);
        painter.TextInBox("0:09", new Rectangle(new Vector2(270, 80) - (size / 2), size), FontWeight.ExtraBold, 28 * pulse, _white, HorizontalAlignment.Centre, VerticalAlignment.Middle);
        // Drawn after the clock because it overlaps the clock's top right corner.
        var badge = BoxStyle.Solid(_gold, 14);
        painter.Box(new Rectangle(300, 46, 44, 28), badge);
        painter.TextInBox("×2", new Rectangle(300, 46, 44, 28), FontWeight.Black, 18, _ink, HorizontalAlignment.Centre, VerticalAlignment.Middle);
    }

    private void DrawBoard(CanvasPainter painter, double seconds)
    {
        // Tiles first, then the path over them, then the letters over the path.
        for (var index = 0; index < 16; index++)
        {
            var (bounds, colour, _) = Tile(index, seconds);
            // The radius follows the width, so an enlarged tile keeps its shape: 108 gives 18, and
            // 124.2 gives 20.7.
            var style = BoxStyle.Solid(colour, bounds.Width / 6);
            style.ShadowColor = new Vector4(0, 0, 0, 0.3f);
            style.ShadowOffset = new Vector2(0, 5);
            style.ShadowBlur = 10;
            style.BottomEdge = 6;
            style.BottomEdgeColor = Palette.Darker(colour, 0.25f);
            painter.Box(bounds, style);
        }
        // Steps right, down and then diagonally, so the line shows both straight and slanted
        // segments as well as its joints.
        int[] path = [5, 6, 10, 15];
        for (var i = 0; i < path.Length; i++)
        {
            var bounds = Tile(path[i], seconds).Bounds;
            _path[i] = bounds.Position + (bounds.Size / 2);
        }
        painter.PolyLine(_path, 22, Palette.WithAlpha(_amber, 0.85f));
        // A second pass over the tiles, because drawing each letter with its tile would put the
        // path on top of it. The same time value gives the same bounds as in the first pass.
        for (var index = 0; index < 16; index++)
        {
            DrawFace(painter, index, seconds);
        }

        // Starts at y 668, where the last row of tiles ends: 200 + 3 × 120 + 108.
        var frozen = BoxStyle.Solid(Palette.WithAlpha(_ice, 0.6f), 24);
        painter.Box(new Rectangle(30, 668, 240, 110), frozen);
        painter.TextInBox("7", new Rectangle(30, 668, 240, 110), FontWeight.Black, 40, _white, HorizontalAlignment.Centre, VerticalAlignment.Middle);
    }

    /// <summary>
    /// Lays out a four by four grid, row by row, with a step of 120 (tile plus gap). Index 10 is
    /// column 2, row 2, so its centre is (42 + 240 + 54, 200 + 240 + 54) = (336, 494). Its 1.15
    /// scale gives a side of 124.2 around that centre, which still leaves 3.9 to the tile on its
    /// left.
    /// </summary>
    private static (Rectangle Bounds, Vector4 Colour, bool Selected) Tile(int index, double seconds)
    {
        const float origin = 42, tile = 108, gap = 12, top = 200;
        var selected = index is 5 or 6 or 10;
        var size = new Vector2(tile * (index == 10 ? 1.15f : 1f));
        var centre = new Vector2(origin + (index % 4 * (tile + gap)) + (tile / 2), top + (index / 4 * (tile + gap)) + (tile / 2));
        // Selection wins over the colour change. Tile 0 fades from coral to cream within each
        // second and then jumps back; at 2.25 seconds it is a quarter of the way.
        var colour = selected ? _amber : index == 0 ? Vector4.Lerp(_coral, _cream, (float)(seconds % 1.0)) : _cream;
        return (new Rectangle(centre - (size / 2), size), colour, selected);
    }

    private static void DrawFace(CanvasPainter painter, int index, double seconds)
    {
        var (bounds, _, selected) = Tile(index, seconds);
        // Ratio to the normal tile side, so the text grows with the tile: on tile 10 a 60 letter
        // becomes 69.
        var scale = bounds.Width / 108;
        var doubled = index is 3 or 12;
        var ink = selected ? _white : doubled ? Palette.Darker(_gold, 0.2f) : _ink;
        var face = index == 15 ? "QU" : Letters[index % Letters.Length].ToString();
        // Two characters get a smaller size so that QU fits the width of one tile.
        painter.TextInBox(face, bounds, FontWeight.Black, (face.Length > 1 ? 46 : 60) * scale, ink, HorizontalAlignment.Centre, VerticalAlignment.Middle);
        // The box keeps the tile's top left corner but is 10 narrower and 6 lower in height, which
        // insets the right and bottom aligned number by those amounts.
        painter.TextInBox("10", new Rectangle(bounds.X, bounds.Y, bounds.Width - 10, bounds.Height - 6), FontWeight.Bold, 16 * scale, Palette.WithAlpha(ink, 0.7f), HorizontalAlignment.Right, VerticalAlignment.Bottom);
        if (doubled)
        {
            var badge = BoxStyle.Solid(_gold, 11);
            badge.OutlineWidth = 2;
            badge.OutlineColor = _white;
            // Shifted 6 up and left, so the badge hangs over the tile's corner.
            var at = new Rectangle(bounds.X - 6, bounds.Y - 6, 40, 24);
            painter.Box(at, badge);
            painter.TextInBox("×2", at, FontWeight.Black, 15, _ink, HorizontalAlignment.Centre, VerticalAlignment.Middle);
        }
        if (index == 2)
        {
            var bar = BoxStyle.Solid(_green, 4);
            bar.FillMode = ShapeFill.Horizontal;
            bar.FillAmount = 0.6f;
            // Inset by 14 on each side; it starts 16 above the tile's lower edge and is 8 high,
            // which leaves 8 below it.
            painter.Box(new Rectangle(bounds.X + 14, bounds.Y + bounds.Height - 16, bounds.Width - 28, 8), bar);
        }
    }

    private static void DrawButtons(CanvasPainter painter, double seconds)
    {
        // A radius of 32 is half the height of 64, which makes the ends full half circles.
        var pill = BoxStyle.Solid(_green, 32);
        pill.Gradient = ShapeGradient.TopToBottom;
        pill.GradientColor = Palette.Darker(_green, 0.12f);
        pill.BottomEdge = 7;
        pill.BottomEdgeColor = Palette.Darker(_green, 0.4f);
        pill.ShadowColor = new Vector4(0, 0, 0, 0.3f);
        pill.ShadowOffset = new Vector2(0, 10);
        pill.ShadowBlur = 12;
        painter.Box(new Rectangle(290, 690, 220, 64), pill);
        painter.TextInBox("¡JUGAR!", new Rectangle(290, 690, 220, 64), FontWeight.Black, 30, _white, HorizontalAlignment.Centre, VerticalAlignment.Middle);

        // A faint full disc goes down first as the track, and the partly filled disc is drawn over
        // it at the same place and size.
        var charge = BoxStyle.Solid(new Vector4(1, 1, 1, 0.15f));
        painter.Circle(new Vector2(80, 860), 44, charge);
        charge.Color = _ice;
        charge.FillMode = ShapeFill.Radial;
        // Matches the label below, 37 / 50 = 0.74; change both together.
        charge.FillAmount = 0.74f;
        painter.Circle(new Vector2(80, 860), 44, charge);
        painter.TextInBox("37/50", new Rectangle(36, 846, 88, 28), FontWeight.ExtraBold, 20, _ink, HorizontalAlignment.Centre, VerticalAlignment.Middle);

        for (var i = 0; i < 12; i++)
        {
            // Spaces the twelve dots 30 degrees apart and turns the ring by one radian a second, a
            // full turn in about 6.3 seconds.
            var angle = (i / 12f * MathF.Tau) + (float)seconds;
            painter.Dot(new Vector2(460, 860) + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 40), 5, _gold);
        }
    }

    private static void DrawTexts(CanvasPainter painter)
    {
        // Mixes accented letters, ß, the middle dot, two styles of quotation marks and a line
        // break, so a missing glyph or a wrong line layout shows up.
        painter.TextInBox("Año · Straße · Façade · Sjö · L·L\nÉlève GRÜN Ärger «taken» “repeated” x1",
            new Rectangle(150, 790, 260, 100), FontWeight.Bold, 17, _white, HorizontalAlignment.Centre, VerticalAlignment.Middle);
        painter.TextInBox("Regular · Bold · ExtraBold · Black", new Rectangle(24, 910, 492, 30), FontWeight.Regular, 20, Palette.WithAlpha(_white, 0.8f), HorizontalAlignment.Centre, VerticalAlignment.Middle);
    }
}
