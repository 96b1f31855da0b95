using System.Numerics;
using Quillfray.Engine.UI;
using Raylib_cs;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// The game's resizable window: opened at <c>size</c> (by default the portrait canvas's), 60 frames per second with
/// VSync where the display offers it. Reports the viewport of the canvas that suits the current window size
/// (<see cref="CanvasShape"/>): portrait up to 4:3, landscape beyond.
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    public DesktopWindow(string title, Vector2 size)
    {
        if (DisplayProbe.ReasonForNoWindow() is { } reason)
        {
            throw new InvalidOperationException($"The window cannot be opened: {reason}.");
        }
        RaylibLog.RouteToStandardError();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow((int)size.X, (int)size.Y, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no OpenGL 3.3 context on this display?).");
        }
        Raylib.SetWindowMinSize((int)(CanvasShape.Portrait.X / 3), (int)(CanvasShape.Portrait.Y / 3));
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    public CanvasViewport Viewport
    {
        get
        {
            var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            return new CanvasViewport(CanvasShape.For(size), size);
        }
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool IsMinimized => Raylib.IsWindowMinimized();

    public void Dispose() => Raylib.CloseWindow();
}
