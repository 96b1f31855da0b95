using Quillfray.Game.Match;
using Quillfray.Game.Player;
using Quillfray.Words;

namespace Quillfray.Game.App;

/// <summary>How a practice match against the bot is set up.</summary>
public sealed record PracticeOptions
{
    /// <summary>The language of the board's letters and words.</summary>
    public BoardLanguage Language { get; init; } = BoardLanguage.EN_US;

    /// <summary>The match length in seconds; null keeps the configured one.</summary>
    public float? MatchTime { get; init; }

    /// <summary>When set, a scripted player drives the pointer over the board.</summary>
    public bool Autoplay { get; init; }

    /// <summary>The seed of the first board; null draws a random one. Later matches use the following seeds.</summary>
    public ulong? Seed { get; init; }

    /// <summary>The seed of the scripted player's choices.</summary>
    public int AutoplaySeed { get; init; } = 7;

    /// <summary>The local player's name on the screen; null shows "YOU" in the interface language.</summary>
    public string? PlayerName { get; init; }

    /// <summary>
    /// Keep motion to what the game needs (no turning rays, pulsing clock or popping numbers). The display setting
    /// (<see cref="DisplaySettings.ReducedMotion"/>) asks for the same.
    /// </summary>
    public bool ReducedMotion { get; init; }

    /// <summary>The palette for this run in place of the stored display setting, or null to keep that.</summary>
    public DisplayPalette? Palette { get; init; }

    /// <summary>The text size (percent) for this run in place of the stored display setting, or null to keep that.</summary>
    public int? TextSize { get; init; }

    /// <summary>Open the words of the match when the result shows (for screenshots of the breakdown).</summary>
    public bool ShowWordsAfterMatch { get; init; }
}
