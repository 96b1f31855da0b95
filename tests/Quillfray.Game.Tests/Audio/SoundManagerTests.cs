/*
 * Exercises SoundManager on a headless host whose audio service records what is played. Create
 * puts the component on a new object and runs one frame; a test then calls the manager and
 * compares the recorded plays, the state of its sources and the stored preferences. The manager is
 * also reachable through the static Instance, which outlives a single test, so Dispose destroys
 * the created objects to leave that place empty for the next one.
 */
using Quillfray.Engine.Core;
using Quillfray.Engine.Hosting;
using Quillfray.Engine.Services;
using Quillfray.Engine.Timing;
using Quillfray.Game.Audio;

namespace Quillfray.Game.Tests.Audio;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// The host gets this same object, so a test can store a switch before the manager wakes and
    /// read back what the manager saved.
    /// </summary>
    private readonly MemoryPreferences _preferences = new();
    private readonly HeadlessHost _host;
    private readonly List<GameObject> _objects = [];

    public SoundManagerTests() => _host = new HeadlessHost(preferences: _preferences);

    public void Dispose()
    {
        // Destroys first and runs a frame afterwards, the same order after which the test of the
        // second instance expects Instance to be null.
        foreach (var gameObject in _objects)
        {
            gameObject.Destroy();
        }

        _host.RunFrame();
    }

    /// <summary>
    /// Preferences that a test wants honoured must be stored before this call, because the manager
    /// has already read its switches when it returns.
    /// </summary>
    private SoundManager Create()
    {
        var gameObject = _host.Runtime.CreateObject("SoundManager");
        // Objects stay listed even when a test or the manager itself destroys them, so Dispose may
        // call Destroy on one a second time.
        _objects.Add(gameObject);
        var manager = gameObject.AddComponent<SoundManager>();
        _host.RunFrame();
        return manager;
    }

    [Fact]
    public void Waking_registers_every_sound_and_sets_up_both_quiet_music_loops()
    {
        var sounds = Create();

        Assert.All(SoundNames.Effects, n => Assert.NotNull(_host.Audio.GetClip(n)));
        // The manager must hand out the very clip object that the audio service holds under that
        // name, not an equal one.
        Assert.All(SoundNames.Effects, n => Assert.Same(_host.Audio.GetClip(n), sounds.GetSoundEffect(n)));
        Assert.Equal(SoundNames.UIMusicClip, sounds.BackgroundUISource!.Clip!.Name);
        Assert.Equal(SoundNames.GameplayMusicClip, sounds.BackgroundGameplaySource!.Clip!.Name);
        Assert.All([sounds.BackgroundUISource, sounds.BackgroundGameplaySource], s => Assert.True(s.Loop && s.Volume == 0.1f));
        Assert.True(sounds.SoundBackgroundEnabled && sounds.SoundFXEnabled);
        Assert.Same(sounds, SoundManager.Instance);
    }

    /// <summary>
    /// A null row leaves the key unwritten, which counts as on. Of the stored numbers only 1 does:
    /// 2, 0 and -1 all read as off.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(1, 1, true, true)]
    [InlineData(2, 1, false, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, -1, false, false)]
    public void The_switches_come_from_the_preferences_where_only_1_means_on(int? music, int? effects, bool musicOn, bool effectsOn)
    {
        if (music is { } m)
        {
            _preferences.SetInt("SOUNDBKGENABLED", m);
        }

        if (effects is { } e)
        {
            _preferences.SetInt("SOUNDFXENABLED", e);
        }

        var sounds = Create();

        Assert.Equal(musicOn, sounds.SoundBackgroundEnabled);
        Assert.Equal(effectsOn, sounds.SoundFXEnabled);
    }

    [Fact]
    public void A_switch_stored_as_text_reads_as_off()
    {
        // The text "1" is neither the number 1 nor a missing key, since a missing key would have
        // left the effects on.
        _preferences.SetString("SOUNDFXENABLED", "1");

        Assert.False(Create().SoundFXEnabled);
    }

    [Fact]
    public void The_letter_sound_rises_a_quarter_per_letter()
    {
        var sounds = Create();

        sounds.Play(SoundNames.LetterFX, 1);
        sounds.Play(SoundNames.LetterFX, 2);
        sounds.Play(SoundNames.LetterFX, 3);
        sounds.Play(SoundNames.TapButton);

        // The pitch is 0.85 plus 0.25 for each letter after the first: 0.85, 1.1 and 1.35 for one,
        // two and three letters. A play without a letter count keeps pitch 1.
        Assert.Equal([(SoundNames.LetterFX, 0.85f), (SoundNames.LetterFX, 1.1f), (SoundNames.LetterFX, 1.35f), (SoundNames.TapButton, 1f)], _host.Audio.Played);
    }

    [Fact]
    public void With_effects_off_buttons_are_silent_but_the_letter_sound_still_plays()
    {
        var sounds = Create();

        // The argument is the new state of the switch, not a request to pause: false turns effects
        // off and stores 0, true stores 1. The default of -1 in the reads below tells a stored 0
        // from a key that was never written.
        sounds.PauseFX(false);
        sounds.Play(SoundNames.TapButton);
        sounds.Play(SoundNames.LetterFX, 2);

        Assert.Equal([(SoundNames.LetterFX, 1.1f)], _host.Audio.Played);
        Assert.Equal(0, _preferences.GetInt("SOUNDFXENABLED", -1));
        sounds.PauseFX(true);
        Assert.Equal(1, _preferences.GetInt("SOUNDFXENABLED", -1));
    }

    [Theory]
    [InlineData("NoSuchEffect")]
    [InlineData("UIMusicClip")]
    [InlineData("")]
    [InlineData(null)]
    public void A_name_that_is_no_effect_plays_nothing(string? name)
    {
        var sounds = Create();

        // Tries the name both without and with a letter count, as the letter sound is played even
        // with effects off and could slip past a check made only for the plain form.
        sounds.Play(name!);
        sounds.Play(name!, 1);

        Assert.Empty(_host.Audio.Played);
        Assert.Null(sounds.GetSoundEffect(name));
    }

    [Fact]
    public void Switching_music_off_stops_it_at_once_and_switching_it_on_starts_the_menu_music()
    {
        var sounds = Create();
        sounds.PlayUIBackgroundMusic(true);
        Assert.True(sounds.BackgroundUISource!.IsPlaying);

        sounds.EnableMusic(false);
        Assert.False(sounds.BackgroundUISource.IsPlaying);
        Assert.Equal(0, _preferences.GetInt("SOUNDBKGENABLED", -1));
        // With the switch off, requests for either loop are ignored.
        sounds.PlayUIBackgroundMusic(true);
        sounds.PlayGameplayBackgroundMusic(true);
        Assert.False(sounds.BackgroundUISource.IsPlaying || sounds.BackgroundGameplaySource!.IsPlaying);

        // No play request follows, so switching on must start the menu loop by itself. It does so
        // although the latest request was for the match music.
        sounds.EnableMusic(true);
        Assert.True(sounds.BackgroundUISource.IsPlaying);
        Assert.Equal(1, _preferences.GetInt("SOUNDBKGENABLED", -1));
    }

    [Fact]
    public void A_match_swaps_the_menu_music_for_the_match_music_and_back()
    {
        var sounds = Create();
        sounds.PlayUIBackgroundMusic(true);

        // The swap is made of two calls: the caller stops one loop and starts the other.
        sounds.PlayUIBackgroundMusic(false);
        sounds.PlayGameplayBackgroundMusic(true);
        Assert.False(sounds.BackgroundUISource!.IsPlaying);
        Assert.True(sounds.BackgroundGameplaySource!.IsPlaying);

        sounds.PlayUIBackgroundMusic(true);
        sounds.PlayUIBackgroundMusic(true);
        sounds.PlayGameplayBackgroundMusic(false);
        Assert.True(sounds.BackgroundUISource.IsPlaying);
        Assert.False(sounds.BackgroundGameplaySource.IsPlaying);
        Assert.Equal(1, _host.Audio.CountPlays(SoundNames.GameplayMusicClip));
        // Three calls asked for the menu music, but only two count as plays: the one at the start
        // and the first after the match. Asking again while it runs must not restart it.
        Assert.Equal(2, _host.Audio.CountPlays(SoundNames.UIMusicClip));
    }

    [Fact]
    public void Effects_take_idle_players_and_with_all_busy_the_twelfth_candidate_is_used()
    {
        var sounds = Create();
        // No frame runs inside the loop, so no sound can end and each play has to move on to the
        // next idle player, from 0 up to 7.
        for (var i = 0; i < SoundManager.EffectPlayerCount; i++)
        {
            sounds.Play(SoundNames.WinFX);
            Assert.Equal(i, sounds.CurrentAudioSource);
        }

        Assert.All(sounds.FXSoundSource, p => Assert.True(p.IsPlaying));

        // Candidates run 7, 0, 1, ... and the twelfth, after eleven steps, is player (7 + 11) mod 8 = 2.
        sounds.Play(SoundNames.TapButton);
        Assert.Equal(2, sounds.CurrentAudioSource);
        Assert.Equal(SoundNames.TapButton, sounds.FXSoundSource[2].Clip!.Name);

        // Two seconds are enough for the tap on player 2 to end. The search starts at the current
        // player, finds it idle and takes it. Had all still been busy, the twelfth candidate would
        // have been (2 + 11) mod 8 = 5.
        _host.Step(2);
        sounds.Play(SoundNames.BadWordFX);
        Assert.Equal(2, sounds.CurrentAudioSource);
    }

    [Fact]
    public void A_second_instance_destroys_itself_and_a_destroyed_one_frees_its_place()
    {
        var first = Create();
        // The frame run inside Create is where the newcomer finds the place taken and destroys its
        // own object, leaving the first instance in charge.
        var second = Create();

        Assert.Same(first, SoundManager.Instance);
        Assert.True(second.GameObject.IsDestroyed);

        first.GameObject.Destroy();
        _host.RunFrame();
        Assert.Null(SoundManager.Instance);
        var third = Create();
        Assert.Same(third, SoundManager.Instance);
    }

    [Fact]
    public void The_instance_is_kept_when_another_scene_loads()
    {
        var sounds = Create();

        Assert.Contains(sounds.GameObject, _host.Runtime.Scenes.PersistentRoots);
    }

    [Fact]
    public void On_audio_that_keeps_no_clips_effects_and_music_play_without_any()
    {
        // Builds a runtime of its own instead of using the host, because here the audio service
        // must return no clips. Its object is not in the list that Dispose walks, so the test has
        // to destroy it itself, or the static Instance would stay occupied.
        var runtime = new EngineRuntime(new EngineServices { Clock = new ManualClock(), Audio = new NoAudio() });
        var gameObject = runtime.CreateObject("SoundManager");
        var sounds = gameObject.AddComponent<SoundManager>();
        runtime.RunFrame();

        sounds.Play(SoundNames.TapButton);
        sounds.Play(SoundNames.LetterFX, 2);
        sounds.PlayUIBackgroundMusic(true);
        sounds.EnableMusic(false);

        Assert.Null(sounds.GetSoundEffect(SoundNames.TapButton));
        Assert.Null(sounds.BackgroundUISource!.Clip);
        gameObject.Destroy();
        runtime.RunFrame();
        Assert.Null(SoundManager.Instance);
    }
}
