namespace Quillfray.Game.Audio;

/// <summary>The names the game's sounds are played and registered by.</summary>
public static class SoundNames
{
    public const string TapButton = "TapButton";
    public const string LetterFX = "LetterFX";
    public const string WordMadeFX = "WordMadeFX";
    public const string BadWordFX = "BadWordFX";
    public const string WinFX = "WinFX";
    public const string LooseFX = "LooseFX";
    public const string ShuffleFX = "ShuffleFX";
    public const string FreezeFX = "FreezeFX";

    /// <summary>The menu music loop.</summary>
    public const string UIMusicClip = "UIMusicClip";

    /// <summary>The match music loop.</summary>
    public const string GameplayMusicClip = "GameplayMusicClip";

    /// <summary>The eight effect names SoundManager.Play accepts.</summary>
    public static readonly IReadOnlyList<string> Effects =
        [TapButton, LetterFX, WordMadeFX, BadWordFX, WinFX, LooseFX, ShuffleFX, FreezeFX];
}
