/*
 * Checks that the canvas controller leaves one screen shown and tells screens only about real
 * changes. The constructor builds three screens under one controller, each with a canvas, a
 * recorder and an element that owns a content object, and runs a frame before the test starts.
 * Tests then call ShowCanvas and compare the recorded callbacks with the state of the elements.
 * All three screens begin shown, which is why the first switch reports only hiding.
 */
using Quillfray.Engine.Hosting;
using Quillfray.Engine.UI;
using Quillfray.Game.App;
using Quillfray.Game.Core;

namespace Quillfray.Game.Tests.App;

public sealed class CanvasControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CanvasController _switcher;
    private readonly Dictionary<ScreenKind, (CanvasElement Element, RecordingScreen Screen)> _canvases = [];

    public CanvasControllerTests()
    {
        var root = _host.Runtime.CreateObject("Screens");
        _switcher = root.AddComponent<CanvasController>();
        foreach (var type in new[] { ScreenKind.Home, ScreenKind.WaitingRoom, ScreenKind.Gameplay })
        {
            var screen = root.CreateChild(type.ToString());
            screen.AddComponent<Canvas>();
            var recorder = screen.AddComponent<RecordingScreen>();
            var element = screen.AddComponent<CanvasElement>();
            element.Type = type;
            // The content object is listed with the element so that a test can see it switched
            // along with the canvas.
            element.Objects.Add(screen.CreateChild("Content"));
            _switcher.AllCanvases.Add(element);
            _canvases[type] = (element, recorder);
        }

        // Runs the new components through one frame, so the tests begin with screens that are
        // already set up.
        _host.RunFrame();
    }

    [Fact]
    public void Showing_a_canvas_hides_every_other_and_switches_its_objects()
    {
        _switcher.ShowCanvas(ScreenKind.Gameplay);

        Assert.Equal(["Invisible"], _canvases[ScreenKind.Home].Screen.Calls);
        Assert.Equal(["Invisible"], _canvases[ScreenKind.WaitingRoom].Screen.Calls);
        Assert.Empty(_canvases[ScreenKind.Gameplay].Screen.Calls); // it was already shown
        Assert.True(_canvases[ScreenKind.Gameplay].Element.IsShown);
        Assert.True(_canvases[ScreenKind.Gameplay].Element.Objects[0].ActiveSelf);
        Assert.False(_canvases[ScreenKind.Home].Element.IsShown);
        Assert.False(_canvases[ScreenKind.Home].Element.Objects[0].ActiveSelf);
    }

    [Fact]
    public void Showing_the_shown_canvas_again_calls_it_nothing_and_hides_the_others_still_on()
    {
        _switcher.ShowCanvas(ScreenKind.Home);
        // Switched on behind the controller's back, so two screens are on at once. The next call
        // must hide this one even though the requested screen has not changed.
        _canvases[ScreenKind.Gameplay].Element.EnableCanvas(true);
        foreach (var (_, screen) in _canvases.Values)
        {
            // Drops the callbacks of the setup, leaving those of the second ShowCanvas call.
            screen.Calls.Clear();
        }

        _switcher.ShowCanvas(ScreenKind.Home);

        Assert.Empty(_canvases[ScreenKind.Home].Screen.Calls);
        Assert.Empty(_canvases[ScreenKind.WaitingRoom].Screen.Calls); // already hidden
        Assert.Equal(["Invisible"], _canvases[ScreenKind.Gameplay].Screen.Calls);
        Assert.True(_canvases[ScreenKind.Home].Element.IsShown);
    }

    [Fact]
    public void A_hidden_canvas_becomes_visible_once()
    {
        _switcher.ShowCanvas(ScreenKind.Home);

        _switcher.ShowCanvas(ScreenKind.WaitingRoom);
        _switcher.ShowCanvas(ScreenKind.WaitingRoom);

        // "Invisible" comes from showing Home and "Visible" from the first request for the waiting
        // room; the repeated request adds nothing.
        Assert.Equal(["Invisible", "Visible"], _canvases[ScreenKind.WaitingRoom].Screen.Calls);
        // The range takes the last entry alone, so earlier callbacks of Home do not matter here.
        Assert.Equal(["Invisible"], _canvases[ScreenKind.Home].Screen.Calls[^1..]);
    }

    /// <summary>
    /// A null width stands for a shape that gets no reference resolution from this method, so its
    /// caller has to handle null.
    /// </summary>
    [Theory]
    [InlineData(ScreenRatio.Ratio16x10, 1150f)]
    [InlineData(ScreenRatio.Ratio3x2, 1230f)]
    [InlineData(ScreenRatio.Ratio4x3, 1370f)]
    [InlineData(ScreenRatio.Ratio16x9, null)]
    public void The_reference_resolution_follows_the_screen_shape(ScreenRatio ratio, float? width)
    {
        var resolution = CanvasController.ReferenceResolutionFor(ratio);
        Assert.Equal(width, resolution?.X);
    }

    public void Dispose()
    {
        // The roots are copied to a list first, because destroying them may change the collection
        // being walked.
        foreach (var root in _host.Runtime.Scenes.ActiveScene.RootObjects.ToList())
        {
            _host.Runtime.Destroy(root);
        }

        _host.RunFrame();
    }

    /// <summary>
    /// Notes the visibility callbacks in the order they arrive, so a test can tell a missing call
    /// from a repeated one.
    /// </summary>
    private sealed class RecordingScreen : MainCanvas
    {
        public List<string> Calls { get; } = [];

        public override void OnBecameVisible() => Calls.Add("Visible");

        public override void OnBecameInvisible() => Calls.Add("Invisible");
    }
}
