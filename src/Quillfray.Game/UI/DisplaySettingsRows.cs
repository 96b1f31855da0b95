using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.Services;
using Quillfray.Engine.UI;
using Quillfray.Game.Audio;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.Player;

namespace Quillfray.Game.UI;

/// <summary>
/// The display settings as rows for a settings popup to host: colours (standard, high contrast, colour-blind safe),
/// text size (100, 125, 150 %) and reduced motion, each a label with a pill that steps to the next value when tapped.
/// Every change is stored in the local preferences at once and announced by <see cref="Changed"/> (the shell builds
/// its screens again in the new settings).
/// </summary>
public sealed class DisplaySettingsRows : Behaviour
{
    /// <summary>Height of one row.</summary>
    public const float RowHeight = 64f;

    private IPreferences? _preferences;

    /// <summary>The settings as they stand.</summary>
    public DisplaySettings Settings { get; private set; } = new();

    public Button? ButtonPalette { get; private set; }

    public Button? ButtonTextSize { get; private set; }

    public Button? ButtonReducedMotion { get; private set; }

    public Text? TxtPalette { get; private set; }

    public Text? TxtTextSize { get; private set; }

    public Text? TxtReducedMotion { get; private set; }

    private Text? TxtPaletteLabel { get; set; }

    private Text? TxtTextSizeLabel { get; set; }

    private Text? TxtReducedMotionLabel { get; set; }

    /// <summary>Raised after each change, with the new settings.</summary>
    public event Action<DisplaySettings>? Changed;

    /// <summary>Shows the texts of the current interface language and the stored values.</summary>
    public void Refresh()
    {
        SetText(TxtPaletteLabel, Language.GetText("DISPLAY_PALETTE"));
        SetText(TxtTextSizeLabel, Language.GetText("DISPLAY_TEXT_SIZE"));
        SetText(TxtReducedMotionLabel, Language.GetText("DISPLAY_REDUCED_MOTION"));
        SetText(TxtPalette, Language.GetText(Settings.Palette switch
        {
            DisplayPalette.HighContrast => "PALETTE_HIGH_CONTRAST",
            DisplayPalette.ColourBlind => "PALETTE_COLOUR_BLIND",
            _ => "PALETTE_STANDARD",
        }));
        SetText(TxtTextSize, NumberTexts.Whole(Settings.TextSize) + " %");
        SetText(TxtReducedMotion, Language.GetText(Settings.ReducedMotion ? "SETTING_ON" : "SETTING_OFF"));
    }

    private void Change(DisplaySettings settings)
    {
        SoundManager.Instance?.Play("TapButton");
        Settings = settings;
        if (_preferences is not null)
        {
            settings.Save(_preferences);
        }

        Refresh();
        Changed?.Invoke(settings);
    }

    /// <summary>
    /// Builds the three rows into <paramref name="parent"/> (stacked from its top, <paramref name="width"/> wide), on the
    /// settings stored in <paramref name="preferences"/>, the labels in <paramref name="labelColor"/> (white when null).
    /// </summary>
    public static DisplaySettingsRows Build(GameObject parent, IPreferences preferences, float width, Color? labelColor = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(preferences);
        var rows = parent.AddComponent<DisplaySettingsRows>();
        rows._preferences = preferences;
        rows.Settings = DisplaySettings.Load(preferences);
        var ink = labelColor ?? Color.White;
        (rows.TxtPaletteLabel, rows.ButtonPalette, rows.TxtPalette) = Row(parent, "Palette", width, 0, ink);
        (rows.TxtTextSizeLabel, rows.ButtonTextSize, rows.TxtTextSize) = Row(parent, "TextSize", width, 1, ink);
        (rows.TxtReducedMotionLabel, rows.ButtonReducedMotion, rows.TxtReducedMotion) = Row(parent, "ReducedMotion", width, 2, ink);
        rows.ButtonPalette.OnClick.AddListener(() => rows.Change(rows.Settings.WithNextPalette()));
        rows.ButtonTextSize.OnClick.AddListener(() => rows.Change(rows.Settings.WithNextTextSize()));
        rows.ButtonReducedMotion.OnClick.AddListener(() => rows.Change(rows.Settings with { ReducedMotion = !rows.Settings.ReducedMotion }));
        rows.Refresh();
        return rows;
    }

    private static (Text Label, Button Button, Text Value) Row(GameObject parent, string name, float width, int index, Color labelColor)
    {
        var row = parent.CreateChild(name);
        row.RectTransform.AnchorMin = new Vector2(0.5f, 1f);
        row.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        row.RectTransform.Pivot = new Vector2(0.5f, 1f);
        row.RectTransform.SizeDelta = new Vector2(width, RowHeight);
        row.RectTransform.AnchoredPosition = new Vector2(0f, -index * RowHeight);

        var label = ScreenWidgets.PlacedLabel(row, "Label", new Vector2(width * 0.5f, RowHeight * 0.7f), new Vector2(-width * 0.24f, 0f),
            22f, FontWeight.Bold, labelColor);
        label.HorizontalAlignment = HorizontalAlignment.Left;
        label.MinFontSize = 12f;
        var (button, value) = ScreenWidgets.CandyButton(row, "Value", new Vector2(width * 0.44f, RowHeight * 0.72f), new Vector2(width * 0.27f, 0f),
            ScreenPalette.FriendButton);
        value.FontSize = 18f;
        value.MinFontSize = 11f;
        return (label, button, value);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
