using Quillfray.Engine.UI;
using Quillfray.Game.Match;

namespace Quillfray.Game.UI;

/// <summary>The colours of the gameplay screen around the board; the palette's follow <see cref="Use"/>.</summary>
public static class ScreenPalette
{
    /// <summary>Switches the screen's and the board's colours to those of <paramref name="palette"/>.</summary>
    public static void Use(DisplayPalette palette)
    {
        MatchPalette.Use(palette);
        UseScreenColours(palette);
    }

    static ScreenPalette() => UseScreenColours(MatchPalette.Current);

    private static void UseScreenColours(DisplayPalette palette)
    {
        (BackgroundTop, BackgroundBottom, SoftText) = palette == DisplayPalette.HighContrast
            ? (Color.Black, Color.FromHex("#111827"), Color.White)
            : (Color.FromHex("#1E1B4B"), Color.FromHex("#312E81"), Color.FromHex("#C7D2FE"));
        PlayerAccent = MatchPalette.SelectedAmber;
        OpponentAccent = MatchPalette.OpponentCoral;
    }

    /// <summary>Top of the background gradient.</summary>
    public static Color BackgroundTop { get; private set; }

    /// <summary>Bottom of the background gradient.</summary>
    public static Color BackgroundBottom { get; private set; }

    /// <summary>Win: green.</summary>
    public static readonly Color Win = Color.FromHex("#22C55E");

    /// <summary>The gold of a win.</summary>
    public static readonly Color Gold = Color.FromHex("#FACC15");

    /// <summary>Defeat: slate.</summary>
    public static readonly Color Defeat = Color.FromHex("#64748B");

    /// <summary>The clock pill at rest.</summary>
    public static readonly Color ClockRest = Color.FromHex("#4338CA");

    /// <summary>The clock pill in the near-end phase.</summary>
    public static readonly Color ClockWarning = Color.FromHex("#EF4444");

    /// <summary>The player's accent (the selected-tile amber).</summary>
    public static Color PlayerAccent { get; private set; }

    /// <summary>The opponent's accent (the opponent-flash coral).</summary>
    public static Color OpponentAccent { get; private set; }

    /// <summary>The resting avatar disc.</summary>
    public static readonly Color AvatarRest = Color.FromHex("#4C1D95");

    /// <summary>Secondary text on the background.</summary>
    public static Color SoftText { get; private set; }

    /// <summary>The veil behind the countdown and the result.</summary>
    public static readonly Color Veil = Color.FromHex("#0F0A2E").WithAlpha(0.72f);

    /// <summary>The home button.</summary>
    public static readonly Color HomeButton = Color.FromHex("#22C55E");

    /// <summary>The button to the words of the match.</summary>
    public static readonly Color WordsButton = Color.FromHex("#8B5CF6");

    /// <summary>The add-as-friend button.</summary>
    public static readonly Color FriendButton = Color.FromHex("#3B82F6");
}
