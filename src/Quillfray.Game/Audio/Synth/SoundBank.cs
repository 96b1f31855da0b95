namespace Quillfray.Game.Audio.Synth;

/// <summary>
/// Every sound of the game, synthesised once per process on first use (about a second of work) and shared after
/// that: the eight effects and the two music loops.
/// </summary>
public static class SoundBank
{
    private static readonly Lazy<IReadOnlyList<SynthesisedSound>> _sounds = new(Synthesise);

    /// <summary>All sounds, effects first, in the order of <see cref="SoundNames.Effects"/>, then the menu and match loops.</summary>
    public static IReadOnlyList<SynthesisedSound> Sounds => _sounds.Value;

    /// <summary>
    /// Starts the synthesis on a worker thread, so that a host can overlap it with opening its window; whoever asks
    /// for <see cref="Sounds"/> first then waits only for what is left.
    /// </summary>
    public static Task PrepareInBackground() => Task.Run(() => _sounds.Value);

    private static readonly (string Name, Func<float[]> Synthesise, bool Loops)[] _recipes =
    [
        (SoundNames.TapButton, EffectSounds.TapButton, false),
        (SoundNames.LetterFX, EffectSounds.LetterFX, false),
        (SoundNames.WordMadeFX, EffectSounds.WordMadeFX, false),
        (SoundNames.BadWordFX, EffectSounds.BadWordFX, false),
        (SoundNames.WinFX, EffectSounds.WinFX, false),
        (SoundNames.LooseFX, EffectSounds.LooseFX, false),
        (SoundNames.ShuffleFX, EffectSounds.ShuffleFX, false),
        (SoundNames.FreezeFX, EffectSounds.FreezeFX, false),
        (SoundNames.UIMusicClip, MusicLoops.UIMusic, true),
        (SoundNames.GameplayMusicClip, MusicLoops.GameplayMusic, true),
    ];

    // Each sound depends on nothing but its recipe, so they are made side by side; the result is the same either way.
    private static SynthesisedSound[] Synthesise()
    {
        var sounds = new SynthesisedSound[_recipes.Length];
        Parallel.For(0, _recipes.Length, i =>
        {
            var (name, synthesise, loops) = _recipes[i];
            sounds[i] = new SynthesisedSound(name, synthesise(), SampleCanvas.SampleRate, loops);
        });
        return sounds;
    }
}
