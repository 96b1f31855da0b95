using Quillfray.Engine.Services;
using Raylib_cs;

namespace Quillfray.Desktop.Platform;

/// <summary>
/// Pictures decoded by raylib from PNG or JPEG bytes and uploaded to the graphics card, with bilinear filtering.
/// Handles name the textures; bytes that are not a picture give an invalid handle, never an exception.
/// </summary>
internal sealed class RaylibTextures : ITextures, IDisposable
{
    private readonly Dictionary<int, Texture2D> _textures = [];

    public bool TryLoad(ReadOnlySpan<byte> encoded, out TextureHandle texture)
    {
        texture = default;
        var kind = KindOf(encoded);
        if (kind is null)
        {
            return false;
        }
        var image = Raylib.LoadImageFromMemory(kind, encoded.ToArray());
        if (!Raylib.IsImageValid(image))
        {
            return false;
        }
        try
        {
            var uploaded = Raylib.LoadTextureFromImage(image);
            if (!Raylib.IsTextureValid(uploaded))
            {
                return false;
            }
            Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
            _textures[(int)uploaded.Id] = uploaded;
            texture = new TextureHandle((int)uploaded.Id, uploaded.Width, uploaded.Height);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Release(TextureHandle texture)
    {
        if (_textures.Remove(texture.Id, out var uploaded))
        {
            Raylib.UnloadTexture(uploaded);
        }
    }

    /// <summary>The texture behind a handle, or null for an invalid or released one.</summary>
    public Texture2D? Find(TextureHandle texture) =>
        _textures.TryGetValue(texture.Id, out var uploaded) ? uploaded : null;

    public void Dispose()
    {
        foreach (var uploaded in _textures.Values)
        {
            Raylib.UnloadTexture(uploaded);
        }
        _textures.Clear();
    }

    /// <summary>The file type raylib needs to pick a decoder, from the bytes' signature.</summary>
    private static string? KindOf(ReadOnlySpan<byte> encoded) =>
        encoded.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47]) ? ".png"
        : encoded.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) ? ".jpg"
        : null;
}
