using Quillfray.Engine.Core;
using Quillfray.Engine.UI;

namespace Quillfray.Game.App;

/// <summary>
/// Switches one full-screen canvas on and off: its <see cref="Canvas"/> and the objects of <see cref="Objects"/>, then
/// tells the <see cref="MainCanvas"/> on the same object. Switching to the state it is already in does nothing.
/// </summary>
public sealed class CanvasElement : Behaviour
{
    private Canvas? _canvas;
    private MainCanvas? _canvasController;

    /// <summary>Which canvas this is.</summary>
    public ScreenKind Type { get; set; }

    /// <summary>The objects activated and deactivated with the canvas.</summary>
    public List<GameObject> Objects { get; } = [];

    /// <summary>True while the canvas is switched on.</summary>
    public bool IsShown => MyCanvas.Enabled;

    private Canvas MyCanvas => _canvas ??= GameObject.GetRequiredComponent<Canvas>();

    private MainCanvas? Screen => _canvasController ??= GameObject.GetComponent<MainCanvas>();

    /// <summary>Shows (<paramref name="activate"/>) or hides the canvas, then tells its screen.</summary>
    public void EnableCanvas(bool activate)
    {
        if (MyCanvas.Enabled == activate)
        {
            return;
        }

        EnableComponents(activate);
        if (activate)
        {
            Screen?.OnBecameVisible();
        }
        else
        {
            Screen?.OnBecameInvisible();
        }
    }

    /// <summary>Switches the canvas and its objects: the canvas goes off first and comes on last.</summary>
    public void EnableComponents(bool activate)
    {
        if (!activate)
        {
            MyCanvas.Enabled = false;
        }

        foreach (var item in Objects)
        {
            item.SetActive(activate);
        }

        if (activate)
        {
            MyCanvas.Enabled = true;
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        _canvas = GameObject.GetComponent<Canvas>();
        _canvasController = GameObject.GetComponent<MainCanvas>();
    }
}
