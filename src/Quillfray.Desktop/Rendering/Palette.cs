using System.Numerics;
using Raylib_cs;

namespace Quillfray.Desktop.Rendering;

/// <summary>Colour conversions between the engine's colours, the shader's floats and raylib's bytes.</summary>
internal static class Palette
{
    public static Vector4 ToVector(Quillfray.Engine.UI.Color color) => new(color.R, color.G, color.B, color.A);

    /// <summary>A colour with its alpha multiplied by <paramref name="alpha"/>: decorations fading with their graphic.</summary>
    public static Vector4 Faded(Quillfray.Engine.UI.Color color, float alpha) => new(color.R, color.G, color.B, color.A * alpha);

    public static Color ToColor(Vector4 color) => new(
        (byte)Math.Clamp(MathF.Round(color.X * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(color.Y * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(color.Z * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(color.W * 255f), 0, 255));

    /// <summary>The same hue, darker by <paramref name="amount"/> (0..1): the bottom edge of candy buttons.</summary>
    public static Vector4 Darker(Vector4 color, float amount) =>
        new(color.X * (1 - amount), color.Y * (1 - amount), color.Z * (1 - amount), color.W);
}
