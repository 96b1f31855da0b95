using Quillfray.Engine.UI;

namespace Quillfray.Game.Match;

/// <summary>The colours of the board and the match widgets.</summary>
public static class MatchPalette
{
    /// <summary>Resting tile.</summary>
    public static readonly Color TileCream = Color.FromHex("#FFF7E6");

    /// <summary>Tile letters.</summary>
    public static readonly Color TileInk = Color.FromHex("#1F2937");

    /// <summary>Tile points on a resting tile.</summary>
    public static readonly Color TilePoints = Color.FromHex("#6B7280");

    /// <summary>Tile in the player's path.</summary>
    public static readonly Color SelectedAmber = Color.FromHex("#F59E0B");

    /// <summary>Letters on a selected tile.</summary>
    public static readonly Color SelectedInk = Color.White;

    /// <summary>The flash of a tile the opponent just used.</summary>
    public static readonly Color OpponentCoral = Color.FromHex("#F87171");

    /// <summary>Double-points letters and their badge.</summary>
    public static readonly Color PowerGold = Color.FromHex("#FACC15");

    /// <summary>The frozen board: ice at 60 %.</summary>
    public static readonly Color FrozenIce = Color.FromHex("#93C5FD").WithAlpha(0.6f);

    /// <summary>The snowflake mark and timer on ice.</summary>
    public static readonly Color IceMark = Color.FromHex("#EFF6FF");

    /// <summary>Deep text on ice.</summary>
    public static readonly Color IceInk = Color.FromHex("#1E3A8A");

    /// <summary>The soft shadow under tiles.</summary>
    public static readonly Color TileShadow = Color.FromHex("#0F0A2E").WithAlpha(0.35f);

    /// <summary>The letter path drawn over the selected tiles.</summary>
    public static readonly Color PathStroke = Color.FromHex("#B45309");

    /// <summary>Deep indigo panels.</summary>
    public static readonly Color Indigo = Color.FromHex("#312E81");

    /// <summary>A dark translucent panel on the background.</summary>
    public static readonly Color PanelShade = Color.FromHex("#1E1B4B").WithAlpha(0.75f);
}
