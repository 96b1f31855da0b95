using System.Buffers.Binary;

namespace Quillfray.Game.Audio.Synth;

/// <summary>Writes mono samples as a 16-bit PCM WAV file, so the synthesised sounds can be listened to and checked.</summary>
public static class WavWriter
{
    private const int HeaderBytes = 44;
    private const short BitsPerSample = 16;

    /// <summary>The WAV bytes of <paramref name="samples"/> (clipped to −1…1) at <paramref name="sampleRate"/>.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        var dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], BitsPerSample);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            var value = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderBytes + (i * 2))..], value);
        }

        return bytes;
    }

    /// <summary>Writes every sound of <see cref="SoundBank"/> into <paramref name="directory"/> as "name.wav"; returns the paths.</summary>
    public static IReadOnlyList<string> ExportAll(string directory)
    {
        Directory.CreateDirectory(directory);
        var paths = new List<string>();
        foreach (var sound in SoundBank.Sounds)
        {
            var path = Path.Combine(directory, sound.Name + ".wav");
            File.WriteAllBytes(path, Encode(sound.Samples, sound.SampleRate));
            paths.Add(path);
        }

        return paths;
    }
}
