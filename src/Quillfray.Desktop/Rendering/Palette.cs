using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Quillfray.Desktop.Rendering;

/// <summary>Colour conversions between raylib's bytes, the shader's floats and "#RRGGBB[AA]" text.</summary>
internal static class Palette
{
    public static Vector4 ToVector(Quillfray.Engine.UI.Color color) => new(color.R, color.G, color.B, color.A);

    public static Color ToColor(Vector4 color) => new(
        (byte)Math.Clamp(MathF.Round(color.X * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(color.Y * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(color.Z * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(color.W * 255f), 0, 255));

    /// <summary>A colour from "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Vector4 Hex(string text)
    {
        var digits = text.AsSpan().TrimStart('#');
        if (digits.Length is not (6 or 8) || !uint.TryParse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"'{text}' is not a colour of the form #RRGGBB or #RRGGBBAA.");
        }
        if (digits.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }
        return new Vector4((value >> 24) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
    }

    public static Vector4 WithAlpha(Vector4 color, float alpha) => color with { W = color.W * alpha };

    /// <summary>The same hue, darker by <paramref name="amount"/> (0..1): the bottom edge of candy buttons.</summary>
    public static Vector4 Darker(Vector4 color, float amount) =>
        new(color.X * (1 - amount), color.Y * (1 - amount), color.Z * (1 - amount), color.W);
}
