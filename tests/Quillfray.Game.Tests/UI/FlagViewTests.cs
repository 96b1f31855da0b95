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
        var (art, area) = Draw(language);

        Assert.Equal(colours.Split(' ').Order(), art.Select(shape => shape.Color.ToHex()[1..7]).Distinct().Order());
        var step = 0.25f;
        for (var y = area.Y + (step / 2f); y < area.Y + FlagSize.Y; y += step)
        {
            for (var x = area.X + (step / 2f); x < area.X + FlagSize.X; x += step)
            {
                var point = new Vector2(x, y);
                Assert.True(art.Exists(shape => shape.Rotation == 0f && IsRect(shape) && Covers(shape, point)), $"{language}: a gap at {point - area}");
            }
        }
    }

    [Fact]
    public void The_uk_flag_has_its_diagonal_crosses_and_the_us_flag_the_stars_of_its_canton()
    {
        var (uk, _) = Draw(BoardLanguage.EN_UK);
        var corner = MathF.Atan2(FlagSize.Y, FlagSize.X) * 180f / MathF.PI;
        var diagonals = uk.FindAll(shape => MathF.Abs(MathF.Abs(shape.Rotation) - corner) < 0.5f && shape.Size.X >= FlagSize.Length() - 1f);
        Assert.Equal(["DC2626", "DC2626", "FFFFFF", "FFFFFF"], diagonals.Select(shape => shape.Color.ToHex()[1..7]).Order());
        Assert.Equal(2, diagonals.Count(shape => shape.Rotation > 0f));

        var (us, area) = Draw(BoardLanguage.EN_US);
        var canton = Assert.Single(us, shape => shape.Color.ToHex() == "#1E3A8AFF");
        Assert.Equal(area, canton.TopLeft); // the upper corner at the hoist
        var stars = us.FindAll(shape => ((Image)shape.Source).Shape == ImageShape.Circle);
        Assert.True(stars.Count >= 10, stars.Count + " stars");
        Assert.All(stars, star =>
        {
            Assert.Equal(Color.White, star.Color);
            Assert.True(Covers(canton, star.Center), "a star off the canton at " + (star.Center - area));
        });
    }

    /// <summary>The flag's drawn shapes (its frame left out) and its top-left corner on the canvas.</summary>
    private (List<DrawCommand> Art, Vector2 TopLeft) Draw(BoardLanguage language)
    {
        _flag.Show(language);
        _host.RunFrame();
        var shapes = new List<DrawCommand>();
        var topLeft = Vector2.Zero;
        foreach (var command in _host.Runtime.DrawList.Commands)
        {
            if (command is not { Kind: DrawKind.Image, Source: Image image })
            {
                continue;
            }

            if (image.GameObject.Name == "Frame")
            {
                topLeft = command.TopLeft;
            }
            else if (image.GameObject.IsDescendantOf(_flag.GameObject))
            {
                shapes.Add(command);
            }
        }

        return (shapes, topLeft);
    }

    private static bool IsRect(in DrawCommand shape) => ((Image)shape.Source).Shape == ImageShape.Rect;

    private static bool Covers(in DrawCommand shape, Vector2 point)
    {
        var local = point - shape.TopLeft;
        return local.X >= 0f && local.Y >= 0f && local.X <= shape.Size.X && local.Y <= shape.Size.Y;
    }
}
