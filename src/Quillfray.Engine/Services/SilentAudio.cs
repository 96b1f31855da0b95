using Quillfray.Engine.Timing;

namespace Quillfray.Engine.Services;

/// <summary>
/// Audio without a device. Sources behave as if they played: a source is playing from Play until Stop, or until its
/// clip's length ÷ pitch has passed on the clock (never ends when looping). Every play is recorded in
/// <see cref="Played"/> so tests can assert which sounds were made.
/// </summary>
public sealed class SilentAudio(IClock clock) : IAudio
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    /// <summary>Each play: the clip's name and the pitch, in order.</summary>
    public List<(string Clip, float Pitch)> Played { get; } = [];

    /// <inheritdoc/>
    public bool IsAvailable => false;

    /// <inheritdoc/>
    public void RegisterClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
    }

    /// <inheritdoc/>
    public AudioClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    /// <inheritdoc/>
    public IAudioSource CreateSource() => new SilentSource(this, clock);

    /// <summary>How many times the clip named <paramref name="clip"/> was played.</summary>
    public int CountPlays(string clip)
    {
        var count = 0;
        foreach (var play in Played)
        {
            if (play.Clip == clip)
            {
                count++;
            }
        }

        return count;
    }

    private sealed class SilentSource(SilentAudio audio, IClock clock) : IAudioSource
    {
        private AudioClip? _clip;
        private double _endsAt = double.NegativeInfinity;

        public AudioClip? Clip
        {
            get => _clip;
            set
            {
                _clip = value;
                Stop();
            }
        }

        public bool Loop { get; set; }

        public float Volume { get; set; } = 1f;

        public float Pitch { get; set; } = 1f;

        public bool IsPlaying => clock.UnscaledTime < _endsAt;

        public void Play()
        {
            if (_clip is null)
            {
                return;
            }

            audio.Played.Add((_clip.Name, Pitch));
            _endsAt = Loop ? double.PositiveInfinity : clock.UnscaledTime + (_clip.Length / Math.Max(Pitch, 0.01f));
        }

        public void Stop() => _endsAt = double.NegativeInfinity;
    }
}
