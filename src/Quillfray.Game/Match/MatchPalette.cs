using Quillfray.Engine.UI;

namespace Quillfray.Game.Match;

/// <summary>The palettes the board can be shown in.</summary>
public enum DisplayPalette
{
    /// <summary>The game's own warm colours.</summary>
    Standard = 0,

    /// <summary>Black on white tiles, a yellow path and strong outlines.</summary>
    HighContrast = 1,

    /// <summary>Orange and sky blue (told apart with the common colour-vision deficiencies) in place of amber and coral.</summary>
    ColourBlind = 2,
}

/// <summary>
/// The colours of the board and the match widgets. The palette's colours follow <see cref="Use"/>, which is called
/// before the screens are built (widgets take their colours when they are made).
/// </summary>
public static class MatchPalette
{
    static MatchPalette() => Use(DisplayPalette.Standard);

    /// <summary>The palette in use.</summary>
    public static DisplayPalette Current { get; private set; }

    /// <summary>Switches the palette's colours to those of <paramref name="palette"/>.</summary>
    public static void Use(DisplayPalette palette)
    {
        Current = palette;
        (TileCream, TileInk, TilePoints, SelectedAmber, SelectedInk, OpponentCoral, PowerGold, PathStroke, PanelShade) = palette switch
        {
            DisplayPalette.HighContrast => (Color.White, Color.Black, Color.FromHex("#111827"), Color.FromHex("#FDE047"), Color.Black,
                Color.FromHex("#F87171"), Color.FromHex("#7C2D12"), Color.Black, Color.Black.WithAlpha(0.9f)),
            DisplayPalette.ColourBlind => (Color.FromHex("#FFF7E6"), Color.FromHex("#1F2937"), Color.FromHex("#4B5563"),
                Color.FromHex("#E69F00"), Color.Black, Color.FromHex("#56B4E9"), Color.FromHex("#CC79A7"), Color.FromHex("#7A4A00"),
                Color.FromHex("#1E1B4B").WithAlpha(0.75f)),
            _ => (Color.FromHex("#FFF7E6"), Color.FromHex("#1F2937"), Color.FromHex("#6B7280"), Color.FromHex("#F59E0B"), Color.White,
                Color.FromHex("#F87171"), Color.FromHex("#FACC15"), Color.FromHex("#B45309"), Color.FromHex("#1E1B4B").WithAlpha(0.75f)),
        };
    }

    /// <summary>Resting tile.</summary>
    public static Color TileCream { get; private set; }

    /// <summary>Tile letters.</summary>
    public static Color TileInk { get; private set; }

    /// <summary>Tile points on a resting tile.</summary>
    public static Color TilePoints { get; private set; }

    /// <summary>Tile in the player's path.</summary>
    public static Color SelectedAmber { get; private set; }

    /// <summary>Letters on a selected tile.</summary>
    public static Color SelectedInk { get; private set; }

    /// <summary>The flash of a tile the opponent just used.</summary>
    public static Color OpponentCoral { get; private set; }

    /// <summary>Double-points letters and their badge.</summary>
    public static Color PowerGold { get; private set; }

    /// <summary>The frozen board: ice at 60 %.</summary>
    public static readonly Color FrozenIce = Color.FromHex("#93C5FD").WithAlpha(0.6f);

    /// <summary>The snowflake mark and timer on ice.</summary>
    public static readonly Color IceMark = Color.FromHex("#EFF6FF");

    /// <summary>Deep text on ice.</summary>
    public static readonly Color IceInk = Color.FromHex("#1E3A8A");

    /// <summary>The thin dark edge round white letters, which keeps them legible on light fills.</summary>
    public static readonly Color LetterEdge = Color.FromHex("#1E1B4B");

    /// <summary>The soft shadow under tiles.</summary>
    public static readonly Color TileShadow = Color.FromHex("#0F0A2E").WithAlpha(0.35f);

    /// <summary>The letter path drawn over the selected tiles.</summary>
    public static Color PathStroke { get; private set; }

    /// <summary>Deep indigo panels.</summary>
    public static readonly Color Indigo = Color.FromHex("#312E81");

    /// <summary>A dark translucent panel on the background.</summary>
    public static Color PanelShade { get; private set; }
}
