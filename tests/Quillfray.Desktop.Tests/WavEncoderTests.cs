/*
 * Checks WavEncoder by reading header fields and samples back at their fixed offsets in a WAV file
 * with a 44-byte header.
 */
using System.Buffers.Binary;
using System.Text;
using Quillfray.Desktop.Audio;

namespace Quillfray.Desktop.Tests;

public sealed class WavEncoderTests
{
    [Fact]
    public void Samples_become_a_mono_16_bit_wav_with_out_of_range_values_clamped()
    {
        var wav = WavEncoder.Encode([0f, 1f, -1f, 0.5f, 3f, float.NaN], 22050);

        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Six samples of 2 bytes each.
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        // 3 is clamped to 1, -1 gives -32767 and not -32768, 0.5 gives 16383.5 rounded to 16384,
        // and NaN becomes silence.
        short[] expected = [0, short.MaxValue, -short.MaxValue, 16384, short.MaxValue, 0];
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + (i * 2))));
        }
    }
}
