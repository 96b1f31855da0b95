namespace Quillfray.Engine.Services;

/// <summary>
/// Audio where there is no sound device and nothing asks what was played (a desktop without sound): clips are not
/// kept, so that none need be made, and sources never sound. <see cref="SilentAudio"/> is the one that plays
/// silently for the clips' lengths and records the plays.
/// </summary>
public sealed class NoAudio : IAudio
{
    /// <inheritdoc/>
    public bool IsAvailable => false;

    /// <inheritdoc/>
    public bool KeepsClips => false;

    /// <inheritdoc/>
    public void RegisterClip(AudioClip clip) => ArgumentNullException.ThrowIfNull(clip);

    /// <inheritdoc/>
    public AudioClip? GetClip(string name) => null;

    /// <inheritdoc/>
    public IAudioSource CreateSource() => new MuteSource();

    private sealed class MuteSource : IAudioSource
    {
        public AudioClip? Clip { get; set; }

        public bool Loop { get; set; }

        public float Volume { get; set; } = 1f;

        public float Pitch { get; set; } = 1f;

        public bool IsPlaying => false;

        public void Play()
        {
        }

        public void Stop()
        {
        }
    }
}
