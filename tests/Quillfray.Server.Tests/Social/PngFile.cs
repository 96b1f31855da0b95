/*
 * Decodes a PNG far enough for tests to compare size and pixels, and fails the running test
 * through assertions when the layout is wrong. Read walks the chunks, gathers the compressed data,
 * inflates it and strips the filter bytes; PixelAt then reads from the bare pixel array.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Quillfray.Server.Social;

namespace Quillfray.Server.Tests.Social;

/// <summary>Reads back an unfiltered 8-bit RGBA PNG, checking its signature, chunk CRCs and pixel data size.</summary>
internal sealed record PngFile(int Width, int Height, byte[] Rgba)
{
    public static PngFile Read(byte[] file)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[..8]);
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        var types = new List<string>();
        // Starts after the 8-byte signature; a chunk is a 4-byte length, a 4-byte type, the data
        // and a 4-byte CRC.
        for (var at = 8; at < file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            // The slice takes in the type because the CRC covers type and data but not the length.
            var typeAndData = file.AsSpan(at + 4, length + 4);
            var type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + length)), PngEncoder.Crc32(typeAndData));
            var data = typeAndData[4..];
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bit depth 8 and colour type 6 (RGBA), then standard compression and filtering
                // and no interlacing; the row arithmetic below relies on this.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..].ToArray());
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks form one zlib stream, so they are joined before inflating.
                idat.Write(data);
            }

            types.Add(type);
            at += length + 12;
        }

        Assert.Equal("IHDR", types[0]);
        Assert.Equal("IEND", types[^1]);
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(idat, CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }

        var raw = inflated.ToArray();
        // A row is one filter byte plus four bytes per pixel: a 2 by 2 image inflates to 2 * (1 +
        // 8) = 18 bytes.
        Assert.Equal(height * (1 + width * 4), raw.Length);
        var rgba = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        {
            // Filter type 0 means the bytes are stored as they are, so the row can be copied
            // without undoing a filter.
            Assert.Equal(0, raw[row * (1 + width * 4)]);
            Array.Copy(raw, row * (1 + width * 4) + 1, rgba, row * width * 4, width * 4);
        }

        return new PngFile(width, height, rgba);
    }

    /// <summary>
    /// Big-endian reading puts red in the top byte and alpha in the lowest.
    /// </summary>
    public uint PixelAt(int x, int y) => BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan((y * Width + x) * 4));
}
