using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// Measures and draws single lines of text in window pixels, without allocating: characters are decoded into
/// a reused code-point buffer and drawn from the atlas that suits the size.
/// </summary>
internal sealed unsafe class TextPainter(FontSet fonts)
{
    private int[] _codePoints = new int[256];

    public FontSet Fonts => fonts;

    public float Measure(ReadOnlySpan<char> text, FontFace weight, float pixelSize)
    {
        var atlas = fonts.For(weight, pixelSize);
        var count = Decode(text);
        var width = 0f;
        for (var i = 0; i < count; i++)
        {
            width += atlas.Advance(_codePoints[i], pixelSize);
        }
        return width;
    }

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, FontFace weight, float pixelSize, Color color)
    {
        var count = Decode(text);
        if (count == 0 || color.A == 0)
        {
            return;
        }
        var atlas = fonts.For(weight, pixelSize);
        fixed (int* codePoints = _codePoints)
        {
            Raylib.DrawTextCodepoints(atlas.Font, codePoints, count, Round(position), pixelSize, 0f, color);
        }
    }

    // Whole pixels keep the glyphs sharp.
    private static Vector2 Round(Vector2 position) => new(MathF.Round(position.X), MathF.Round(position.Y));

    private int Decode(ReadOnlySpan<char> text)
    {
        if (_codePoints.Length < text.Length)
        {
            _codePoints = new int[text.Length * 2];
        }
        var count = 0;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out var rune, out var used);
            _codePoints[count++] = rune.Value;
            text = text[used..];
        }
        return count;
    }
}
