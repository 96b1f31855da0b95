using System.Globalization;

namespace Quillfray.Engine.UI;

/// <summary>A colour with red, green, blue and alpha in [0, 1] (straight, not premultiplied alpha).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white.</summary>
    public static Color White => new(1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static Color Black => new(0f, 0f, 0f);

    /// <summary>Fully transparent black.</summary>
    public static Color Transparent => new(0f, 0f, 0f, 0f);

    /// <summary>Makes a colour from bytes 0–255.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' optional); throws a <see cref="FormatException"/> otherwise.</summary>
    public static Color FromHex(string hex) =>
        TryParseHex(hex, out var color) ? color : throw new FormatException($"'{hex}' is not a #RRGGBB or #RRGGBBAA colour.");

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA", "#RGB" or "#RGBA" (the '#' optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        if (hex.Length > 0 && hex[0] == '#')
        {
            hex = hex[1..];
        }

        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        switch (hex.Length)
        {
            case 6:
                color = FromBytes((byte)(value >> 16), (byte)(value >> 8), (byte)value);
                return true;
            case 8:
                color = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
                return true;
            case 3:
                color = FromBytes(Nibble(value >> 8), Nibble(value >> 4), Nibble(value));
                return true;
            case 4:
                color = FromBytes(Nibble(value >> 12), Nibble(value >> 8), Nibble(value >> 4), Nibble(value));
                return true;
            default:
                return false;
        }
    }

    /// <summary>The same colour with alpha <paramref name="alpha"/>.</summary>
    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Mixes from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); t is clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    /// <summary>Channel-wise product (a tint).</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>The colour as bytes 0–255.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>"#RRGGBBAA".</summary>
    public string ToHex()
    {
        var (r, g, b, a) = ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}");
    }

    private static byte Nibble(uint value) => (byte)((value & 0xF) * 17);

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
