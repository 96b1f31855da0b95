using Raylib_cs;

namespace Quillfray.Desktop.Rendering;

/// <summary>One rasterised font with a quick look-up from code point to glyph.</summary>
internal sealed unsafe class FontAtlas
{
    private readonly Dictionary<int, int> _glyphIndex = [];
    private readonly int _fallback;

    public FontAtlas(Font font)
    {
        Font = font;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            _glyphIndex[font.Glyphs[i].Value] = i;
        }
        _fallback = _glyphIndex.GetValueOrDefault('?');
    }

    public Font Font { get; }

    /// <summary>How far the pen moves after <paramref name="codePoint"/> at <paramref name="pixelSize"/>.</summary>
    public float Advance(int codePoint, float pixelSize)
    {
        var index = _glyphIndex.TryGetValue(codePoint, out var found) ? found : _fallback;
        var advance = Font.Glyphs[index].AdvanceX;
        return (advance == 0 ? Font.Recs[index].Width : advance) * pixelSize / Font.BaseSize;
    }
}
