/*
 * Checks how pointer input reaches UI elements: which area is hit, and in which order its events
 * arrive. The constructor creates one canvas, and the Area helper puts a PointerArea on it whose
 * events are written to a log as "name.event". Tests set the pointer through the host, and a frame
 * then turns that state into events, so moving the pointer alone delivers nothing. Later tests use
 * the same path for buttons and for an input field with typed text.
 */
using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.Hosting;
using Quillfray.Engine.Interaction;
using Quillfray.Engine.UI;

namespace Quillfray.Engine.Tests;

public sealed class PointerTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];
    private readonly GameObject _canvas;

    public PointerTests()
    {
        // The parent that Area uses by default. Tests that need a second canvas create it
        // themselves.
        _canvas = _host.Runtime.CreateObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    [Fact]
    public void Moving_across_two_areas_reports_exit_before_enter_and_stay_every_frame()
    {
        var left = Area("L", new Vector2(-100, 0));
        var right = Area("R", new Vector2(100, 0));
        _host.RunFrame();

        _host.MovePointer(Centre(left));
        // The frame of arrival reports both enter and stay, and the second frame one more stay.
        _host.RunFrames(2);
        _host.MovePointer(Centre(right));
        _host.RunFrame();
        // This point lies over neither area, so R exits and nothing is entered.
        _host.MovePointer(new Vector2(5, 5));
        _host.RunFrame();

        Assert.Equal(["L.enter", "L.stay", "L.stay", "L.exit", "R.enter", "R.stay", "R.exit"], _log);
    }

    [Fact]
    public void The_topmost_area_in_draw_order_gets_the_pointer()
    {
        var under = Area("Under", Vector2.Zero);
        var over = Area("Over", Vector2.Zero);
        _host.RunFrame();
        _host.MovePointer(Centre(under));
        _host.RunFrame();
        Assert.Equal(["Over.enter", "Over.stay"], _log);

        _log.Clear();
        // Moves Under to the end of its siblings, which draws it on top. The first frame
        // afterwards still reports Over.stay and only the second reports the switch, hence two
        // calls to RunFrame.
        under.GameObject.SetAsLastSibling();
        _host.RunFrame();
        _host.RunFrame();
        Assert.Equal(["Over.stay", "Over.exit", "Under.enter", "Under.stay"], _log);
    }

    [Fact]
    public void A_later_canvas_with_a_higher_sort_order_covers_an_earlier_one()
    {
        var popupCanvas = _host.Runtime.CreateObject("Popup");
        popupCanvas.AddComponent<Canvas>().SortOrder = 10;
        var low = Area("Low", Vector2.Zero);
        var high = Area("High", Vector2.Zero, popupCanvas);
        // Puts the popup canvas first among the roots, so sibling order would favour the other
        // canvas. High can then win only through its sort order of 10.
        popupCanvas.SetSiblingIndex(0);
        _host.RunFrame();

        // Both areas are centred on their canvases, so this point lies over High as well.
        _host.MovePointer(Centre(low));
        _host.RunFrame();

        Assert.Equal(["High.enter", "High.stay"], _log);
        Assert.True(high.IsPointerOver);
    }

    [Fact]
    public void A_child_image_passes_the_pointer_to_its_parents_area_and_a_backdrop_blocks_what_is_under_it()
    {
        var tile = Area("Tile", Vector2.Zero);
        var face = tile.GameObject.CreateChild("Face");
        face.RectTransform.SizeDelta = new Vector2(160, 160);
        face.AddComponent<Image>();
        _host.RunFrame();
        // The face reaches 80 units to each side of the centre, so an offset of 70 is still on the
        // image. The image has no area of its own, and the event goes to Tile above it in the
        // hierarchy.
        _host.MovePointer(Centre(tile) + new Vector2(70, 0));
        _host.RunFrame();
        Assert.Equal(["Tile.enter", "Tile.stay"], _log);

        // Created last under the canvas, so it is drawn over the tile. No object above it carries
        // a pointer area, so it absorbs the pointer. As with reordering, one more stay arrives
        // before the exit.
        var backdrop = _canvas.CreateChild("Backdrop");
        backdrop.RectTransform.Stretch();
        backdrop.AddComponent<Image>();
        _host.RunFrames(2);

        Assert.Equal(["Tile.enter", "Tile.stay", "Tile.stay", "Tile.exit"], _log);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_raycasts_lets_the_pointer_through_to_what_is_under_it()
    {
        var under = Area("Under", Vector2.Zero);
        var overlay = _canvas.CreateChild("Overlay");
        overlay.RectTransform.Stretch();
        overlay.AddComponent<Image>();
        var group = overlay.AddComponent<CanvasGroup>();
        _host.RunFrame();
        _host.MovePointer(Centre(under));
        _host.RunFrame();
        // The stretched image covers Under, so nothing is reported while the group blocks.
        Assert.Empty(_log);

        group.BlocksRaycasts = false;
        // The change reaches the pointer in the second frame: an immediate effect would have
        // logged two stays instead of one.
        _host.RunFrames(2);

        Assert.Equal(["Under.enter", "Under.stay"], _log);
    }

    [Fact]
    public void An_area_switched_off_under_the_pointer_exits_and_gets_nothing_more()
    {
        var area = Area("A", Vector2.Zero);
        _host.RunFrame();
        _host.PointerDown(Centre(area));
        _host.RunFrame();

        // The button is still held. The area gets a single exit, and neither a stay nor an up
        // follows in the second frame.
        area.RaycastTarget = false;
        _host.RunFrames(2);

        Assert.Equal(["A.enter", "A.stay", "A.down", "A.exit"], _log);
    }

    [Fact]
    public void A_press_and_release_on_the_same_area_is_a_click_but_not_when_released_elsewhere()
    {
        var area = Area("A", Vector2.Zero);
        _host.RunFrame();
        // Tap runs the frames it needs itself, so the click can be checked straight after it.
        _host.Tap(Centre(area));
        Assert.Contains("A.click", _log);

        _log.Clear();
        _host.PointerDown(Centre(area));
        _host.RunFrame();
        // The release goes to the area that was pressed, although the pointer has left it. Exit
        // therefore comes before up, and no click follows.
        _host.PointerUp(new Vector2(3, 3));
        _host.RunFrame();
        Assert.Equal(["A.stay", "A.down", "A.exit", "A.up"], _log);
    }

    [Fact]
    public void Dragging_over_a_row_of_areas_enters_each_in_turn_while_held()
    {
        var first = Area("1", new Vector2(-120, 0));
        var second = Area("2", Vector2.Zero);
        var third = Area("3", new Vector2(120, 0));
        var entersWhileHeld = new List<string>();
        foreach (var area in new[] { first, second, third })
        {
            // An extra handler beside the logging one. It notes an enter only while the pointer is
            // held, so entering without a press would leave a gap in the list.
            area.Entered += entered =>
            {
                if (_host.Runtime.Input.PointerHeld)
                {
                    entersWhileHeld.Add(entered.GameObject.Name);
                }
            };
        }

        _host.RunFrame();
        // Returns to the second area at the end, which must count as a new enter.
        _host.Drag(Centre(first), Centre(second), Centre(third), Centre(second));

        Assert.Equal(["1", "2", "3", "2"], entersWhileHeld);
        // Still true after Drag returns, because no further frame has run to clear the release.
        Assert.True(_host.Runtime.Input.PointerReleased);
    }

    [Fact]
    public void Pointer_edges_are_latched_so_a_tap_between_two_frames_is_seen()
    {
        var input = _host.Runtime.Input;
        input.SetPointer(new Vector2(10, 10), held: true);
        // Press and release both arrive before a frame has run. The two edges are remembered for
        // one frame, while PointerHeld shows just the latest state.
        input.SetPointer(new Vector2(10, 10), held: false);

        _host.RunFrame();
        Assert.True(input.PointerPressed);
        Assert.True(input.PointerReleased);
        Assert.False(input.PointerHeld);

        _host.RunFrame();
        Assert.False(input.PointerPressed);
        Assert.False(input.PointerReleased);
    }

    [Fact]
    public void A_listener_that_unsubscribes_itself_during_delivery_leaves_the_others_called()
    {
        var area = Area("A", Vector2.Zero);
        void Once(PointerArea _)
        {
            _log.Add("once");
            area.Entered -= Once;
        }

        // Subscribed after the helper's logging handler, so "A.enter" comes before "once". The
        // second enter, further down, must arrive without "once".
        area.Entered += Once;
        _host.RunFrame();
        _host.MovePointer(Centre(area));
        _host.RunFrame();
        _host.MovePointer(new Vector2(3, 3));
        _host.RunFrame();
        _host.MovePointer(Centre(area));
        _host.RunFrame();

        Assert.Equal(["A.enter", "once", "A.stay", "A.exit", "A.enter", "A.stay"], _log);
    }

    [Fact]
    public void A_rotated_area_is_hit_by_its_turned_rectangle_not_its_bounds()
    {
        var area = Area("A", Vector2.Zero);
        area.RectTransform.SizeDelta = new Vector2(200, 20);
        // Turned by 90 degrees, the 200 by 20 rectangle reaches 10 units sideways and 100 up and
        // down. A point 80 to the side misses it and one 80 along the vertical hits it, while for
        // the unrotated rectangle it would be the reverse.
        area.RectTransform.Rotation = 90f;
        _host.RunFrame();
        var centre = Centre(area);

        _host.MovePointer(centre + new Vector2(80, 0));
        _host.RunFrame();
        Assert.Empty(_log);

        _host.MovePointer(centre + new Vector2(0, 80));
        _host.RunFrame();
        Assert.Equal(["A.enter", "A.stay"], _log);
    }

    [Fact]
    public void A_button_runs_its_click_actions_and_none_while_not_interactable()
    {
        var button = _canvas.CreateChild("Btn").AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _host.RunFrame();

        _host.Tap(button.RectTransform);
        button.Interactable = false;
        // The same tap again, so the count of 1 shows that the disabled button ran no action.
        _host.Tap(button.RectTransform);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_pressed_button_shrinks_and_springs_back_on_release()
    {
        var button = _canvas.CreateChild("Btn").AddComponent<Button>();
        _host.RunFrame();

        _host.PointerDown(button.RectTransform.WorldCenter);
        _host.RunFrame();
        // Read while the button is held. A copy is needed, since the release below sets the scale
        // back.
        var pressed = button.RectTransform.LocalScale;
        _host.PointerUp(button.RectTransform.WorldCenter);
        _host.RunFrame();

        Assert.Equal(new Vector2(0.95f), pressed);
        Assert.Equal(Vector2.One, button.RectTransform.LocalScale);
    }

    [Fact]
    public void A_click_action_that_removes_itself_does_not_disturb_the_others()
    {
        var button = _canvas.CreateChild("Btn").AddComponent<Button>();
        var calls = new List<string>();
        void Once()
        {
            calls.Add("once");
            // Converting Once to a delegate again gives one equal to the added one, because
            // delegates compare by target and method. That is how the listener is found.
            button.OnClick.RemoveListener(Once);
        }

        button.OnClick.AddListener(Once);
        button.OnClick.AddListener(() => calls.Add("always"));

        // Click runs the actions directly, with no pointer and no frame. The first call must still
        // reach the second listener although the first removes itself during delivery.
        button.Click();
        button.Click();

        Assert.Equal(["once", "always", "always"], calls);
    }

    [Fact]
    public void A_focused_input_field_takes_typed_text_backspace_and_enter()
    {
        var field = _canvas.CreateChild("Field").AddComponent<InputField>();
        field.MaxLength = 5;
        string? ended = null;
        field.EndEdit += text => ended = text;
        _host.RunFrame();

        _host.Tap(field.RectTransform);
        // The characters are handled in order: "abcde" fills the limit of 5, "f" and "g" are
        // dropped, the backspace removes "e", and "X" fits again, which gives "abcdX".
        _host.Runtime.Input.TypeText("abcdefg\bX");
        _host.RunFrame();
        Assert.True(field.IsFocused);
        Assert.Equal("abcdX", field.Text);

        Assert.True(field.CaretVisible);
        // The caret shows right after typing and is hidden 0.6 seconds later, as it blinks with
        // time.
        _host.Step(0.6);
        Assert.False(field.CaretVisible);

        // A line break ends editing instead of being added to the text. EndEdit then receives the
        // text as it stands.
        _host.Runtime.Input.TypeText("\n");
        _host.RunFrame();
        Assert.False(field.IsFocused);
        Assert.Equal("abcdX", ended);
    }

    /// <summary>
    /// Uses the shared canvas when no parent is given. The logging handlers are attached here,
    /// before the caller can add its own, so their entries come first for the same event.
    /// </summary>
    private PointerArea Area(string name, Vector2 position, GameObject? parent = null)
    {
        var area = (parent ?? _canvas).CreateChild(name).AddComponent<PointerArea>();
        area.RectTransform.AnchoredPosition = position;
        area.Entered += _ => _log.Add(name + ".enter");
        area.Stayed += _ => _log.Add(name + ".stay");
        area.Exited += _ => _log.Add(name + ".exit");
        area.Pressed += _ => _log.Add(name + ".down");
        area.Released += _ => _log.Add(name + ".up");
        area.Clicked += _ => _log.Add(name + ".click");
        return area;
    }

    private static Vector2 Centre(Component component) => component.RectTransform.WorldCenter;
}
