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
    private readonly Dictionary<ScreenKind, ScreenKind> _canvasExceptions = [];
    private Canvas? _canvas;
    private ScreenRatio _screenRatio = ScreenRatio.None;

    /// <summary>The one screen switcher.</summary>
    public static CanvasController? Instance { get; private set; }

    /// <summary>The canvas of every screen, in a fixed order.</summary>
    public List<CanvasElement> AllCanvases { get; } = [];

    /// <summary>The screen shape read when the switcher started.</summary>
    public ScreenRatio ScreenRatio => _screenRatio;

    /// <summary>Shows the canvas of <paramref name="type"/> and hides every other one (bar a configured exception).</summary>
    public void ShowCanvas(ScreenKind type)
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
    public static Vector2? ReferenceResolutionFor(ScreenRatio ratio) => ratio switch
    {
        ScreenRatio.Ratio16x10 => new Vector2(1150f, 768f),
        ScreenRatio.Ratio3x2 => new Vector2(1230f, 768f),
        ScreenRatio.Ratio4x3 => new Vector2(1370f, 768f),
        _ => null,
    };

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (Instance is not null && Instance != this && !Instance.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }

        Instance = this;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        _canvas = GameObject.GetComponent<Canvas>();
        _screenRatio = GenericFunctions.GetRatio();
        if (_canvas is not null && ReferenceResolutionFor(_screenRatio) is { } resolution)
        {
            _canvas.ReferenceResolution = resolution;
            _canvas.ApplyLayout();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
