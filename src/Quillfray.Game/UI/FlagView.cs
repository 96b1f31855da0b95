/*
 * Draws a flag out of plain rectangles and circles under a rounded white outline. Build creates
 * the holder, the mask and the frame once, then calls Show, which can be called again to switch
 * language. Show replaces a single art container and hands it to Draw, which picks the shapes for
 * the language and lays them down through the small helpers. Positions are measured from the
 * centre of the art with Y upwards, and sizes are fractions of its width or height, so a flag
 * scales with the size given to Build.
 */
using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Match;
using Quillfray.Words;

namespace Quillfray.Game.UI;

/// <summary>
/// A small drawn flag for a board language, in a rounded frame: bands, crosses and marks made of shapes, so every
/// language has one without pictures.
/// </summary>
public sealed class FlagView : Behaviour
{
    /// <summary>Width of the white frame.</summary>
    private const float FrameWidth = 3f;

    /// <summary>The frame's corner radius: small enough that the frame covers the corners of the bands inside it.</summary>
    private const float FrameRadius = 4.5f;

    /// <summary>The bands reach this far under the frame, so no seam shows between them and it.</summary>
    private const float ArtInset = FrameWidth - 1f;

    /// <summary>
    /// Holds the current flag's shapes and nothing else, so destroying it clears the flag but
    /// leaves the frame in place. Null until the first Show.
    /// </summary>
    private GameObject? _art;
    /// <summary>
    /// The outer size, frame included. Build must set it before calling Show, which derives the
    /// art's size from it.
    /// </summary>
    private Vector2 _size;

    /// <summary>The language shown.</summary>
    public BoardLanguage Language { get; private set; }

    /// <summary>Draws the flag of <paramref name="language"/>.</summary>
    public void Show(BoardLanguage language)
    {
        Language = language;
        if (_art is not null)
        {
            Destroy(_art);
        }

        // Takes 2 units off each side: a holder of 60 by 40 gets art of 56 by 36, which runs 1
        // unit under the 3-unit frame.
        var artSize = _size - new Vector2(2f * ArtInset);
        _art = Widgets.Placed(GameObject, "Art", artSize, Vector2.Zero);
        // New children come after the existing frame, so the art is moved to the front of the list
        // to be drawn first, beneath the outline.
        _art.SetSiblingIndex(0);
        Draw(_art, language, artSize);
    }

    /// <summary>A flag of <paramref name="size"/> at <paramref name="position"/>.</summary>
    internal static FlagView Build(GameObject parent, string name, Vector2 size, Vector2 position)
    {
        var holder = Widgets.Placed(parent, name, size, position);
        var view = holder.AddComponent<FlagView>();
        view._size = size;
        // The diagonal bars stick out past the art's corners; the mask cuts off what would leave
        // the holder's rectangle.
        holder.AddComponent<RectMask>();
        // The fill is transparent because the frame lies over the art: only its outline may cover
        // the flag.
        var frame = Widgets.Shape(Widgets.Filling(holder, "Frame"), Color.Transparent, ImageShape.RoundedRect, FrameRadius);
        frame.OutlineColor = Color.White;
        frame.OutlineWidth = FrameWidth;
        frame.ShadowColor = MatchPalette.TileShadow;
        view.Show(BoardLanguage.ES);
        return view;
    }

    /// <summary>
    /// Later shapes cover earlier ones, so the order of calls within a case matters: background
    /// first, details last. A language without a case draws nothing and shows an empty frame.
    /// </summary>
    private static void Draw(GameObject art, BoardLanguage language, Vector2 size)
    {
        var red = Color.FromHex("#DC2626");
        var white = Color.White;
        var blue = Color.FromHex("#1D4ED8");
        var yellow = Color.FromHex("#FACC15");
        var green = Color.FromHex("#16A34A");
        switch (language)
        {
            case BoardLanguage.ES:
                Bands(art, size, false, red);
                Band(art, new Vector2(size.X, size.Y * 0.5f), Vector2.Zero, yellow); // one band: no seam down its middle
                break;
            case BoardLanguage.FR:
                Bands(art, size, true, blue, white, red);
                break;
            case BoardLanguage.IT:
                Bands(art, size, true, green, white, red);
                break;
            case BoardLanguage.DE:
                Bands(art, size, false, Color.FromHex("#111827"), red, yellow);
                break;
            case BoardLanguage.NL:
                Bands(art, size, false, red, white, blue);
                break;
            case BoardLanguage.CA:
                // Nine equal bands, so the four red ones are separated and edged by five yellow
                // ones.
                Bands(art, size, false, yellow, red, yellow, red, yellow, red, yellow, red, yellow);
                break;
            case BoardLanguage.PT_PT:
                Bands(art, size, false, red);
                // Centred at -0.3 of the width and 0.4 wide, it spans -0.5 to -0.1: flush with the
                // left edge, its right edge passing through the centre of the mark below.
                Band(art, new Vector2(size.X * 0.4f, size.Y), new Vector2(-size.X * 0.3f, 0f), green);
                Mark(art, size, yellow, new Vector2(-size.X * 0.1f, 0f), 0.42f);
                break;
            case BoardLanguage.PT_BR:
                Bands(art, size, false, green);
                // A square turned by 45 degrees is about 1.41 times its side from tip to tip, so
                // 0.62 of the height becomes roughly 0.88 and stays inside the flag.
                var diamond = Widgets.Placed(art, "Diamond", new Vector2(size.Y * 0.62f, size.Y * 0.62f), Vector2.Zero);
                diamond.RectTransform.Rotation = 45f;
                Widgets.Shape(diamond, yellow, ImageShape.Rect);
                Mark(art, size, blue, Vector2.Zero, 0.4f);
                break;
            case BoardLanguage.SV:
                Bands(art, size, false, Color.FromHex("#2563EB"));
                Cross(art, size, yellow, 0.2f, -0.18f);
                break;
            case BoardLanguage.EN_UK:
                Bands(art, size, false, Color.FromHex("#1E3A8A"));
                // White goes under a narrower red each time, leaving a white border; the upright
                // cross comes after both diagonals so that it covers their crossing. For the
                // cross, 0.3 against 0.16 leaves 0.07 of the height on either side.
                Diagonals(art, size, white, 0.2f);
                Diagonals(art, size, red, 0.07f);
                Cross(art, size, white, 0.3f, 0f);
                Cross(art, size, red, 0.16f, 0f);
                break;
            case BoardLanguage.EN_US:
                Bands(art, size, false, red, white, red, white, red, white, red);
                var canton = new Vector2(size.X * 0.44f, size.Y * 0.57f);
                // Puts the canton in the top left corner: -0.28 - 0.22 = -0.5 of the width and
                // 0.215 + 0.285 = 0.5 of the height. Its foot at -0.07 falls close to the lower
                // edge of the fourth of the seven bands, so change size and centre together.
                var cantonAt = new Vector2(-size.X * 0.28f, size.Y * 0.215f);
                Band(art, canton, cantonAt, Color.FromHex("#1E3A8A"));
                Stars(art, canton, cantonAt, white);
                break;
            case BoardLanguage.EU:
                Bands(art, size, false, red);
                Diagonals(art, size, green, 0.16f);
                Cross(art, size, white, 0.14f, 0f);
                break;
        }
    }

