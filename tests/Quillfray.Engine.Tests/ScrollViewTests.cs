/*
 * Drives a scroll view through simulated pointer and wheel input and checks the scroll position,
 * the clicks and the clipping. The constructor builds a 400 by 300 window over 1000 units of
 * content holding ten button rows, and each click handler logs its row index in a shared list.
 * xUnit constructs the class anew for each test, so a test starts unscrolled with an empty log.
 * Input takes effect when a frame runs, so tests queue it, run a frame and then assert.
 */
using System.Numerics;
using Quillfray.Engine.Hosting;
using Quillfray.Engine.Rendering;
using Quillfray.Engine.UI;

namespace Quillfray.Engine.Tests;

public sealed class ScrollViewTests
{
    private readonly HeadlessHost _host = new();
    private readonly ScrollView _view;
    private readonly List<Button> _rows = [];
    private readonly List<int> _clicked = [];

    public ScrollViewTests()
    {
        var canvas = _host.Runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var window = canvas.CreateChild("Friends");
        window.RectTransform.SizeDelta = new Vector2(400, 300);
        _view = window.AddComponent<ScrollView>();
        var content = window.CreateChild("Content").RectTransform;
        // Anchored across the window's top edge with a top pivot, the content takes the window's
        // width (the zero in SizeDelta) and hangs 1000 units down from the top.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        _view.Content = content;
        for (var i = 0; i < 10; i++)
        {
            var row = content.GameObject.CreateChild("Row" + i);
            row.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(400, 100), new Vector2(0, -100 * i));
            row.AddComponent<Image>();
            var button = row.AddComponent<Button>();
            // The handler needs its own copy: a lambda capturing the loop variable would see its
            // final value, 10, for all rows.
            var index = i;
            button.OnClick.AddListener(() => _clicked.Add(index));
            _rows.Add(button);
        }

        _host.RunFrame();
    }

    [Fact]
    public void A_tap_clicks_the_row_under_it()
    {
        _host.Tap(_rows[1].RectTransform.WorldCenter);

        Assert.Equal([1], _clicked);
    }

    [Fact]
    public void Rows_outside_the_window_are_clipped_and_catch_no_pointer()
    {
        // Row 4 is placed 400 units down the content, past the 300-unit window.
        var belowWindow = _rows[4].RectTransform.WorldCenter;

        _host.Tap(belowWindow);

        Assert.Empty(_clicked);
        var kinds = _host.Runtime.DrawList.Commands.ToArray().Select(command => command.Kind).ToList();
        Assert.Equal(DrawKind.ClipSet, kinds[0]);
        Assert.Equal(DrawKind.ClipClear, kinds[^1]);
    }

    [Fact]
    public void A_drag_scrolls_the_content_with_the_pointer_and_does_not_click()
    {
        var start = _rows[1].RectTransform.WorldCenter;
        _host.PointerDown(start);
        _host.RunFrame();
        for (var step = 1; step <= 5; step++)
        {
            _host.MovePointer(start + new Vector2(0, 30 * step));
            _host.RunFrame();
        }

        // Five moves of 30 units end at 150, where the pointer is also released, so the release
        // adds no distance.
        _host.PointerUp(start + new Vector2(0, 150));
        _host.RunFrame();

        Assert.Equal(150f, _view.ScrollPosition, 3);
        Assert.Empty(_clicked);
    }

    [Fact]
    public void The_wheel_scrolls_within_the_content_limits()
    {
        _host.MovePointer(_view.RectTransform.WorldCenter);
        _host.Runtime.Input.AddScroll(-3);
        _host.RunFrame();
        // Three notches give 180, so one is worth 60 units. The next two scrolls overshoot and
        // stop at 700 (1000 of content less 300 of window) and at 0.
        Assert.Equal(180f, _view.ScrollPosition, 3);

        _host.Runtime.Input.AddScroll(-100);
        _host.RunFrame();
        Assert.Equal(700f, _view.ScrollPosition, 3);

        _host.Runtime.Input.AddScroll(100);
        _host.RunFrame();
        Assert.Equal(0f, _view.ScrollPosition, 3);
    }
}
