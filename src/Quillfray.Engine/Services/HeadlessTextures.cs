using System.Buffers.Binary;

namespace Quillfray.Engine.Services;

/// <summary>
/// Textures without a graphics device: reads the size from a PNG or JPEG header and hands out handles, so the game's
/// picture loading runs unchanged in tests.
/// </summary>
public sealed class HeadlessTextures : ITextures
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly HashSet<int> _live = [];
    private int _nextId;

    /// <summary>Number of textures loaded and not released.</summary>
    public int LiveCount => _live.Count;

    /// <inheritdoc/>
    public bool TryLoad(ReadOnlySpan<byte> encoded, out TextureHandle texture)
    {
        if (!TryReadSize(encoded, out var width, out var height))
        {
            texture = default;
            return false;
        }

        texture = new TextureHandle(++_nextId, width, height);
        _live.Add(texture.Id);
        return true;
    }

    /// <inheritdoc/>
    public void Release(TextureHandle texture) => _live.Remove(texture.Id);

    /// <summary>Reads the pixel size of a PNG or baseline/progressive JPEG; false for anything else.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> encoded, out int width, out int height)
    {
        width = height = 0;
        if (encoded.Length >= 24 && encoded[..8].SequenceEqual(PngSignature))
        {
            width = BinaryPrimitives.ReadInt32BigEndian(encoded[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(encoded[20..]);
            return width > 0 && height > 0;
        }

        return encoded.Length >= 4 && encoded[0] == 0xFF && encoded[1] == 0xD8 && TryReadJpegSize(encoded, out width, out height);
    }

    private static bool TryReadJpegSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        var at = 2;
        while (at + 9 < data.Length)
        {
            if (data[at] != 0xFF)
            {
                return false;
            }

            var marker = data[at + 1];
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 7)..]);
                return width > 0 && height > 0;
            }

            if (length < 2)
            {
                return false;
            }

            at += 2 + length;
        }

        return false;
    }
}
