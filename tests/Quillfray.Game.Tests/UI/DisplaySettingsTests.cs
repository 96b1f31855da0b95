/*
 * Tests how display settings are changed, stored, read back and applied. The first tests work on
 * the settings rows and on raw stored values; the later ones build a practice screen or the shell
 * from prepared preferences and read colours and font sizes off the finished objects. Preferences
 * must be filled before a fixture is built, since the screens are checked as built, with no later
 * change of settings. The last test covers a cue that does not depend on colour.
 */
using Quillfray.Engine.Services;
using Quillfray.Engine.UI;
using Quillfray.Game.Match;
using Quillfray.Game.Player;
using Quillfray.Game.Tests.App;
using Quillfray.Game.UI;

namespace Quillfray.Game.Tests.UI;

/// <summary>The display settings: their rows step through the values and store them, and a new screen honours them.</summary>
public sealed class DisplaySettingsTests
{
    [Fact]
    public void The_rows_step_through_the_values_and_store_each_change()
    {
        using var fixture = new PracticeFixture(autoplay: false);
        var preferences = fixture.Host.Runtime.Preferences;
        var parent = fixture.Host.Runtime.Scenes.ActiveScene.CreateObject("Settings");
        var rows = DisplaySettingsRows.Build(parent, preferences, 440f);
        var changes = new List<DisplaySettings>();
        rows.Changed += changes.Add;
        Assert.Equal("Standard", rows.TxtPalette!.Value);

        // Two palette clicks go from Standard past HighContrast to ColourBlind, and one text size
        // click goes from 100 to 125. Each click stores its change and raises Changed once, hence
        // four changes for four clicks.
        rows.ButtonPalette!.Click();
        rows.ButtonPalette.Click();
        rows.ButtonTextSize!.Click();
        rows.ButtonReducedMotion!.Click();

        Assert.Equal(new DisplaySettings { Palette = DisplayPalette.ColourBlind, TextSize = 125, ReducedMotion = true }, rows.Settings);
        Assert.Equal(rows.Settings, DisplaySettings.Load(preferences));
        Assert.Equal(4, changes.Count);
        Assert.Equal(("Colour-blind safe", "125 %", "On"), (rows.TxtPalette.Value, rows.TxtTextSize!.Value, rows.TxtReducedMotion!.Value));

        // Both rows wrap round: a third palette click returns to Standard, and two more size
        // clicks lead from 125 back to 100.
        rows.ButtonPalette.Click();
        rows.ButtonTextSize.Click();
        rows.ButtonTextSize.Click();
        Assert.Equal((DisplayPalette.Standard, 100), (rows.Settings.Palette, rows.Settings.TextSize));
    }

    /// <summary>
    /// The numbers are written straight under the keys, bypassing Save. A size of 130 is not moved
    /// to the nearby 125 but gives way to the default, as does a palette number outside the enum.
    /// </summary>
    [Theory]
    [InlineData(7, 130)]
    [InlineData(-1, 0)]
    public void Stored_values_out_of_range_read_as_the_defaults(int palette, int textSize)
    {
        var preferences = new MemoryPreferences();
        preferences.SetInt(DisplaySettings.PaletteKey, palette);
        preferences.SetInt(DisplaySettings.TextSizeKey, textSize);

        Assert.Equal(new DisplaySettings(), DisplaySettings.Load(preferences));
    }

    [Fact]
    public void A_practice_screen_is_built_in_the_stored_palette_and_text_size()
    {
        // Measured before the high-contrast fixture exists, because MatchPalette.Current is static
        // and building another fixture afterwards could change the palette under test.
        var standardSize = ScoreFontSize(null);
        using var fixture = new PracticeFixture(autoplay: false, preferences: preferences =>
            new DisplaySettings { Palette = DisplayPalette.HighContrast, TextSize = 150 }.Save(preferences));

        Assert.Equal(DisplayPalette.HighContrast, MatchPalette.Current);
        fixture.RunToPlay();
        var tile = fixture.Practice.Match.Board.Tiles[0].FX!;
        Assert.Equal(Color.White, tile.TileBackground!.Color);
        var score = fixture.Practice.Screen.TxtScore!;
        // A stored 150 scales the preferred size by 1.5, while the minimum still derives from the
        // standard size. A standard size of 40 would give 60, with a minimum of 40 times
        // SmallestShare.
        Assert.Equal(standardSize * 1.5f, score.FontSize, 3);
        Assert.Equal(standardSize * TextSizing.SmallestShare, score.MinFontSize, 3); // shrunk to fit where there is no room
    }

    [Fact]
    public void The_splash_is_built_in_the_stored_palette_and_text_size()
    {
        var preferences = new MemoryPreferences();
        new DisplaySettings { Palette = DisplayPalette.HighContrast, TextSize = 150 }.Save(preferences);
        using var fixture = new ShellFixture(preferences: preferences);

        var splash = fixture.Host.Runtime.Find("/" + Game.App.ShellBuilder.SplashScene)!;
        var letters = new List<Text>();
        splash.GetComponentsInChildren(letters, includeInactive: true);
        // Assert.All passes on an empty list, so the splash must be shown to have texts first.
        Assert.NotEmpty(letters);
        // Dividing the minimum by SmallestShare recovers the standard size, so no second splash in
        // standard settings is needed for comparison.
        Assert.All(letters, letter => Assert.Equal(letter.MinFontSize / TextSizing.SmallestShare * 1.5f, letter.FontSize, 3));
        Assert.Equal(ScreenPalette.BackgroundTop, Color.Black); // high contrast's background
    }

    [Fact]
    public void An_opponent_flash_carries_a_mark_besides_its_colour()
    {
        using var fixture = new PracticeFixture(autoplay: false);
        fixture.RunToPlay();
        var tile = fixture.Practice.Match.Board.Tiles[3].FX!;
        Assert.False(tile.OpponentMark!.ActiveSelf);

        // The mark must show as soon as the tile is painted, before any frame runs, and be gone
        // once the fade is over; the extra 0.05 steps just past its end.
        tile.PaintTile(LetterStatus.Opponent);
        Assert.True(tile.OpponentMark.ActiveSelf);
        fixture.Host.Step(LetterTileFX.FadeSeconds + 0.05);
        Assert.False(tile.OpponentMark.ActiveSelf);
    }

    private static float ScoreFontSize(Action<IPreferences>? preferences)
    {
        using var fixture = new PracticeFixture(autoplay: false, preferences: preferences);
        return fixture.Practice.Screen.TxtScore!.FontSize;
    }
}
