using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;

namespace Quillfray.Game.App;

/// <summary>
/// Shows exactly one of the full-screen canvases at a time. A second switcher destroys its own object and leaves the
/// first in charge.
/// </summary>
public sealed class CanvasController : Behaviour
{
    private readonly Dictionary<CANVAS_TYPE, CANVAS_TYPE> _canvasExceptions = [];
    private Canvas? _myCanvas;
    private SCREEN_RATIO _screenRatio = SCREEN_RATIO.NONE;

    /// <summary>The one screen switcher.</summary>
    public static CanvasController? instance { get; private set; }

    /// <summary>The canvas of every screen, in a fixed order.</summary>
    public List<CanvasElement> AllCanvases { get; } = [];

    /// <summary>The screen shape read when the switcher started.</summary>
    public SCREEN_RATIO ScreenRatio => _screenRatio;

    /// <summary>Shows the canvas of <paramref name="type"/> and hides every other one (bar a configured exception).</summary>
    public void ShowCanvas(CANVAS_TYPE type)
    {
        foreach (var element in AllCanvases)
        {
            if (element.Type == type)
            {
                element.EnableCanvas(true);
            }
            else if (!_canvasExceptions.TryGetValue(type, out var kept) || kept != element.Type)
            {
                element.EnableCanvas(false);
            }
        }
    }

    /// <summary>The reference resolution for a screen shape, or null to keep the configured one.</summary>
    public static Vector2? ReferenceResolutionFor(SCREEN_RATIO ratio) => ratio switch
    {
        SCREEN_RATIO.R_1610 => new Vector2(1150f, 768f),
        SCREEN_RATIO.R_32 => new Vector2(1230f, 768f),
        SCREEN_RATIO.R_43 => new Vector2(1370f, 768f),
        _ => null,
    };

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (instance is not null && instance != this && !instance.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }

        instance = this;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        _myCanvas = GameObject.GetComponent<Canvas>();
        _screenRatio = GenericFunctions.GetRatio();
        if (_myCanvas is not null && ReferenceResolutionFor(_screenRatio) is { } resolution)
        {
            _myCanvas.ReferenceResolution = resolution;
            _myCanvas.ApplyLayout();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
