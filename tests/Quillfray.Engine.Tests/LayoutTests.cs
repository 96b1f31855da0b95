/*
 * Checks the rectangle arithmetic of the UI layout through a headless host whose root canvas is
 * 540 × 960, with y growing upwards. Tests build a few objects, set anchors, pivot, size and
 * scale, then read back world rectangles through AssertRect. The canvas tests cover the scale
 * factor and the choice between a portrait and a landscape canvas. xUnit makes a new instance for
 * each test case, so a changed canvas size or leftover objects do not reach the next one.
 */
using System.Numerics;
using Quillfray.Engine.Hosting;
using Quillfray.Engine.UI;

namespace Quillfray.Engine.Tests;

public sealed class LayoutTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// A size delta is added to the span between the anchors: with stretched anchors, -48 gives 540
    /// - 48 = 492 wide and 24 of margin on both sides. With a point anchor the span is zero and the
    /// delta is the size. The pivot is the point of the rectangle that the position places: in the
    /// fourth row the top edge is 960 - 24 = 936, so the bottom is 936 - 80 = 856.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → world rect inside a 540 × 960 root
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(220, 455, 100, 50) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 540, 960) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-48, -48), new Rect(24, 24, 492, 912) },
        { new(0, 1), new(0, 1), new(0, 1), new(24, -24), new(200, 80), new Rect(24, 856, 200, 80) },
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 120), new Rect(0, 840, 540, 120) },
        { new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(50, 50), new Rect(480, 10, 50, 50) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        var transform = _host.Runtime.CreateObject("R").RectTransform;
        transform.AnchorMin = anchorMin;
        transform.AnchorMax = anchorMax;
        transform.Pivot = pivot;
        transform.AnchoredPosition = position;
        transform.SizeDelta = sizeDelta;

        AssertRect(expected, transform.WorldRect);
    }

    [Fact]
    public void A_child_is_placed_in_its_parents_rectangle_and_follows_its_scale()
    {
        var parent = _host.Runtime.CreateObject("Board");
        parent.RectTransform.SizeDelta = new Vector2(400, 400);
        parent.RectTransform.LocalScale = new Vector2(0.5f);
        var child = parent.CreateChild("Tile").RectTransform;
        child.SizeDelta = new Vector2(100, 100);
        child.LocalPosition = new Vector2(-150, 150);

        // The parent's centre is (270, 480). Its scale halves the child's offset from 150 to 75
        // and its size from 100 to 50, and the last 25 goes from the child's centre to its corner:
        // (170, 530).
        AssertRect(new Rect(270 - 75 - 25, 480 + 75 - 25, 50, 50), child.WorldRect);
        // The local position stays in the parent's unscaled units.
        Assert.Equal(new Vector2(-150, 150), child.LocalPosition);
    }

    [Fact]
    public void Local_position_is_relative_to_the_parents_pivot_whatever_the_anchors()
    {
        var parent = _host.Runtime.CreateObject("P");
        parent.RectTransform.SizeDelta = new Vector2(200, 200);
        var child = parent.CreateChild("C").RectTransform;
        // Anchors at the parent's bottom left corner make the anchored position differ from the
        // local one, which counts from the parent's pivot.
        child.AnchorMin = child.AnchorMax = Vector2.Zero;

        child.LocalPosition = new Vector2(10, 20);

        // The corner lies 100 left of and 100 below the pivot of the 200 × 200 parent, so (10, 20)
        // from the pivot is (110, 120) from the corner.
        Assert.Equal(new Vector2(110, 120), child.AnchoredPosition);
        Assert.Equal(new Vector2(280, 500), child.WorldPosition);
    }

    [Fact]
    public void A_canvas_scaler_fits_a_different_reference_resolution()
    {
        var canvasObject = _host.Runtime.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.ApplyLayout();
        var fullWidth = canvasObject.CreateChild("Bar").RectTransform;
        fullWidth.AnchorMin = new Vector2(0, 1);
        fullWidth.AnchorMax = new Vector2(1, 1);
        fullWidth.Pivot = new Vector2(0.5f, 1);
        fullWidth.SizeDelta = new Vector2(0, 200);

        // 540 / 1080 and 960 / 1920 both give 0.5, so the bar's 200 units become 100 and its
        // bottom edge is 960 - 100 = 860.
        Assert.Equal(0.5f, canvas.ScaleFactor, 5);
        AssertRect(new Rect(0, 860, 540, 100), fullWidth.WorldRect);
    }

    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(1080, 1920, 540, 960)]
    [InlineData(1000, 800, 540, 960)]   // up to 4:3 the portrait canvas, with bars beside it
    [InlineData(1066, 800, 540, 960)]
    [InlineData(1070, 800, 1284, 960)]  // wider: a landscape canvas of the same height, as wide as the window's shape
    [InlineData(1280, 800, 1536, 960)]
    [InlineData(1920, 1080, 1707, 960)]
    [InlineData(0, 0, 540, 960)]        // a collapsed window
    public void A_window_gets_the_portrait_canvas_up_to_4_by_3_and_a_landscape_one_beyond(float width, float height, float canvasWidth, float canvasHeight)
    {
        // 1066 / 800 is 1.3325, just under 4:3, while 1070 / 800 is 1.3375 and gives 1.3375 × 960
        // = 1284.
        var canvas = CanvasShape.For(new Vector2(width, height));

        // The width is compared to the whole unit because 1920 / 1080 × 960 is 1706.67, listed as
        // 1707.
        Assert.Equal(canvasWidth, canvas.X, 0);
        Assert.Equal(canvasHeight, canvas.Y);
        Assert.Equal(canvasWidth > canvasHeight, CanvasShape.IsLandscape(canvas));
    }

    [Fact]
    public void A_canvas_keeps_the_layout_at_its_size_on_a_landscape_canvas_and_widens_to_it()
    {
        _host.Runtime.CanvasSize = new Vector2(1536, 960);
        var canvas = _host.Runtime.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.ApplyLayout();

        // The height is still 960, so nothing is scaled and the extra width goes to the canvas
        // rectangle.
        Assert.Equal(1f, canvas.ScaleFactor, 5);
        AssertRect(new Rect(0, 0, 1536, 960), canvas.RectTransform.WorldRect);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
