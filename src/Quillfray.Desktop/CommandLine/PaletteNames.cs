using Quillfray.Game.Match;

namespace Quillfray.Desktop.CommandLine;

/// <summary>The command line's names of the palettes.</summary>
internal static class PaletteNames
{
    public static readonly string[] All = ["standard", "high-contrast", "colour-blind"];

    /// <summary>The palette named <paramref name="name"/> (one of <see cref="All"/>), or null for none.</summary>
    public static DisplayPalette? Parse(string? name) => name switch
    {
        "standard" => DisplayPalette.Standard,
        "high-contrast" => DisplayPalette.HighContrast,
        "colour-blind" => DisplayPalette.ColourBlind,
        _ => null,
    };
}
