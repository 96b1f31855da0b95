namespace Quillfray.Game.Audio.Synth;

/// <summary>
/// A mono buffer that sounds are mixed into. A looping canvas wraps whatever rings past its end round to its start,
/// so the loop joins without a gap or a click; a one-shot canvas drops it.
/// </summary>
internal sealed class SampleCanvas
{
    public const int SampleRate = 44100;

    // A gliding filter is retuned this often: fine enough to be smooth, rare enough to be cheap.
    private const int FilterUpdateSamples = 32;

    private readonly float[] _samples;
    private readonly bool _looping;

    private SampleCanvas(int length, bool looping)
    {
        _samples = new float[length];
        _looping = looping;
    }

    /// <summary>A canvas for a one-shot sound of <paramref name="seconds"/> seconds.</summary>
    public static SampleCanvas OneShot(double seconds) => new(ToSamples(seconds), looping: false);

    /// <summary>A canvas for a loop of exactly <paramref name="seconds"/> seconds.</summary>
    public static SampleCanvas Loop(double seconds) => new(ToSamples(seconds), looping: true);

    public static int ToSamples(double seconds) => Math.Max(1, (int)Math.Round(seconds * SampleRate));

    /// <summary>Adds <paramref name="value"/> at sample <paramref name="index"/> (wrapped on a loop, dropped past the end otherwise).</summary>
    public void Add(int index, float value)
    {
        if (_looping)
        {
            _samples[((index % _samples.Length) + _samples.Length) % _samples.Length] += value;
        }
        else if (index >= 0 && index < _samples.Length)
        {
            _samples[index] += value;
        }
    }

    /// <summary>Mixes in a tone, harmonics above the audible band left out.</summary>
    public void AddTone(in Tone tone)
    {
        var first = ToSamples(tone.Start);
        var length = tone.Envelope.Length(tone.Gate);
        var count = ToSamples(length);
        var glide = Math.Log(tone.EndFrequency / tone.Frequency);
        var gliding = glide != 0;
        var harmonics = tone.Timbre.Harmonics;
        var phase = 0u;
        for (var i = 0; i < count; i++)
        {
            var time = (double)i / SampleRate;
            var frequency = gliding ? tone.Frequency * Math.Exp(glide * Math.Min(1, time / length)) : tone.Frequency;
            if (tone.VibratoDepth > 0)
            {
                frequency *= 1 + (tone.VibratoDepth * SineTable.At(tone.VibratoRate * time));
            }

            var audible = Math.Min(harmonics.Length, (int)(SampleRate * 0.45 / frequency));
            var value = 0f;
            for (var h = 0; h < audible; h++)
            {
                value += harmonics[h] * SineTable.At(phase * (uint)(h + 1));
            }

            Add(first + i, value * tone.Volume * (float)tone.Envelope.Level(time, tone.Gate));
            phase += SineTable.Step(frequency);
        }
    }

    /// <summary>
    /// Mixes in noise shaped by a band-pass filter whose centre glides from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/>; <paramref name="seed"/> makes the noise the same on every run.
    /// </summary>
    public void AddNoise(double start, double gate, Envelope envelope, float volume, double fromHz, double toHz, double resonance, uint seed)
    {
        var first = ToSamples(start);
        var length = envelope.Length(gate);
        var count = ToSamples(length);
        var noise = new NoiseSource(seed);
        var filter = new BandPassFilter(resonance);
        var glide = Math.Log(toHz / fromHz);
        for (var i = 0; i < count; i++)
        {
            var time = (double)i / SampleRate;
            if (i % FilterUpdateSamples == 0)
            {
                filter.Tune(fromHz * Math.Exp(glide * Math.Min(1, time / length)));
            }

            var value = filter.Process(noise.Next());
            Add(first + i, value * volume * (float)envelope.Level(time, gate));
        }
    }

    /// <summary>Scales the whole sound so that its loudest sample reaches <paramref name="peak"/>, and hands the samples over.</summary>
    public float[] Normalised(float peak) => Scaled(peak / Math.Max(PeakLevel(), 1e-9f));

    /// <summary>
    /// Scales the whole sound so that its loudest stretch (50 ms) has the root-mean-square level
    /// <paramref name="loudness"/>, so that sounds of different shapes seem equally loud, but never lets a sample
    /// go beyond <paramref name="ceiling"/>; hands the samples over.
    /// </summary>
    public float[] Levelled(float loudness, float ceiling)
    {
        var gain = Math.Min(loudness / Math.Max(LoudestStretch(), 1e-9f), ceiling / Math.Max(PeakLevel(), 1e-9f));
        return Scaled(gain);
    }

    private float PeakLevel()
    {
        var loudest = 0f;
        foreach (var sample in _samples)
        {
            loudest = Math.Max(loudest, Math.Abs(sample));
        }

        return loudest;
    }

    private float LoudestStretch()
    {
        var window = Math.Min(_samples.Length, ToSamples(0.05));
        var loudest = 0.0;
        for (var start = 0; start + window <= _samples.Length; start += Math.Max(1, window / 2))
        {
            var sum = 0.0;
            for (var i = start; i < start + window; i++)
            {
                sum += _samples[i] * _samples[i];
            }

            loudest = Math.Max(loudest, sum / window);
        }

        return (float)Math.Sqrt(loudest);
    }

    private float[] Scaled(float gain)
    {
        for (var i = 0; i < _samples.Length; i++)
        {
            _samples[i] *= gain;
        }

        return _samples;
    }
}
