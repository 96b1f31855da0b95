namespace Quillfray.Engine.Services;

/// <summary>A sound as mono PCM samples in [-1, 1] at <see cref="SampleRate"/> samples per second.</summary>
public sealed class AudioClip
{
    /// <summary>Creates a clip; the samples are kept, not copied.</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>The name the clip is played by.</summary>
    public string Name { get; }

    /// <summary>Mono samples in [-1, 1].</summary>
    public float[] Samples { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Samples.Length / SampleRate;
}

/// <summary>The sound device: clips registered by name, and sources that play them.</summary>
public interface IAudio
{
    /// <summary>False when no sound device is available (everything still works, silently).</summary>
    bool IsAvailable { get; }

    /// <summary>Whether registered clips are kept and played; false lets the game skip making them.</summary>
    bool KeepsClips => true;

    /// <summary>Adds or replaces a clip under its name.</summary>
    void RegisterClip(AudioClip clip);

    /// <summary>The clip registered as <paramref name="name"/>, or null.</summary>
    AudioClip? GetClip(string name);

    /// <summary>Makes a new source (stopped, volume 1, pitch 1, no loop).</summary>
    IAudioSource CreateSource();
}

/// <summary>Plays one clip at a time.</summary>
public interface IAudioSource
{
    /// <summary>The clip to play; changing it stops the source.</summary>
    AudioClip? Clip { get; set; }

    /// <summary>Whether the clip starts again when it ends.</summary>
    bool Loop { get; set; }

    /// <summary>Volume in [0, 1].</summary>
    float Volume { get; set; }

    /// <summary>Playback speed factor; 2 plays an octave higher in half the time.</summary>
    float Pitch { get; set; }

    /// <summary>True while the clip is sounding.</summary>
    bool IsPlaying { get; }

    /// <summary>Plays the clip from the start (nothing when there is none).</summary>
    void Play();

    /// <summary>Stops playing.</summary>
    void Stop();
}
