using System.Numerics;
using Quillfray.Engine.Core;

namespace Quillfray.Engine.UI;

/// <summary>
/// A drawing surface: only objects below an enabled canvas are drawn and hit-tested. Canvases are drawn in order of
/// <see cref="SortOrder"/> (equal orders: in tree order); a canvas inside another one draws as part of it. The
/// canvas's rectangle covers the whole logical canvas; its scaler fits a layout made for
/// <see cref="ReferenceResolution"/> by scaling, blending width and height matching by <see cref="MatchWidthOrHeight"/>
/// (0 = match width, 1 = match height, in logarithmic space). Matching the height (the default) keeps a layout's size
/// on a wider canvas and gives it room at the sides.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Draw order among canvases; higher draws later (on top).</summary>
    public int SortOrder { get; set; }

    /// <summary>The resolution the layout below was designed for (default 540 × 960).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(540f, 960f);

    /// <summary>0 matches the width, 1 the height, in between blends (default 1).</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;

    /// <summary>The factor the layout is scaled by on the current logical canvas.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = Runtime.CanvasSize;
            if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f)
            {
                return 1f;
            }

            var logWidth = MathF.Log2(screen.X / ReferenceResolution.X);
            var logHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
            var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
        }
    }

    /// <summary>Fits the canvas's rectangle to the logical canvas and applies the scaler.</summary>
    public void ApplyLayout()
    {
        var scale = ScaleFactor;
        var screen = Runtime.CanvasSize;
        var transform = RectTransform;
        if (GameObject.Parent is not null && GameObject.Parent.GetComponentInParent<Canvas>() is not null)
        {
            return; // nested canvases keep their own layout
        }

        transform.AnchorMin = Vector2.Zero;
        transform.AnchorMax = Vector2.One;
        transform.Pivot = new Vector2(0.5f, 0.5f);
        transform.AnchoredPosition = Vector2.Zero;
        transform.Rotation = 0f;
        transform.LocalScale = new Vector2(scale, scale);
        transform.SizeDelta = (screen / scale) - screen;
    }

    /// <inheritdoc/>
    protected override void Awake() => ApplyLayout();
}
