/*
 * Builds one flag view on a headless canvas and judges it by the draw commands of a frame. Draw
 * shows a language, runs a frame and splits the commands into the flag's shapes and its frame; the
 * tests then check colours, coverage and geometry on those results. xUnit creates a new instance
 * of the class for each test case, so host and view are fresh every time and Dispose tears the
 * host down. Positions are in canvas coordinates, with Y growing downwards.
 */
using System.Numerics;
using Quillfray.Engine.Hosting;
using Quillfray.Engine.Rendering;
using Quillfray.Engine.UI;
using Quillfray.Game.UI;
using Quillfray.Words;

namespace Quillfray.Game.Tests.UI;

/// <summary>Each board language's drawn flag, read from the draw list: its colours, its marks, and no gap between its shapes.</summary>
public sealed class FlagViewTests : IDisposable
{
    private static readonly Vector2 FlagSize = new(60f, 40f);

    private readonly HeadlessHost _host = new();
    private readonly FlagView _flag;

    public FlagViewTests()
    {
        var root = _host.Runtime.CreateObject("Root");
        root.RectTransform.Stretch();
        root.AddComponent<Canvas>();
        _flag = FlagView.Build(root, "Flag", FlagSize, Vector2.Zero);
    }

    public void Dispose() => GameTestHost.TearDown(_host);

    [Theory]
    [InlineData(BoardLanguage.ES, "DC2626 FACC15")]
    [InlineData(BoardLanguage.FR, "1D4ED8 FFFFFF DC2626")]
    [InlineData(BoardLanguage.IT, "16A34A FFFFFF DC2626")]
    [InlineData(BoardLanguage.DE, "111827 DC2626 FACC15")]
    [InlineData(BoardLanguage.NL, "DC2626 FFFFFF 1D4ED8")]
    [InlineData(BoardLanguage.CA, "FACC15 DC2626")]
    [InlineData(BoardLanguage.PT_PT, "DC2626 16A34A FACC15")]
    [InlineData(BoardLanguage.PT_BR, "16A34A FACC15 1D4ED8")]
    [InlineData(BoardLanguage.SV, "2563EB FACC15")]
    [InlineData(BoardLanguage.EN_UK, "1E3A8A FFFFFF DC2626")]
    [InlineData(BoardLanguage.EN_US, "DC2626 FFFFFF 1E3A8A")]
    [InlineData(BoardLanguage.EU, "DC2626 16A34A FFFFFF")]
    public void Each_flag_is_drawn_in_its_colours_with_no_gap_between_its_shapes(BoardLanguage language, string colours)
    {
        // Draw leaves the frame out of the shapes, so its white outline does not count as a flag
        // colour. Both colour lists are sorted and hold each colour once, so a missing colour and
        // an extra one both fail, whatever the drawing order.
        var (art, inside, _) = Draw(language);

        Assert.Equal(colours.Split(' ').Order(), art.Select(shape => shape.Color.ToHex()[1..7]).Distinct().Order());
        // Points are sampled at the centres of 0.25-unit cells, so a gap at least that wide and
        // high cannot slip between them.
        var step = 0.25f;
        for (var y = inside.Y + (step / 2f); y < inside.YMax; y += step)
        {
            for (var x = inside.X + (step / 2f); x < inside.XMax; x += step)
            {
                var point = new Vector2(x, y);
                // Only unrotated rectangles count, because Covers tests a plain box and would
                // claim too much for a circle or a turned bar. The bands alone must therefore fill
                // the area.
                Assert.True(art.Exists(shape => shape.Rotation == 0f && IsRect(shape) && Covers(shape, point)), $"{language}: a gap at {point - inside.Min}");
            }
        }
    }

    [Fact]
    public void The_frame_is_drawn_and_its_rounded_corners_cover_the_corners_of_the_bands()
    {
        var (_, inside, art) = Draw(BoardLanguage.FR);
        var frame = _flag.GameObject.Find("Frame")!.GetComponent<Image>()!;
        Assert.Equal(Color.White, frame.OutlineColor);
        Assert.True(frame.OutlineWidth > 0f);

        // The corner of the bands lies inside the frame's outer curve and no deeper than its outline.
        var width = frame.OutlineWidth;
        var radius = frame.CornerRadius;
        // The frame's outer corner lies one outline width outside the inner area, and the curve's
        // centre one radius in from there. With width 2, radius 6 and both areas starting at (0,
        // 0), the centre is (4, 4), the distance 5.66 and the depth 0.34, within 0 to 2. A
        // negative depth would mean the band sticks out past the curve; one above the width would
        // leave a gap inside the outline.
        var curveCentre = inside.Min - new Vector2(width) + new Vector2(radius);
        var depth = radius - Vector2.Distance(curveCentre, art.Min);
        Assert.InRange(depth, 0f, width);
    }

