using Raylib_cs;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// The interface font in its weights, rasterised on first use at a few pixel sizes matched to the window's scale,
/// so that text is drawn from an atlas at most a little larger than on screen (crisp, with bilinear filtering).
/// Call <see cref="SetScale"/> when the window's scale changes; atlases of the old scale are dropped.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Atlas sizes in canvas units; the one just above the drawn size is used.</summary>
    private static readonly int[] _tiers = [16, 24, 36, 54, 80, 120];

    /// <summary>
    /// Largest atlas size in pixels: a few hundred glyphs at this size already fill a 2048-pixel texture; larger
    /// text is drawn magnified from it.
    /// </summary>
    private const int MaxAtlasPixels = 144;

    private static readonly Dictionary<FontFace, string> _files = new()
    {
        [FontFace.Regular] = "Nunito_400Regular.ttf",
        [FontFace.Bold] = "Nunito_700Bold.ttf",
        [FontFace.ExtraBold] = "Nunito_800ExtraBold.ttf",
        [FontFace.Black] = "Nunito_900Black.ttf",
    };

    private readonly string _folder;
    private readonly int[] _codePoints;
    private readonly Dictionary<(FontFace Weight, int Tier), FontAtlas> _atlases = [];
    private float _scale = 1f;

    public FontSet(string folder, int[] codePoints)
    {
        foreach (var file in _files.Values)
        {
            if (!File.Exists(Path.Combine(folder, file)))
            {
                throw new FileNotFoundException($"The font file {file} is missing from {folder}.", file);
            }
        }
        _folder = folder;
        _codePoints = codePoints;
    }

    public void SetScale(float scale)
    {
        if (MathF.Abs(scale - _scale) < 0.01f)
        {
            return;
        }
        _scale = scale;
        Dispose();
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> window pixels with.</summary>
    public FontAtlas For(FontFace weight, float pixelSize)
    {
        var tier = _tiers.Length - 1;
        for (var i = 0; i < _tiers.Length; i++)
        {
            if (_tiers[i] * _scale >= pixelSize * 0.95f)
            {
                tier = i;
                break;
            }
        }
        if (!_atlases.TryGetValue((weight, tier), out var atlas))
        {
            var size = Math.Clamp((int)MathF.Round(_tiers[tier] * _scale), 8, MaxAtlasPixels);
            var font = Raylib.LoadFontEx(Path.Combine(_folder, _files[weight]), size, _codePoints, _codePoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            ReleaseGlyphPictures(font);
            atlas = new FontAtlas(font);
            _atlases[(weight, tier)] = atlas;
        }
        return atlas;
    }

    /// <summary>
    /// raylib keeps every glyph's picture beside the atlas it was packed into; text is drawn from the atlas alone, so
    /// the pictures go (UnloadFont then frees empty ones).
    /// </summary>
    private static unsafe void ReleaseGlyphPictures(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
        {
            Raylib.UnloadFont(atlas.Font);
        }
        _atlases.Clear();
    }
}
