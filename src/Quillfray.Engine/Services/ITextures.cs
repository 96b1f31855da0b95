namespace Quillfray.Engine.Services;

/// <summary>A decoded picture owned by the host; <see cref="Id"/> 0 is "no texture".</summary>
public readonly record struct TextureHandle(int Id, int Width, int Height)
{
    /// <summary>True for a handle that names a texture.</summary>
    public bool IsValid => Id != 0;
}

/// <summary>Pictures made from encoded bytes (PNG, JPEG).</summary>
public interface ITextures
{
    /// <summary>Decodes <paramref name="encoded"/>; false (and an invalid handle) when the bytes are not a picture it can read.</summary>
    bool TryLoad(ReadOnlySpan<byte> encoded, out TextureHandle texture);

    /// <summary>Frees a texture; unknown or already freed handles are ignored.</summary>
    void Release(TextureHandle texture);
}
