/*
 * Checks the arithmetic that fits a fixed-size canvas into a window of another size, and the
 * mapping of points between the two. Most tests place a 540 by 960 canvas in a window and compare
 * scale, offset and mapped points with numbers worked out by hand. The landscape test takes its
 * canvas from CanvasShape instead, so that the shape follows the window and no bars are left.
 */
using System.Numerics;
using Quillfray.Desktop.Rendering;
using Quillfray.Engine.UI;

namespace Quillfray.Desktop.Tests;

public sealed class CanvasViewportTests
{
    private static readonly Vector2 _canvas = new(540, 960);

    /// <summary>
    /// The scale is the smaller of the two side ratios, and half of the space left over becomes the
    /// offset. For 270 by 960 the ratios are 0.5 and 1, so the canvas is 270 by 480 and (960 - 480)
    /// / 2 = 240 remains above it.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Windows => new()
    {
        // window width, height → scale, offset x, offset y
        { 540, 960, 1f, 0, 0 },
        { 1080, 1920, 2f, 0, 0 },
        { 1920, 960, 1f, 690, 0 },     // wide window: bars left and right
        { 540, 1200, 1f, 0, 120 },     // tall window: bars above and below
        { 270, 960, 0.5f, 0, 240 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_canvas_is_scaled_to_fit_and_centred(float width, float height, float scale, float x, float y)
    {
        var viewport = new CanvasViewport(_canvas, new Vector2(width, height));

        Assert.Equal(scale, viewport.Scale, 4);
        Assert.Equal(new Vector2(x, y), viewport.Offset);
        Assert.Equal(new Vector2(x, y), viewport.ToWindow(Vector2.Zero));
        // The far corner must lie as far from the window's far edges as the origin lies from the
        // near ones, which proves the bars equal.
        Assert.Equal(new Vector2(width - x, height - y), viewport.ToWindow(_canvas));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Window_and_canvas_points_map_back_and_forth(float width, float height, float scale, float x, float y)
    {
        var viewport = new CanvasViewport(_canvas, new Vector2(width, height));
        var tile = new Vector2(123.5f, 456.25f);

        var back = viewport.ToCanvas(viewport.ToWindow(tile));

        Assert.Equal(tile.X, back.X, 3);
        Assert.Equal(tile.Y, back.Y, 3);
        // The round trip alone would also pass if both mappings were wrong in the same way, so the
        // forward one is checked against offset plus scaled point.
        Assert.Equal(new Vector2(x, y) + (tile * scale), viewport.ToWindow(tile));
    }

    [Theory]
    [InlineData(1070, 800)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void A_landscape_window_is_filled_by_its_canvas_with_no_bars(float width, float height)
    {
        var window = new Vector2(width, height);
        var viewport = new CanvasViewport(CanvasShape.For(window), window);

        // Height alone decides the scale in landscape, so the canvas must grow in width to fill
        // the window.
        Assert.Equal(height / CanvasShape.Portrait.Y, viewport.Scale, 4);
        Assert.Equal(0f, viewport.Offset.X, 3);
        Assert.Equal(0f, viewport.Offset.Y, 3);
        Assert.Equal(width, viewport.ToWindow(viewport.CanvasSize).X, 2);
        Assert.True(viewport.IsOnCanvas(new Vector2(1, height / 2)) && viewport.IsOnCanvas(new Vector2(width - 1, height / 2)));
    }

    [Fact]
    public void Points_on_the_bars_are_outside_the_canvas()
    {
        var viewport = new CanvasViewport(_canvas, new Vector2(1920, 960));

        Assert.False(viewport.IsOnCanvas(new Vector2(100, 500)));
        Assert.True(viewport.IsOnCanvas(new Vector2(960, 500)));
        // Points on a bar are not clamped: at scale 1 the window's left edge lies 690 units left
        // of the canvas.
        Assert.Equal(-690, viewport.ToCanvas(new Vector2(0, 0)).X);
    }

    [Fact]
    public void A_collapsed_window_still_gives_a_usable_viewport()
    {
        // A window of zero size would give a fitting ratio of 0, and mapping back through that
        // would divide by zero, so the scale has to stay positive.
        var viewport = new CanvasViewport(_canvas, Vector2.Zero);

        Assert.True(viewport.Scale > 0);
        Assert.True(float.IsFinite(viewport.ToCanvas(Vector2.Zero).X));
    }
}
