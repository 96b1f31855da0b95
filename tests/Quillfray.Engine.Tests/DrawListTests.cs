/*
 * Checks the list of draw commands that a frame leaves behind: which objects are in it, in what
 * order, and with what geometry and colour. Each test builds canvases on a headless host, runs a
 * frame and reads the runtime's DrawList, so changes to the scene show only after another frame.
 * Layout has y pointing up and commands have it pointing down, which is why heights and rotations
 * change sign in the expected values.
 */
using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.Hosting;
using Quillfray.Engine.Rendering;
using Quillfray.Engine.UI;

namespace Quillfray.Engine.Tests;

public sealed class DrawListTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void Canvases_draw_by_sort_order_and_children_in_sibling_order_skipping_inactive_ones()
    {
        // The popups are made first but have the higher sort order, so the expected result cannot
        // come from the order of creation.
        var popups = Canvas("Popups", sortOrder: 5);
        var screen = Canvas("Screen", sortOrder: 0);
        Named(popups, "Dialog");
        Named(screen, "Background");
        var hidden = Named(screen, "Hidden");
        Named(screen, "Board");
        hidden.GameObject.SetActive(false);
        var off = Canvas("Off", sortOrder: 9);
        Named(off, "Never");
        // Here the canvas component is switched off while its object stays active; its child must
        // vanish all the same.
        off.Enabled = false;

        _host.RunFrame();

        Assert.Equal(["Background", "Board", "Dialog"], Drawn());
    }

    [Fact]
    public void Commands_are_in_screen_orientation_with_final_colour_and_group_alpha()
    {
        var canvas = Canvas("C", 0);
        var panel = canvas.GameObject.CreateChild("Panel");
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = panel.AddComponent<Image>();
        image.Color = new Color(1f, 0f, 0f, 0.8f);
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(100, 40), new Vector2(20, -10));
        panel.RectTransform.Rotation = 90f;

        _host.RunFrame();

        var command = Assert.Single(_host.Runtime.DrawList.Commands.ToArray());
        Assert.Equal(DrawKind.Image, command.Kind);
        Assert.Same(image, command.Source);
        // The group's alpha is already multiplied into the colour, 0.8 × 0.5 = 0.4, and is also
        // given on its own in Alpha.
        Assert.Equal(0.4f, command.Color.A, 5);
        Assert.Equal(0.5f, command.Alpha, 5);
        Assert.Equal(-90f, command.Rotation, 3);
        Assert.Equal(new Vector2(100, 40), command.Size);
        // The pivot sits at (20, 950) y-up; the rectangle's centre (50, -20) turned a quarter left is (20, 50).
        Assert.Equal(40f, command.Center.X, 3);
        // The centre is at 950 + 50 = 1000 with y up, which is 40 above the top of the 960 high
        // screen and so -40 with y down.
        Assert.Equal(960f - 1000f, command.Center.Y, 3);
    }

    [Fact]
    public void Polyline_points_go_to_the_shared_point_buffer_in_screen_orientation()
    {
        var canvas = Canvas("C", 0);
        var line = canvas.GameObject.CreateChild("Path").AddComponent<PolyLine>();
        line.AddPoint(new Vector2(0, 0));
        line.AddPoint(new Vector2(10, 20));

        _host.RunFrame();

        var command = _host.Runtime.DrawList.Commands[0];
        var points = _host.Runtime.DrawList.PointsOf(command).ToArray();
        // The line's own origin is the middle of the 540 × 960 screen, (270, 480). The point (10,
        // 20) goes right and up, which gives (280, 460) with y down.
        Assert.Equal([new Vector2(270, 480), new Vector2(280, 460)], points);
    }

    [Fact]
    public void A_button_tint_changes_what_is_drawn_but_not_the_images_own_colour()
    {
        var canvas = Canvas("C", 0);
        var buttonObject = canvas.GameObject.CreateChild("Btn");
        var image = buttonObject.AddComponent<Image>();
        image.Color = Color.FromHex("#22C55E");
        var button = buttonObject.AddComponent<Button>();
        // Draws once with the button enabled, so that the second frame has to pick up the change
        // of state.
        _host.RunFrame();

        button.Interactable = false;
        _host.RunFrame();

        Assert.Equal(Color.FromHex("#22C55E"), image.Color);
        Assert.Equal(image.Color * button.DisabledTint, _host.Runtime.DrawList.Commands[0].Color);
    }

    private Canvas Canvas(string name, int sortOrder)
    {
        var canvas = _host.Runtime.CreateObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// Adds an Image because an object needs something to draw before it can appear in the list.
    /// </summary>
    private static Image Named(Component parent, string name) => parent.GameObject.CreateChild(name).AddComponent<Image>();

    /// <summary>
    /// Gives one name for each command, in drawing order, from the last frame run; call RunFrame
    /// first.
    /// </summary>
    private List<string> Drawn()
    {
        var names = new List<string>();
        foreach (var command in _host.Runtime.DrawList.Commands)
        {
            names.Add(command.Source.GameObject.Name);
        }

        return names;
    }
}
