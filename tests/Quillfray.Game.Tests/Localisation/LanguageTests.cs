/*
 * Follows the static Language class from start to lookup: choosing a language code from the stored
 * preference or the device, loading its file, falling back to English, and returning texts.
 * Language keeps its state class-wide and loads once, so the constructor and Dispose reset it
 * around each test. Preferences and resources are kept in memory, which lets a test set the stored
 * code before Start and read back what was stored. The last test uses the shipped files instead.
 */
using Quillfray.Engine.Services;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;

namespace Quillfray.Game.Tests.Localisation;

public sealed class LanguageTests : IDisposable
{
    private const string CodeKey = "language-code";
    private readonly MemoryPreferences _preferences = new();
    /// <summary>
    /// The files differ on purpose: "xx" has a file but no entry in the language table, and TIME
    /// and MULTI exist only in Spanish.
    /// </summary>
    private readonly MemoryResources _resources = new MemoryResources()
        .Add("Lang/en", "YOU_WIN:You win!\nAPP_VERSION:Version {XXX}\nGREETING:Hello {NAME}, {NAME}!")
        .Add("Lang/es", "YOU_WIN:¡Has ganado!\nTIME:Quedan: 10:30\nMULTI:Línea uno\\nLínea dos")
        .Add("Lang/xx", "YOU_WIN:Test language");

    public LanguageTests() => Language.Reset();

    public void Dispose() => Language.Reset();

    private void Start(string systemLanguage = "English") =>
        Language.Initialize(_resources, _preferences, new FixedDevice(SystemLanguage: systemLanguage));

    /// <summary>
    /// Device names match without regard to case. A language the game does not have, or an empty
    /// name, gives English, and the code chosen is stored either way.
    /// </summary>
    [Theory]
    [InlineData("Spanish", SystemLanguage.Spanish, "es", "¡Has ganado!")]
    [InlineData("spanish", SystemLanguage.Spanish, "es", "¡Has ganado!")]
    [InlineData("Japanese", SystemLanguage.English, "en", "You win!")]
    [InlineData("", SystemLanguage.English, "en", "You win!")]
    public void A_first_start_takes_the_device_language_when_the_game_has_it_and_stores_its_code(
        string deviceLanguage, SystemLanguage expected, string code, string text)
    {
        Start(deviceLanguage);

        Assert.Equal(expected, Language.CurrentLanguage);
        Assert.Equal(code, Language.LangCode);
        Assert.Equal(code, _preferences.GetString(CodeKey));
        Assert.Equal(text, Language.GetText("YOU_WIN"));
    }

    [Fact]
    public void The_stored_choice_wins_over_the_device_language()
    {
        // Has to be stored before Start, because the preference is read during initialisation.
        _preferences.SetString(CodeKey, "es");

        Start("English");

        Assert.Equal(SystemLanguage.Spanish, Language.CurrentLanguage);
        Assert.Equal("¡Has ganado!", Language.GetText("YOU_WIN"));
    }

    [Fact]
    public void A_stored_code_with_a_file_but_no_language_entry_loads_that_file_and_keeps_the_language()
    {
        _preferences.SetString(CodeKey, "xx");

        Start("Spanish");

        // The code and the language disagree here: the file is chosen by code alone, while
        // CurrentLanguage stays English because no language belongs to "xx". The Spanish device
        // setting plays no part once a code is stored.
        Assert.Equal("xx", Language.LangCode);
        Assert.Equal(SystemLanguage.English, Language.CurrentLanguage);
        Assert.Equal("Test language", Language.GetText("YOU_WIN"));
        Assert.Equal("xx", _preferences.GetString(CodeKey));
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("../../secrets")]
    [InlineData("")]
    public void A_stored_code_without_a_usable_file_falls_back_to_english_and_stores_en(string stored)
    {
        _preferences.SetString(CodeKey, stored);

        Start();

        Assert.Equal("You win!", Language.GetText("YOU_WIN"));
        Assert.Equal("en", _preferences.GetString(CodeKey));
        // After the fallback, LangCode still holds the code that was stored before, although the
        // texts are English and the preference now says "en". Code that needs the language of the
        // loaded texts cannot rely on LangCode here.
        Assert.Equal(stored, Language.LangCode);
    }

    [Fact]
    public void Without_any_language_file_every_text_shows_as_its_key()
    {
        Language.Initialize(new MemoryResources(), _preferences, new FixedDevice());

        // Loading counts as done even when no file was found, and lookups then answer with their
        // key.
        Assert.True(Language.IsLoaded);
        Assert.Equal("YOU_WIN", Language.GetText("YOU_WIN"));
    }

