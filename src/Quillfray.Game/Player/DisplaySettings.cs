using Quillfray.Engine.Services;
using Quillfray.Game.Match;

namespace Quillfray.Game.Player;

/// <summary>
/// How the player wants the game shown: the palette, the text size (100, 125 or 150 %) and reduced motion, kept in
/// the local preferences. Values read from the preferences that are out of range fall back to the defaults.
/// </summary>
public sealed record DisplaySettings
{
    /// <summary>The preference (an integer, <see cref="DisplayPalette"/>) of the palette.</summary>
    public const string PaletteKey = "displayPalette";

    /// <summary>The preference (an integer percentage) of the text size.</summary>
    public const string TextSizeKey = "textSize";

    /// <summary>The preference (an integer, 1 for on) that asks for reduced motion.</summary>
    public const string ReducedMotionKey = "reducedMotion";

    /// <summary>The text sizes offered, in percent.</summary>
    public static readonly IReadOnlyList<int> TextSizes = [100, 125, 150];

    /// <summary>The palette of the board and the screens.</summary>
    public DisplayPalette Palette { get; init; } = DisplayPalette.Standard;

    /// <summary>The text size in percent: one of <see cref="TextSizes"/>.</summary>
    public int TextSize { get; init; } = 100;

    /// <summary>Keep motion to what the game needs.</summary>
    public bool ReducedMotion { get; init; }

    /// <summary><see cref="TextSize"/> as a factor.</summary>
    public float TextScale => TextSize / 100f;

    /// <summary>The settings stored in <paramref name="preferences"/>, defaults where nothing valid is stored.</summary>
    public static DisplaySettings Load(IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        var palette = preferences.GetInt(PaletteKey);
        var textSize = preferences.GetInt(TextSizeKey, 100);
        return new DisplaySettings
        {
            Palette = Enum.IsDefined((DisplayPalette)palette) ? (DisplayPalette)palette : DisplayPalette.Standard,
            TextSize = TextSizes.Contains(textSize) ? textSize : 100,
            ReducedMotion = preferences.GetInt(ReducedMotionKey) == 1,
        };
    }

    /// <summary>Stores the settings in <paramref name="preferences"/> (written to disk with the preferences' next save).</summary>
    public void Save(IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        preferences.SetInt(PaletteKey, (int)Palette);
        preferences.SetInt(TextSizeKey, TextSize);
        preferences.SetInt(ReducedMotionKey, ReducedMotion ? 1 : 0);
    }

    /// <summary>The next palette after this one, round to the first.</summary>
    public DisplaySettings WithNextPalette() => this with { Palette = (DisplayPalette)(((int)Palette + 1) % Enum.GetValues<DisplayPalette>().Length) };

    /// <summary>The next text size after this one, round to the first.</summary>
    public DisplaySettings WithNextTextSize()
    {
        var at = 0;
        for (var i = 0; i < TextSizes.Count; i++)
        {
            at = TextSizes[i] == TextSize ? i : at;
        }

        return this with { TextSize = TextSizes[(at + 1) % TextSizes.Count] };
    }
}
