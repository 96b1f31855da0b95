/*
 * Checks that the canvas switcher leaves one screen shown and notifies screens only when their
 * visibility changes. The constructor registers three screens under one root, each with a recorder
 * that logs its visibility callbacks in order. Tests call the switcher, then compare those logs
 * with the shown state and the active state of the screen's objects. All three screens start out
 * shown, so the first switch hides two and calls nothing on the third.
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
    /// <summary>
    /// Keeps each screen's element and recorder under its type, so a test can check state and
    /// callbacks together.
    /// </summary>
    private readonly Dictionary<CANVAS_TYPE, (CanvasElement Element, RecordingScreen Screen)> _canvases = [];

    public CanvasControllerTests()
    {
        var root = _host.Runtime.CreateObject("Screens");
        _switcher = root.AddComponent<CanvasController>();
        foreach (var type in new[] { CANVAS_TYPE.Home, CANVAS_TYPE.WaitingRoom, CANVAS_TYPE.Gameplay })
        {
            var screen = root.CreateChild(type.ToString());
            screen.AddComponent<Canvas>();
            var recorder = screen.AddComponent<RecordingScreen>();
            var element = screen.AddComponent<CanvasElement>();
            element.Type = type;
            // One child object stands for the screen's content; its active flag shows whether the
            // switch reached the listed objects.
            element.myGObjs.Add(screen.CreateChild("Content"));
            _switcher.AllCanvases.Add(element);
            _canvases[type] = (element, recorder);
        }

        _host.RunFrame();
    }

    [Fact]
    public void Showing_a_canvas_hides_every_other_and_switches_its_objects()
    {
        _switcher.ShowCanvas(CANVAS_TYPE.Gameplay);

        Assert.Equal(["Invisible"], _canvases[CANVAS_TYPE.Home].Screen.Calls);
        Assert.Equal(["Invisible"], _canvases[CANVAS_TYPE.WaitingRoom].Screen.Calls);
        Assert.Empty(_canvases[CANVAS_TYPE.Gameplay].Screen.Calls); // it was already shown
        Assert.True(_canvases[CANVAS_TYPE.Gameplay].Element.IsShown);
        Assert.True(_canvases[CANVAS_TYPE.Gameplay].Element.myGObjs[0].ActiveSelf);
        Assert.False(_canvases[CANVAS_TYPE.Home].Element.IsShown);
        Assert.False(_canvases[CANVAS_TYPE.Home].Element.myGObjs[0].ActiveSelf);
    }

    [Fact]
    public void Showing_the_shown_canvas_again_calls_it_nothing_and_hides_the_others_still_on()
    {
        _switcher.ShowCanvas(CANVAS_TYPE.Home);
        // Turning this canvas on directly, past the switcher, leaves two shown at once. The logs
        // are then cleared so that only the next switch is measured.
        _canvases[CANVAS_TYPE.Gameplay].Element.EnableCanvas(true);
        foreach (var (_, screen) in _canvases.Values)
        {
            screen.Calls.Clear();
        }

        // Home is already shown, but the switcher must still go through the others; returning
        // early here would leave Gameplay on.
        _switcher.ShowCanvas(CANVAS_TYPE.Home);

        Assert.Empty(_canvases[CANVAS_TYPE.Home].Screen.Calls);
        Assert.Empty(_canvases[CANVAS_TYPE.WaitingRoom].Screen.Calls); // already hidden
        Assert.Equal(["Invisible"], _canvases[CANVAS_TYPE.Gameplay].Screen.Calls);
        Assert.True(_canvases[CANVAS_TYPE.Home].Element.IsShown);
    }

    [Fact]
    public void A_hidden_canvas_becomes_visible_once()
    {
        _switcher.ShowCanvas(CANVAS_TYPE.Home);

        _switcher.ShowCanvas(CANVAS_TYPE.WaitingRoom);
        _switcher.ShowCanvas(CANVAS_TYPE.WaitingRoom);

        // The first switch hides the waiting room, the second shows it, and the repeat adds no
        // entry.
        Assert.Equal(["Invisible", "Visible"], _canvases[CANVAS_TYPE.WaitingRoom].Screen.Calls);
        Assert.Equal(["Invisible"], _canvases[CANVAS_TYPE.Home].Screen.Calls[^1..]);
    }

    [Theory]
    [InlineData(SCREEN_RATIO.R_1610, 1150f)]
    [InlineData(SCREEN_RATIO.R_32, 1230f)]
    [InlineData(SCREEN_RATIO.R_43, 1370f)]
    [InlineData(SCREEN_RATIO.R_169, null)]
    public void The_reference_resolution_follows_the_screen_shape(SCREEN_RATIO ratio, float? width)
    {
        var resolution = CanvasController.ReferenceResolutionFor(ratio);
        // Only the width is compared. For R_169 the method returns no resolution at all, and the
        // null-conditional access turns that into the expected null.
        Assert.Equal(width, resolution?.X);
    }

    public void Dispose()
    {
        // The roots are copied to a list first, because destroying one may change the collection
        // being walked.
        foreach (var root in _host.Runtime.Scenes.ActiveScene.RootObjects.ToList())
        {
            _host.Runtime.Destroy(root);
        }

        _host.RunFrame();
    }

    /// <summary>
    /// Logs callbacks as plain names, so one list comparison checks their kind, number and order.
    /// </summary>
    private sealed class RecordingScreen : MainCanvas
    {
        public List<string> Calls { get; } = [];

        public override void OnBecameVisible() => Calls.Add("Visible");

        public override void OnBecameInvisible() => Calls.Add("Invisible");
    }
}