    [Fact]
    public void The_texts_load_once_per_run()
    {
        Start("Spanish");
        // A second load would pick up this "en"; the Spanish text below shows that the second
        // Start left the loaded texts alone.
        _preferences.SetString(CodeKey, "en");

        Start("English");

        Assert.Equal("¡Has ganado!", Language.GetText("YOU_WIN"));
    }

    [Fact]
    public void Lookups_return_the_key_for_missing_texts_and_upper_case_only_found_ones()
    {
        Start("Spanish");

        Assert.Equal("Quedan: 10:30", Language.GetText("TIME"));
        Assert.Equal("Línea uno\nLínea dos", Language.GetText("MULTI"));
        Assert.Equal("¡HAS GANADO!", Language.GetText("YOU_WIN", true));
        Assert.Equal("¡Has ganado!", Language.GetText("YOU_WIN", false));
        Assert.Equal("Missing_Key", Language.GetText("Missing_Key"));
        // Upper-casing applies to found texts only, so a missing key comes back exactly as it was
        // asked for. A null or empty key gives an empty string.
        Assert.Equal("Missing_Key", Language.GetText("Missing_Key", true));
        Assert.Equal(string.Empty, Language.GetText(null));
        Assert.Equal(string.Empty, Language.GetText(string.Empty, true));
    }

    [Fact]
    public void Placeholders_are_replaced_pair_by_pair_everywhere_they_occur()
    {
        Start();

        Assert.Equal("Version 2.3.1", Language.GetText("APP_VERSION", ["XXX"], ["2.3.1"]));
        // Names are given without their braces and paired with values by position. UNUSED has no
        // value to go with it and is passed over, while NAME is replaced in both places.
        Assert.Equal("Hello Ana, Ana!", Language.GetText("GREETING", ["NAME", "UNUSED"], ["Ana"]));
        // Without names and values, the text is returned with its placeholders still in it.
        Assert.Equal("Hello {NAME}, {NAME}!", Language.GetText("GREETING", null, null));
        Assert.Equal("MISSING", Language.GetText("MISSING", ["X"], ["y"]));
    }

    [Fact]
    public void Changing_the_language_is_stored_and_loads_its_texts_at_once_and_tells_the_listeners()
    {
        Start();
        var changes = 0;
        Language.Changed += () => changes++;

        Language.ChangeLanguage(SystemLanguage.Spanish);

        Assert.Equal(SystemLanguage.Spanish, Language.CurrentLanguage);
        Assert.Equal("es", _preferences.GetString(CodeKey));
        Assert.Equal("¡Has ganado!", Language.GetText("YOU_WIN"));
        // The listener has run by the time ChangeLanguage returns, and once only.
        Assert.Equal(1, changes);

        // Unknown is not a language the game can switch to, so the current language and the stored
        // code stay as they were and listeners are not told.
        Language.ChangeLanguage(SystemLanguage.Unknown);
        Assert.Equal(SystemLanguage.Spanish, Language.CurrentLanguage);
        Assert.Equal("es", _preferences.GetString(CodeKey));
        Assert.Equal(1, changes);

        Language.ChangeLanguage(SystemLanguage.Basque); // no file: English texts, and "en" stored
        Assert.Equal("You win!", Language.GetText("YOU_WIN"));
        Assert.Equal("en", _preferences.GetString(CodeKey));
    }

    /// <summary>
    /// The expected texts come from the shipped files, so rewording one of these translations means
    /// changing its row here.
    /// </summary>
    [Theory]
    [InlineData("Spanish", "YOU_WIN", "¡HAS GANADO!")]
    [InlineData("German", "DRAW", "UNENTSCHIEDEN")]
    [InlineData("Catalan", "CANCEL", "CANCEL·LAR")]
    [InlineData("Swedish", "YOU_WIN", "DU VANN!")]
    public void The_shipped_files_load_through_the_file_resources(string deviceLanguage, string key, string upper)
    {
        // No code is stored in this test, so the device language decides which shipped file is
        // loaded.
        Language.Initialize(new FileResources(RepositoryPaths.Assets), _preferences, new FixedDevice(SystemLanguage: deviceLanguage));

        Assert.Equal(upper, Language.GetText(key, true));
        Assert.Contains("2.3.1", Language.GetText("APP_VERSION", ["XXX"], ["2.3.1"]), StringComparison.Ordinal);
    }
}
