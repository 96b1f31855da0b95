using Quillfray.Game.Core;

namespace Quillfray.Game.Player;

/// <summary>
/// The rule a proposed player name must meet on the connect screen and in the settings: at least
/// <see cref="MinimumLength"/> characters, not the current name, and no listed swear word anywhere in it.
/// </summary>
public static class PlayerNameRule
{
    /// <summary>The shortest name accepted.</summary>
    public const int MinimumLength = 4;

    /// <summary>The longest name the entry fields take.</summary>
    public const int MaximumLength = 16;

    /// <summary>True when <paramref name="proposed"/> may replace <paramref name="current"/>.</summary>
    public static bool Accepts(string? proposed, string? current) =>
        proposed is not null
        && proposed.Length >= MinimumLength
        && !string.Equals(proposed, current, StringComparison.Ordinal)
        && !Constants.IsSwearWord(proposed);
}