    [Fact]
    public void The_uk_flag_has_its_diagonal_crosses_and_the_us_flag_the_stars_of_its_canton()
    {
        var (uk, _, ukArt) = Draw(BoardLanguage.EN_UK);
        // The angle of the art's own diagonal in degrees; an area of 60 by 40 would give about
        // 33.7.
        var corner = MathF.Atan2(ukArt.Height, ukArt.Width) * 180f / MathF.PI;
        // A diagonal bar leans at that angle either way, within half a degree, and spans corner to
        // corner: for 60 by 40 the diagonal is 72.1, so at least 71.1 long.
        var diagonals = uk.FindAll(shape => MathF.Abs(MathF.Abs(shape.Rotation) - corner) < 0.5f && shape.Size.X >= ukArt.Size.Length() - 1f);
        Assert.Equal(["DC2626", "DC2626", "FFFFFF", "FFFFFF"], diagonals.Select(shape => shape.Color.ToHex()[1..7]).Order());
        Assert.Equal(2, diagonals.Count(shape => shape.Rotation > 0f));

        var (us, _, usArt) = Draw(BoardLanguage.EN_US);
        // The comparison includes the alpha, so exactly one fully opaque shape of this blue must
        // exist.
        var canton = Assert.Single(us, shape => shape.Color.ToHex() == "#1E3A8AFF");
        Assert.Equal(usArt.Min, canton.TopLeft); // the upper corner at the hoist
        var stars = us.FindAll(shape => ((Image)shape.Source).Shape == ImageShape.Circle);
        Assert.True(stars.Count >= 10, stars.Count + " stars");
        Assert.All(stars, star =>
        {
            Assert.Equal(Color.White, star.Color);
            Assert.True(Covers(canton, star.Center), "a star off the canton at " + (star.Center - usArt.Min));
        });
    }

    /// <summary>
    /// The flag's drawn shapes (its frame left out), the area inside its frame's outline, and the rectangle its shapes
    /// are drawn in, on the canvas (top-left origin).
    /// </summary>
    private (List<DrawCommand> Art, Rect Inside, Rect ArtArea) Draw(BoardLanguage language)
    {
        _flag.Show(language);
        // The draw list only reflects the new language once a frame has run after Show.
        _host.RunFrame();
        var shapes = new List<DrawCommand>();
        var inside = default(Rect);
        foreach (var command in _host.Runtime.DrawList.Commands)
        {
            if (command is not { Kind: DrawKind.Image, Source: Image image })
            {
                continue;
            }

            // The frame is itself part of the flag's objects, so it is picked out by name before
            // the descendant check, which would otherwise count it as a shape. Its outline is
            // taken off on both sides: 64 by 44 with an outline of 2 leaves 60 by 40.
            if (image.GameObject.Name == "Frame")
            {
                var width = image.OutlineWidth;
                inside = new Rect(command.TopLeft.X + width, command.TopLeft.Y + width, command.Size.X - (2f * width), command.Size.Y - (2f * width));
            }
            else if (image.GameObject.IsDescendantOf(_flag.GameObject))
            {
                shapes.Add(command);
            }
        }

        var art = _flag.GameObject.Find("Art")!.RectTransform;
        // The art's corner is the smallest X and Y among unrotated shapes, since the TopLeft of a
        // turned shape is not where its visible corner lies. Aggregate throws on an empty
        // sequence, so a flag without any such shape fails here.
        var artTopLeft = shapes.Where(shape => shape.Rotation == 0f).Select(shape => shape.TopLeft).Aggregate(Vector2.Min);
        return (shapes, inside, new Rect(artTopLeft.X, artTopLeft.Y, art.Size.X, art.Size.Y));
    }

    private static bool IsRect(in DrawCommand shape) => ((Image)shape.Source).Shape == ImageShape.Rect;

    /// <summary>
    /// Ignores rotation and counts all four edges as inside, so a point exactly on the seam of two
    /// bands is covered.
    /// </summary>
    private static bool Covers(in DrawCommand shape, Vector2 point)
    {
        var local = point - shape.TopLeft;
        return local.X >= 0f && local.Y >= 0f && local.X <= shape.Size.X && local.Y <= shape.Size.Y;
    }
}
