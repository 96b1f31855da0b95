/*
 * Plays in-memory clips either as one-shot sounds or as looping streams. Clips are registered by
 * name; a source made by CreateSource is given a clip, and its Play builds the native object on
 * first need. One-shot sources share one loaded sound per clip, cached in the outer class, while a
 * looping source owns its stream and the encoded bytes behind it. Sources stay in the list until
 * Dispose, which releases them before the shared sounds.
 */
using System.Runtime.InteropServices;
using Quillfray.Engine.Services;
using Quillfray.Game.Audio.Synth;
using Raylib_cs;

namespace Quillfray.Desktop.Platform;

/// <summary>
/// Sound through raylib's audio device. A clip becomes a raylib sound the first time it is played; every source
/// plays its own alias of it, so sources keep their own volume and pitch. A looping source streams its clip as
/// music, which raylib loops without a gap. <see cref="Update"/> runs once a frame to keep the streams fed.
/// </summary>
internal sealed class RaylibAudio : IAudio, IDisposable
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly List<RaylibSource> _sources = [];

    public bool IsAvailable => true;

    public void RegisterClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // A second clip with the same name replaces the first for later lookups; a source that
        // already holds the old clip keeps it.
        _clips[clip.Name] = clip;
    }

    public AudioClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    public IAudioSource CreateSource()
    {
        var source = new RaylibSource(this);
        _sources.Add(source);
        return source;
    }

    /// <summary>Feeds the looping streams; call once a frame.</summary>
    public void Update()
    {
        foreach (var source in _sources)
        {
            source.Update();
        }
    }

    public void Dispose()
    {
        // An alias shares its sample data with the sound it came from, so the sources must let go
        // before the sounds are unloaded.
        foreach (var source in _sources)
        {
            source.Release();
        }
        _sources.Clear();
        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }
        _sounds.Clear();
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            // The samples are encoded as a WAV file in memory because raylib loads by file type.
            // The sound holds its own copy of the data, so the wave can be unloaded at once.
            var wave = Raylib.LoadWaveFromMemory(".wav", WavWriter.Encode(clip.Samples, clip.SampleRate));
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            _sounds[clip] = sound;
        }
        return sound;
    }

    private sealed unsafe class RaylibSource(RaylibAudio audio) : IAudioSource
    {
        private AudioClip? _clip;
        private Sound? _alias;
        private Music? _music;
        private byte* _musicData;
        private float _volume = 1f;
        private float _pitch = 1f;

        public AudioClip? Clip
        {
            get => _clip;
            set
            {
                if (ReferenceEquals(_clip, value))
                {
                    return;
                }
                // The alias and the stream belong to the old clip, so they are freed here and the
                // next Play builds new ones. Setting the same clip again returns earlier and
                // leaves playback running.
                Release();
                _clip = value;
            }
        }

        public bool Loop { get; set; }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0f, 1f);
                Apply();
            }
        }

        public float Pitch
        {
            get => _pitch;
            set
            {
                // Keeps the pitch above zero: 0 becomes 0.05, and 10 becomes 8.
                _pitch = Math.Clamp(value, 0.05f, 8f);
                Apply();
            }
        }

        public bool IsPlaying => _music is { } music ? Raylib.IsMusicStreamPlaying(music) : _alias is { } alias && Raylib.IsSoundPlaying(alias);

        public void Play()
        {
            if (_clip is null)
            {
                return;
            }
            Stop();
            if (Loop)
            {
                var music = _music ?? LoadMusic(_clip);
                // A new stream or alias starts at raylib's default volume and pitch, so the stored
                // values are pushed before playback starts.
                Apply();
                Raylib.PlayMusicStream(music);
                return;
            }
            _alias ??= Raylib.LoadSoundAlias(audio.SoundOf(_clip));
            Apply();
            Raylib.PlaySound(_alias.Value);
        }

        public void Stop()
        {
            if (_music is { } music)
            {
                Raylib.StopMusicStream(music);
            }
            if (_alias is { } alias)
            {
                Raylib.StopSound(alias);
            }
        }

        public void Update()
        {
            if (_music is { } music && Raylib.IsMusicStreamPlaying(music))
            {
                Raylib.UpdateMusicStream(music);
            }
        }

        public void Release()
        {
            Stop();
            if (_alias is { } alias)
            {
                Raylib.UnloadSoundAlias(alias);
                _alias = null;
            }
            if (_music is { } music)
            {
                Raylib.UnloadMusicStream(music);
                _music = null;
                // The stream reads from this memory until it is unloaded.
                NativeMemory.Free(_musicData);
                _musicData = null;
            }
        }

        private Music LoadMusic(AudioClip clip)
        {
            var wav = WavWriter.Encode(clip.Samples, clip.SampleRate);
            // raylib decodes from this block while the music plays, so it is native memory, which
            // the garbage collector neither moves nor frees; Release frees it.
            _musicData = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(_musicData, wav.Length));
            fixed (byte* type = ".wav\0"u8)
            {
                var music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, _musicData, wav.Length);
                music.Looping = true;
                // Set before returning, because Play calls Apply next and Apply reads the field.
                _music = music;
                return music;
            }
        }

        private void Apply()
        {
            if (_music is { } music)
            {
                Raylib.SetMusicVolume(music, _volume);
                Raylib.SetMusicPitch(music, _pitch);
            }
            if (_alias is { } alias)
            {
                Raylib.SetSoundVolume(alias, _volume);
                Raylib.SetSoundPitch(alias, _pitch);
            }
        }
    }
}
