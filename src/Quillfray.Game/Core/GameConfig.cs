using Quillfray.Words;
using Quillfray.Engine.Services;

namespace Quillfray.Game.Core;

/// <summary>The flag picture of a board language.</summary>
public sealed record LFlag(BoardLanguage Language, TextureHandle ImgFlag);

/// <summary>
/// The tunable rules of a match. The values below are the build's own defaults, used until the first login brings
/// the title data entry "GAMEPLAYCONF"; every later login replaces them again (<see cref="GameplayConfReader"/>).
/// The title data comes from <see cref="TitleDataLookup"/> (set by whoever holds the title data) when
/// <see cref="GameEvent.PlayerLoaded"/> is raised, once <see cref="Listen"/> has been called.
/// </summary>
public static class GameConfig
{

    /// <summary>Build default of <see cref="MatchTime"/>: 90 seconds.</summary>
    public const float DefaultMatchTime = 90f;

    /// <summary>Build default of <see cref="FreezeSeconds"/>: 10 seconds.</summary>
    public const int DefaultFreezeSeconds = 10;

    /// <summary>Build default of <see cref="FreezeScoreToUse"/>: 50 points.</summary>
    public const int DefaultFreezeScoreToUse = 50;

    /// <summary>Build default of <see cref="ShuffleUses"/>: 1 shuffle per match.</summary>
    public const int DefaultShuffleUses = 1;

    /// <summary>Build default of <see cref="SecondsToActivateWarning"/>: 10 seconds.</summary>
    public const int DefaultSecondsToActivateWarning = 10;

    /// <summary>Build default of <see cref="MultiplierValue"/>: ×2.</summary>
    public const int DefaultMultiplierValue = 2;

    /// <summary>Build default of <see cref="MaxLives"/>: 5 lives.</summary>
    public const int DefaultMaxLives = 5;

    /// <summary>Build default of <see cref="SecondsForNewLife"/>: 1800 seconds.</summary>
    public const int DefaultSecondsForNewLife = 1800;

    /// <summary>Length of a match after the countdown, in seconds ("matchtime").</summary>
    public static float MatchTime { get; set; } = DefaultMatchTime;

    /// <summary>Length of a freeze, in seconds ("freezeseconds").</summary>
    public static int FreezeSeconds { get; set; } = DefaultFreezeSeconds;

    /// <summary>Points to score to earn one freeze ("freezescoretouse").</summary>
    public static int FreezeScoreToUse { get; set; } = DefaultFreezeScoreToUse;

    /// <summary>Shuffles allowed per match ("shuffleuses").</summary>
    public static int ShuffleUses { get; set; } = DefaultShuffleUses;

    /// <summary>Remaining seconds below which the near-end phase starts ("warningactivateat").</summary>
    public static int SecondsToActivateWarning { get; set; } = DefaultSecondsToActivateWarning;

    /// <summary>Score multiplier of the near-end phase ("multiplier").</summary>
    public static int MultiplierValue { get; set; } = DefaultMultiplierValue;

    /// <summary>Most lives a player holds ("maxlives").</summary>
    public static int MaxLives { get; set; } = DefaultMaxLives;

    /// <summary>Seconds to regain a life ("secondsfornewlive"); the server owns the refill, the client only keeps it.</summary>
    public static int SecondsForNewLife { get; set; } = DefaultSecondsForNewLife;

    /// <summary>The flag picture of each board language, set up with the screens.</summary>
    public static List<LFlag> FlagLanguages { get; } = [];

    /// <summary>The text of a title data entry by key (null when there is none).</summary>
    public static Func<string, string?>? TitleDataLookup { get; set; }

    /// <summary>Starts reading the rules after every login; calling it again changes nothing.</summary>
    public static void Listen()
    {
        EventManager.StopListening(GameEvent.PlayerLoaded, Initialize);
        EventManager.StartListening(GameEvent.PlayerLoaded, Initialize);
    }

    /// <summary>Stops reading the rules after logins.</summary>
    public static void StopListening() => EventManager.StopListening(GameEvent.PlayerLoaded, Initialize);

    /// <summary>Reads the rules from the title data entry "GAMEPLAYCONF" (the record is not read).</summary>
    public static void Initialize(EventParam? param)
    {
        if (TitleDataLookup?.Invoke(Constants.TitleDataGameplayConf) is { } entry)
        {
            GameplayConfReader.Apply(entry);
        }
        else
        {
            GameLog.Warning("The title data has no GAMEPLAYCONF entry; the match rules are unchanged.");
        }
    }

    /// <summary>Puts every rule back to the build's default.</summary>
    public static void ResetToDefaults()
    {
        MatchTime = DefaultMatchTime;
        FreezeSeconds = DefaultFreezeSeconds;
        FreezeScoreToUse = DefaultFreezeScoreToUse;
        ShuffleUses = DefaultShuffleUses;
        SecondsToActivateWarning = DefaultSecondsToActivateWarning;
        MultiplierValue = DefaultMultiplierValue;
        MaxLives = DefaultMaxLives;
        SecondsForNewLife = DefaultSecondsForNewLife;
    }
}
