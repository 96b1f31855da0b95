/*
 * Checks how a stack layout positions its children along one axis and sizes itself to them. Each
 * test builds a small object tree on a fresh headless host and runs one frame, which is when the
 * layout is applied. Only then are sizes and world rectangles read.
 */
using System.Numerics;
using Quillfray.Engine.Hosting;
using Quillfray.Engine.UI;

namespace Quillfray.Engine.Tests;

public sealed class StackLayoutTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void A_vertical_stack_places_active_rows_from_the_top_and_fits_its_height()
    {
        var list = _host.Runtime.CreateObject("List");
        list.RectTransform.SizeDelta = new Vector2(300, 50);
        var layout = list.AddComponent<StackLayout>();
        layout.Spacing = 10;
        layout.PaddingStart = 5;
        layout.PaddingEnd = 5;
        layout.FitContent = true;
        var first = list.CreateChild("A").RectTransform;
        first.SizeDelta = new Vector2(300, 40);
        var hidden = list.CreateChild("Hidden");
        hidden.SetActive(false);
        var second = list.CreateChild("B").RectTransform;
        // The row is anchored at mid-height and stretched in width. The stack must override the
        // vertical anchor to place it, yet keep the stretch, which yields the 300 width.
        second.AnchorMin = new Vector2(0, 0.5f);
        second.AnchorMax = new Vector2(1, 0.5f);
        second.SizeDelta = new Vector2(0, 60);

        _host.RunFrame();

        // The inactive child adds neither a height nor a gap, so the sum has one spacing of 10.
        // FitContent then replaces the list's height of 50 with this 120.
        Assert.Equal(5f + 40f + 10f + 60f + 5f, layout.ContentLength);
        Assert.Equal(120f, list.RectTransform.Size.Y);
        var top = list.RectTransform.WorldRect.YMax;
        Assert.Equal(top - 5f, first.WorldRect.YMax, 3);
        // 55 is the padding of 5, the first row's 40 and the spacing of 10.
        Assert.Equal(top - 55f, second.WorldRect.YMax, 3);
        Assert.Equal(new Vector2(300, 60), second.Size);
    }

    [Fact]
    public void A_horizontal_stack_places_children_from_the_left()
    {
        var bar = _host.Runtime.CreateObject("Bar");
        bar.RectTransform.SizeDelta = new Vector2(500, 80);
        bar.AddComponent<StackLayout>().Axis = StackAxis.Horizontal;
        var left = bar.CreateChild("L").RectTransform;
        var right = bar.CreateChild("R").RectTransform;

        _host.RunFrame();

        Assert.Equal(bar.RectTransform.WorldRect.XMin, left.WorldRect.XMin, 3);
        // Spacing is not set here, so the 8 is the layout's default; the left edges matching
        // likewise relies on a default start padding of 0.
        Assert.Equal(left.WorldRect.XMax + 8f, right.WorldRect.XMin, 3);
    }
}
