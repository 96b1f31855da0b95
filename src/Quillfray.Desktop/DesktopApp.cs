using System.Numerics;
using Quillfray.Desktop.CommandLine;
using Quillfray.Desktop.Rendering;
using Quillfray.Desktop.RenderTest;
using Raylib_cs;

namespace Quillfray.Desktop;

/// <summary>The composition root of the desktop game: builds the platform layers and runs the window's frames.</summary>
internal static class DesktopApp
{
    public static readonly Vector2 CanvasSize = new(540, 960);

    public static int Run(DesktopOptions options)
    {
        using var logging = DesktopLogging.Create();
        var logger = logging.CreateLogger("Quillfray.Desktop");
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");

        using var window = new DesktopWindow("Quillfray", CanvasSize);
        var glyphs = new GlyphSet();
        glyphs.AddBoardLetters();
        glyphs.AddFiles(Path.Combine(assets, "Lang"), "*.txt");
        using var fonts = new FontSet(Path.Combine(assets, "fonts"), glyphs.ToArray());
        using var shapes = new ShapeShader();
        var painter = new CanvasPainter(shapes, new TextPainter(fonts));
        var capture = options.ScreenshotFolder is null
            ? null
            : new ScreenCapture(options.ScreenshotFolder, new ScreenshotPlan(options.Screenshots), logger);

        var card = new RenderTestCard();
        var seconds = 0.0;
        var frame = 0;
        while (!window.CloseRequested)
        {
            frame++;
            seconds += DesktopWindow.FrameSeconds;
            var last = frame == options.Frames;
            Raylib.BeginDrawing();
            painter.Begin(window.Viewport);
            card.Draw(painter, seconds);
            CanvasPainter.End();
            capture?.CaptureDue(seconds, last);
            Raylib.EndDrawing();
            if (last)
            {
                break;
            }
        }
        return 0;
    }
}
