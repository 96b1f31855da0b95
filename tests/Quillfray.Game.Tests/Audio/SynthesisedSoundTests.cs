/*
 * Checks the synthesised sounds as plain sample arrays, without playing them, and the WAV files
 * written from them. Sounds are looked up by name in SoundBank, and the effect and music names
 * feed the theories so that each sound is tested separately. Loudness, seams and character are
 * measured with the helpers at the end, Rms, CrossingsPerSecond and MaxAbs. The WAV tests read the
 * header fields back at their fixed offsets.
 */
using System.Buffers.Binary;
using Quillfray.Game.Audio;
using Quillfray.Game.Audio.Synth;

namespace Quillfray.Game.Tests.Audio;

public sealed class SynthesisedSoundTests
{
    /// <summary>
    /// Single throws when the name is missing or appears twice, so each lookup also checks that
    /// names are unique.
    /// </summary>
    private static SynthesisedSound Sound(string name) => SoundBank.Sounds.Single(s => s.Name == name);

    public static TheoryData<string> EffectNames => [.. SoundNames.Effects];

    public static TheoryData<string> MusicNames => [SoundNames.UIMusicClip, SoundNames.GameplayMusicClip];

    [Fact]
    public void The_bank_holds_every_effect_and_both_loops_once_at_44100_hertz()
    {
        // Sequences are compared in order, so the bank must list the effects as SoundNames does,
        // followed by the menu loop and the match loop.
        Assert.Equal([.. SoundNames.Effects, SoundNames.UIMusicClip, SoundNames.GameplayMusicClip], SoundBank.Sounds.Select(s => s.Name));
        Assert.All(SoundBank.Sounds, s => Assert.Equal(44100, s.SampleRate));
        Assert.All(SoundBank.Sounds, s => Assert.Equal(s.Name is SoundNames.UIMusicClip or SoundNames.GameplayMusicClip, s.Loops));
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void An_effect_is_short_within_range_and_begins_and_ends_in_silence(string name)
    {
        var sound = Sound(name);

        Assert.InRange(sound.Seconds, 0.05, 2.0);
        Assert.All(sound.Samples, s => Assert.InRange(s, -1f, 1f));
        // A sound that starts or stops far from zero is heard as a click. The end is held to a
        // tighter limit, 0.01 against 0.05 at the start.
        Assert.InRange(Math.Abs(sound.Samples[0]), 0f, 0.05f);
        Assert.InRange(Math.Abs(sound.Samples[^1]), 0f, 0.01f);
        Assert.True(Rms(sound.Samples) > 0.02, "the effect is audible");
    }

    [Theory]
    [MemberData(nameof(MusicNames))]
    public void A_music_loop_joins_its_end_to_its_start_without_a_click(string name)
    {
        var samples = Sound(name).Samples;

        Assert.InRange(samples.Length / 44100.0, 6, 30);
        var largestStep = 0f;
        for (var i = 1; i < samples.Length; i++)
        {
            largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 1]));
        }

        // The seam is just one more step of the waveform: no jump larger than the music makes anywhere else.
        Assert.True(Math.Abs(samples[0] - samples[^1]) <= largestStep, $"seam {Math.Abs(samples[0] - samples[^1])} > {largestStep}");
        // 4410 samples are the first tenth of a second at 44100 hertz.
        Assert.True(Rms(samples[..4410]) > 0.01, "the loop sounds from its first moment, tails carried over");
    }

    [Fact]
    public void The_effects_differ_in_character()
    {
        // Zero crossings a second roughly follow pitch and brightness: the buzz is the darkest, the freeze's airy
        // swish the brightest, and the defeat motif sits well below the win fanfare.
        var crossings = SoundNames.Effects.ToDictionary(n => n, n => CrossingsPerSecond(Sound(n).Samples));

        Assert.Equal(SoundNames.BadWordFX, crossings.MinBy(c => c.Value).Key);
        Assert.Equal(SoundNames.FreezeFX, crossings.MaxBy(c => c.Value).Key);
        Assert.True(crossings[SoundNames.LooseFX] * 2 < crossings[SoundNames.WinFX], string.Join(", ", crossings));
        // As many distinct lengths as effects means that no two are equally long, so a new effect
        // needs a length of its own.
        Assert.Equal(SoundNames.Effects.Count, SoundNames.Effects.Select(n => Sound(n).Samples.Length).Distinct().Count());
    }

    [Fact]
    public void Synthesis_is_deterministic()
    {
        // The sound is generated again and compared sample by sample with the one in the bank, so
        // anything noise-like in it must follow a repeatable sequence.
        Assert.Equal(EffectSounds.FreezeFX(), Sound(SoundNames.FreezeFX).Samples);
        Assert.Equal(MusicLoops.GameplayMusic(), Sound(SoundNames.GameplayMusicClip).Samples);
    }

    [Fact]
    public void A_wav_has_a_pcm_header_and_two_bytes_per_sample_clipped_to_full_scale()
    {
        var bytes = WavWriter.Encode([0f, 0.5f, -1f, 2f], 44100);

        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the first eight bytes of the file: 52 bytes in all give 44.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        // Format 1 is uncompressed PCM; the next field is the channel count, 1 for mono, and the
        // field at 34 is the bits per sample.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        // Samples are scaled by 32767: 0.5 gives 16383.5, which rounds to 16384, and -1 gives
        // -32767, not -32768. The 2 lies outside the range and is clipped to 1 before scaling.
        short[] expected = [0, 16384, -32767, 32767];
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (i * 2))));
        }
    }

    [Fact]
    public void Exporting_writes_one_wav_per_sound_of_the_right_length()
    {
        // A fresh name for each run keeps parallel or aborted runs apart. The directory is not
        // created here, so ExportAll has to do it.
        var directory = Path.Combine(Path.GetTempPath(), "quillfray-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var paths = WavWriter.ExportAll(directory);

            Assert.Equal(SoundBank.Sounds.Count, paths.Count);
            var letter = Sound(SoundNames.LetterFX);
            // Each sample takes two bytes after the 44-byte header.
            Assert.Equal(44 + (letter.Samples.Length * 2), new FileInfo(Path.Combine(directory, "LetterFX.wav")).Length);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Gives the root of the mean square, a measure of loudness: a constant 0.5 gives 0.5. An empty
    /// span gives NaN, which fails every "greater than" check.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> samples)
    {
        var sum = 0.0;
        foreach (var s in samples)
        {
            sum += s * s;
        }

        return Math.Sqrt(sum / samples.Length);
    }

    // Counts sign changes only while the sound is clearly audible, so a quiet tail does not dilute the figure.
    private static double CrossingsPerSecond(float[] samples)
    {
        var count = 0;
        var audible = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            // The window reaches 64 samples back and is at most 128 long, cut at both ends of the
            // array. At i = 10 it covers samples 0 to 127; at the last sample it holds the final
            // 65.
            var window = samples.AsSpan(Math.Max(0, i - 64), Math.Min(128, samples.Length - Math.Max(0, i - 64)));
            if (MaxAbs(window) < 0.1f)
            {
                continue;
            }

            audible++;
            // Zero counts as positive here, so a step from 0 to 0.2 is no crossing, but one from
            // -0.2 to 0 is.
            if ((samples[i - 1] < 0) != (samples[i] < 0))
            {
                count++;
            }
        }

        // The count is divided by audible time only: 100 changes in 4410 audible samples give 1000
        // a second.
        return count * 44100.0 / audible;
    }

    private static float MaxAbs(ReadOnlySpan<float> samples)
    {
        var max = 0f;
        foreach (var s in samples)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        return max;
    }
}
