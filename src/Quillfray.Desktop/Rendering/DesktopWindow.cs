using System.Numerics;
using Raylib_cs;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// The game's resizable window: opened at the canvas size (portrait), 60 frames per second with VSync where the
/// display offers it. Reports the viewport that fits the canvas into the current window size.
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    private readonly Vector2 _canvasSize;

    public DesktopWindow(string title, Vector2 canvasSize)
    {
        _canvasSize = canvasSize;
        if (DisplayProbe.ReasonForNoWindow() is { } reason)
        {
            throw new InvalidOperationException($"The window cannot be opened: {reason}.");
        }
        RaylibLog.RouteToStandardError();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow((int)canvasSize.X, (int)canvasSize.Y, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no OpenGL 3.3 context on this display?).");
        }
        Raylib.SetWindowMinSize((int)(canvasSize.X / 3), (int)(canvasSize.Y / 3));
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    public CanvasViewport Viewport => new(_canvasSize, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool IsMinimized => Raylib.IsWindowMinimized();

    public void Dispose() => Raylib.CloseWindow();
}
