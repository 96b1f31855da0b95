using System.Numerics;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// Fits the logical canvas into the window: uniformly scaled as large as it fits, centred, with bars
/// (letterboxing) on the two sides that are left over. Maps points both ways.
/// </summary>
internal readonly record struct CanvasViewport
{
    public CanvasViewport(Vector2 canvasSize, Vector2 windowSize)
    {
        if (canvasSize.X <= 0 || canvasSize.Y <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(canvasSize), "The canvas must have a positive size.");
        }
        CanvasSize = canvasSize;
        WindowSize = Vector2.Max(windowSize, Vector2.One);
        Scale = MathF.Min(WindowSize.X / canvasSize.X, WindowSize.Y / canvasSize.Y);
        Offset = (WindowSize - (canvasSize * Scale)) / 2f;
    }

    public Vector2 CanvasSize { get; }

    public Vector2 WindowSize { get; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; }

    /// <summary>Where the canvas's top-left corner lies in the window.</summary>
    public Vector2 Offset { get; }

    public Vector2 ToWindow(Vector2 canvasPoint) => Offset + (canvasPoint * Scale);

    public Vector2 ToCanvas(Vector2 windowPoint) => (windowPoint - Offset) / Scale;

    /// <summary>Whether a window point falls on the canvas rather than on a bar.</summary>
    public bool IsOnCanvas(Vector2 windowPoint)
    {
        var point = ToCanvas(windowPoint);
        return point.X >= 0 && point.Y >= 0 && point.X <= CanvasSize.X && point.Y <= CanvasSize.Y;
    }
}
