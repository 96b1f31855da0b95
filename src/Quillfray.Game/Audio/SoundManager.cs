using Quillfray.Engine.Core;
using Quillfray.Engine.Services;
using Quillfray.Game.Audio.Synth;
using Quillfray.Game.Core;

namespace Quillfray.Game.Audio;

/// <summary>
/// Plays the two background music loops and the short effects, and keeps the player's music and effects switches
/// in the preferences ("SOUNDBKGENABLED", "SOUNDFXENABLED": 1 on, anything else off, missing on). One instance for
/// the whole run: the first registers itself and is kept across scene loads, a later one destroys itself. The
/// synthesised clips are registered with the audio device when the instance wakes.
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>How many effects can sound at once.</summary>
    public const int EffectPlayerCount = 8;

    /// <summary>The volume of both music loops.</summary>
    public const float MusicVolume = 0.1f;

    /// <summary>The volume of the effects.</summary>
    public const float EffectVolume = 0.9f;

    /// <summary>Pitch added per letter of the path to the letter sound.</summary>
    public const float PitchInterval = 0.25f;

    // Looking for an idle effect player stops after this many steps; the player reached then is used, busy or not.
    private const int MaxPlayerAdvances = 11;
    private const float BasePitch = 0.6f;
    private const float LowestPitch = 0.05f;

    private static SoundManager? _instance;
    private int _currentAudioSource;

    /// <summary>The single instance, or null before one has woken.</summary>
    public static SoundManager? Instance => _instance;

    /// <summary>Plays the menu music.</summary>
    public IAudioSource? BackgroundUISource { get; private set; }

    /// <summary>Plays the match music.</summary>
    public IAudioSource? BackgroundGameplaySource { get; private set; }

    /// <summary>The pool of effect players.</summary>
    public IReadOnlyList<IAudioSource> FXSoundSource { get; private set; } = [];

    /// <summary>The music switch.</summary>
    public bool SoundBackgroundEnabled { get; private set; } = true;

    /// <summary>The effects switch.</summary>
    public bool SoundFXEnabled { get; private set; } = true;

    /// <summary>The effect player that was used last (or will be tried first next).</summary>
    public int CurrentAudioSource => _currentAudioSource;

    /// <summary>
    /// Starts the menu music (<paramref name="play"/> true) or stops it (false); nothing while music is off.
    /// Music that is already playing carries on rather than starting over.
    /// </summary>
    public void PlayUIBackgroundMusic(bool play) => PlayMusic(BackgroundUISource, play);

    /// <summary>The same for the match music.</summary>
    public void PlayGameplayBackgroundMusic(bool play) => PlayMusic(BackgroundGameplaySource, play);

    /// <summary>Switches music on (and starts the menu music) or off (and stops all music), and stores the switch.</summary>
    public void EnableMusic(bool enable)
    {
        if (enable)
        {
            SoundBackgroundEnabled = true;
            PlayUIBackgroundMusic(true);
        }
        else
        {
            PlayUIBackgroundMusic(false);
            PlayGameplayBackgroundMusic(false);
            SoundBackgroundEnabled = false;
        }

        Store(Constants.PreferenceMusicEnabled, enable);
    }

    /// <summary>Sets the effects switch and stores it.</summary>
    public void PauseFX(bool enable)
    {
        SoundFXEnabled = enable;
        Store(Constants.PreferenceEffectsEnabled, enable);
    }

    /// <summary>Plays the named effect at its own pitch; nothing while effects are off or for a name that is no effect.</summary>
    public void Play(string effectToPlay)
    {
        if (SoundFXEnabled)
        {
            PlayEffect(effectToPlay, 1f);
        }
    }

    /// <summary>
    /// Plays the named effect at pitch 0.6 + 0.25 × <paramref name="pitchIntensity"/> (the letter sound rises with
    /// the path: one letter 0.85, two 1.1, three 1.35). This form plays whatever the effects switch says.
    /// </summary>
    public void Play(string effectToPlay, int pitchIntensity) =>
        PlayEffect(effectToPlay, Math.Max(LowestPitch, BasePitch + (PitchInterval * pitchIntensity)));

    /// <summary>
    /// Chooses the effect player: from the current one, steps on (wrapping round) while the player is busy, at most
    /// 11 steps; the player reached is used.
    /// </summary>
    public void SetCurrentAudioSource()
    {
        if (FXSoundSource.Count == 0)
        {
            return;
        }

        for (var advances = 0; advances < MaxPlayerAdvances && FXSoundSource[_currentAudioSource].IsPlaying; advances++)
        {
            _currentAudioSource = (_currentAudioSource + 1) % FXSoundSource.Count;
        }
    }

    /// <summary>The clip of the named effect, or null for a name that is no effect.</summary>
    public AudioClip? GetSoundEffect(string? effectToPlay) =>
        effectToPlay is not null && SoundNames.Effects.Contains(effectToPlay) ? Audio.GetClip(effectToPlay) : null;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this))
        {
            return;
        }

        // Synthesising the sounds takes a second and several MB; an audio service that keeps no clips needs none.
        if (Audio.KeepsClips)
        {
            RegisterClips();
        }

        BackgroundUISource = CreateMusicSource(SoundNames.UIMusicClip);
        BackgroundGameplaySource = CreateMusicSource(SoundNames.GameplayMusicClip);
        var players = new IAudioSource[EffectPlayerCount];
        for (var i = 0; i < players.Length; i++)
        {
            players[i] = Audio.CreateSource();
            players[i].Volume = EffectVolume;
        }

        FXSoundSource = players;

        // The switches are read as soon as the instance exists, so that no music can start before they are known.
        SoundBackgroundEnabled = ReadSwitch(Constants.PreferenceMusicEnabled);
        SoundFXEnabled = ReadSwitch(Constants.PreferenceEffectsEnabled);
    }

    protected override void OnDestroy()
    {
        if (!SingleInstance.Release(ref _instance, this))
        {
            return;
        }

        BackgroundUISource?.Stop();
        BackgroundGameplaySource?.Stop();
        foreach (var player in FXSoundSource)
        {
            player.Stop();
        }
    }

    private void RegisterClips()
    {
        foreach (var sound in SoundBank.Sounds)
        {
            if (Audio.GetClip(sound.Name) is null)
            {
                Audio.RegisterClip(new AudioClip(sound.Name, sound.Samples, sound.SampleRate));
            }
        }
    }

    private IAudioSource CreateMusicSource(string clip)
    {
        var source = Audio.CreateSource();
        source.Clip = Audio.GetClip(clip);
        source.Loop = true;
        source.Volume = MusicVolume;
        return source;
    }

    private void PlayMusic(IAudioSource? source, bool play)
    {
        if (!SoundBackgroundEnabled || source is null)
        {
            return;
        }

        if (play && !source.IsPlaying)
        {
            source.Play();
        }
        else if (!play && source.IsPlaying)
        {
            source.Stop();
        }
    }

    private void PlayEffect(string effectToPlay, float pitch)
    {
        var clip = GetSoundEffect(effectToPlay);
        if (clip is null || FXSoundSource.Count == 0)
        {
            return;
        }

        SetCurrentAudioSource();
        var player = FXSoundSource[_currentAudioSource];
        player.Clip = clip;
        player.Pitch = pitch;
        player.Play();
    }

    private bool ReadSwitch(string key) => !Preferences.HasKey(key) || Preferences.GetInt(key) == 1;

    private void Store(string key, bool on)
    {
        Preferences.SetInt(key, on ? 1 : 0);
        Preferences.Save();
    }
}
