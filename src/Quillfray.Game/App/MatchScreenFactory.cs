using Quillfray.Engine.Core;
using Quillfray.Engine.Services;
using Quillfray.Game.Match;
using Quillfray.Game.Player;
using Quillfray.Game.UI;

namespace Quillfray.Game.App;

/// <summary>How a run shows its screens: the display settings, with this run's command-line choices over them.</summary>
/// <param name="ReducedMotion">Keep motion to what the game needs.</param>
/// <param name="TextScale">The text-size factor (1 for 100 %).</param>
public readonly record struct RunDisplay(bool ReducedMotion, float TextScale)
{
    /// <summary>
    /// The stored display settings with this run's choices over them; the palette is put in use at once, since
    /// widgets take their colours when they are made.
    /// </summary>
    public static RunDisplay Resolve(IPreferences preferences, bool reducedMotion, DisplayPalette? palette, int? textSize)
    {
        var stored = DisplaySettings.Load(preferences);
        ScreenPalette.Use(palette ?? stored.Palette);
        return new RunDisplay(reducedMotion || stored.ReducedMotion, (textSize ?? stored.TextSize) / 100f);
    }
}

/// <summary>The gameplay screen with the match engine on it, as every road to a match builds it.</summary>
internal static class MatchScreenFactory
{
    /// <summary>
    /// Builds the gameplay screen on <paramref name="gameplay"/>, its match engine, its after-match words and the
    /// dialog that leaves a match.
    /// </summary>
    public static (GameplayScreen Built, MatchObjects Match, LeaveMatchDialog Leave) Build(GameObject gameplay, RunDisplay display)
    {
        var built = GameplayScreenBuilder.Build(gameplay, display.ReducedMotion);
        var match = MatchBuilder.Build(built.Layout with { ReducedMotion = display.ReducedMotion });
        match.Flow.GameplayUI = built.UI;
        built.UI.Score = match.Score;
        GameplayScreenBuilder.AttachMultiplierBadge(built, match.Board);
        GameplayScreenBuilder.AttachBreakdown(built, match);
        var leave = LeaveMatchDialog.Build(gameplay);
        leave.Flow = match.Flow;
        leave.Screen = built.UI;
        leave.Keyboard = match.Keyboard;
        TextSizing.Apply(gameplay, display.TextScale);
        GameplayLandscapeLayout.Attach(gameplay, built.UI, match.WordsPanel, leave.OpenButton);
        if (built.UI.BreakdownView is { } breakdown)
        {
            breakdown.TextScale = display.TextScale;
        }

        ShellBuilder.FillBotAvatars(match.Bot);
        return (built, match, leave);
    }
}