    /// <summary>Equal bands, vertical (side by side) or horizontal (top to bottom).</summary>
    private static void Bands(GameObject art, Vector2 size, bool vertical, params Color[] colors)
    {
        var count = colors.Length;
        for (var i = 0; i < count; i++)
        {
            // Each band is placed by its centre, half a band in from its leading edge. Three
            // vertical bands over a width of 90 sit at -30, 0 and 30; horizontal ones count down
            // from the top, so the first colour is uppermost. A single colour fills the whole art.
            var band = vertical
                ? Widgets.Placed(art, "Band", new Vector2(size.X / count, size.Y), new Vector2((-size.X / 2f) + ((i + 0.5f) * size.X / count), 0f))
                : Widgets.Placed(art, "Band", new Vector2(size.X, size.Y / count), new Vector2(0f, (size.Y / 2f) - ((i + 0.5f) * size.Y / count)));
            Widgets.Shape(band, colors[i], ImageShape.Rect);
        }
    }

    /// <summary>An upright cross, its bars <paramref name="thickness"/> of the height, its upright moved by <paramref name="shift"/> of the width.</summary>
    private static void Cross(GameObject art, Vector2 size, Color color, float thickness, float shift)
    {
        Widgets.Shape(Widgets.Placed(art, "Bar", new Vector2(size.X, size.Y * thickness), Vector2.Zero), color, ImageShape.Rect);
        // The upright's width is also taken from the height, so both bars are equally thick on a
        // flag that isn't square.
        Widgets.Shape(Widgets.Placed(art, "Upright", new Vector2(size.Y * thickness, size.Y), new Vector2(size.X * shift, 0f)), color, ImageShape.Rect);
    }

    private static void Band(GameObject art, Vector2 size, Vector2 position, Color color) =>
        Widgets.Shape(Widgets.Placed(art, "Band", size, position), color, ImageShape.Rect);

    /// <summary>Rows of small white stars (dots at this size) over the canton, staggered as on the flag.</summary>
    private static void Stars(GameObject art, Vector2 canton, Vector2 centre, Color color)
    {
        const int rows = 4;
        const int columns = 5;
        var dot = new Vector2(canton.Y * 0.11f, canton.Y * 0.11f);
        for (var row = 0; row < rows; row++)
        {
            // Even rows fill columns 0, 2 and 4, odd rows 1 and 3, which gives 3 + 2 + 3 + 2 = 10
            // dots.
            for (var column = row % 2; column < columns; column += 2)
            {
                // Centres each dot in its grid cell: column 0 lies at (0.5 / 5) - 0.5 = -0.4 of
                // the canton's width, row 0 at 0.5 - (0.5 / 4) = 0.375 of its height.
                var at = centre + new Vector2((((column + 0.5f) / columns) - 0.5f) * canton.X, (0.5f - ((row + 0.5f) / rows)) * canton.Y);
                Widgets.Shape(Widgets.Placed(art, "Star", dot, at), color, ImageShape.Circle);
            }
        }
    }

    /// <summary>A saltire: both diagonals, <paramref name="thickness"/> of the height.</summary>
    private static void Diagonals(GameObject art, Vector2 size, Color color, float thickness)
    {
        // The bar is as long as the art's diagonal and tilted to match it, in degrees as Rotation
        // expects. Art of 40 by 30 gives a length of 50 and about 36.9 degrees, used once with
        // each sign.
        var length = size.Length();
        var angle = MathF.Atan2(size.Y, size.X) * 180f / MathF.PI;
        foreach (var sign in (ReadOnlySpan<float>)[1f, -1f])
        {
            var bar = Widgets.Placed(art, "Diagonal", new Vector2(length, size.Y * thickness), Vector2.Zero);
            bar.RectTransform.Rotation = sign * angle;
            Widgets.Shape(bar, color, ImageShape.Rect);
        }
    }

    /// <summary>
    /// Both sides come from the height, which keeps the mark round whatever the flag's proportions.
    /// </summary>
    private static void Mark(GameObject art, Vector2 size, Color color, Vector2 position, float diameter) =>
        Widgets.Shape(Widgets.Placed(art, "Mark", new Vector2(size.Y * diameter, size.Y * diameter), position), color, ImageShape.Circle);
}
