using Quillfray.Engine.Core;
using Quillfray.Engine.Rendering;

namespace Quillfray.Game.Tests.UI;

/// <summary>
/// Finds what a frame draws beyond the canvas, where the window would cut it: every image and text, bar the screens'
/// background decorations (the glows that run off its edges on purpose) and anything turned (sun rays).
/// </summary>
internal static class WindowAudit
{
    /// <summary>Each image or text of <paramref name="frame"/> that reaches past the canvas's edge, described.</summary>
    public static List<string> Outside(DrawList frame)
    {
        var outside = new List<string>();
        var canvas = frame.CanvasSize;
        foreach (var command in frame.Commands)
        {
            if (command.Kind is not (DrawKind.Image or DrawKind.Text) || command.Rotation != 0f || command.Color.A < 0.05f
                || IsBackground(command.Source.GameObject))
            {
                continue;
            }

            var (min, max) = (command.TopLeft, command.TopLeft + command.Size);
            if (min.X < -0.5f || min.Y < -0.5f || max.X > canvas.X + 0.5f || max.Y > canvas.Y + 0.5f)
            {
                outside.Add($"{command.Source.GameObject.Name} in {command.Source.GameObject.Parent?.Name}: {min} to {max} on {canvas}");
            }
        }

        return outside;
    }

    private static bool IsBackground(GameObject? place)
    {
        for (; place is not null; place = place.Parent)
        {
            if (place.Name == "Background")
            {
                return true;
            }
        }

        return false;
    }
}
