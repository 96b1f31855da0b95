using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Quillfray.Desktop.Rendering;

/// <summary>Writes what has been drawn this frame to PNG files; call before the frame is presented.</summary>
internal sealed class ScreenCapture(string folder, ScreenshotPlan plan, ILogger logger)
{
    /// <summary>Writes every screenshot due at <paramref name="gameSeconds"/> or at a moment <paramref name="reached"/> says has come.</summary>
    public void CaptureDue(double gameSeconds, Func<string, bool> reached)
    {
        while (plan.NextDue(gameSeconds, reached) is { } name)
        {
            Write(Path.Combine(folder, name));
        }
    }

    private void Write(string path)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogError("Screenshot folder {Folder} cannot be created: {Reason}", folder, e.Message);
            return;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, path))
            {
                logger.LogInformation("Screenshot written to {Path}", path);
            }
            else
            {
                logger.LogError("Screenshot could not be written to {Path}", path);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
