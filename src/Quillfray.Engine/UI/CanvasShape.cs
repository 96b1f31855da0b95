using System.Numerics;

namespace Quillfray.Engine.UI;

/// <summary>
/// The logical canvas a window of a given size gets. Up to <see cref="LandscapeAspect"/> it is the portrait
/// 540 × 960, fitted into the window with bars beside it; a wider window gets a landscape canvas of the same height
/// and the window's own shape, which fills it. Layouts made for 960 units of height keep their size either way.
/// </summary>
public static class CanvasShape
{
    /// <summary>The portrait canvas, the one every screen is designed on.</summary>
    public static readonly Vector2 Portrait = new(540f, 960f);

    /// <summary>Width over height above which a window is shown in landscape (4:3).</summary>
    public const float LandscapeAspect = 4f / 3f;

    /// <summary>The canvas for a window of <paramref name="windowSize"/> pixels.</summary>
    public static Vector2 For(Vector2 windowSize)
    {
        if (!(windowSize.X > 0f && windowSize.Y > 0f) || windowSize.X / windowSize.Y <= LandscapeAspect)
        {
            return Portrait;
        }

        return new Vector2(Portrait.Y * windowSize.X / windowSize.Y, Portrait.Y);
    }

    /// <summary>Whether <paramref name="canvasSize"/> is a landscape canvas (wider than tall).</summary>
    public static bool IsLandscape(Vector2 canvasSize) => canvasSize.X > canvasSize.Y;
}
