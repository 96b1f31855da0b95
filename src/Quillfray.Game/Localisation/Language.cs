using Quillfray.Engine.Services;
using Quillfray.Game.Core;
using Quillfray.Game.Player;

namespace Quillfray.Game.Localisation;

/// <summary>
/// The interface texts. At start-up <see cref="Initialize"/> picks the interface language once — the stored choice,
/// else the device's language when the game has it, else English — loads that language's file "Lang/&lt;code&gt;"
/// and answers lookups by key from then on. A key the file lacks shows as the key itself. A change of language is
/// stored at once and loads the new language's texts; <see cref="Changed"/> then tells every visible text to look
/// itself up again, so the whole interface switches at once.
/// </summary>
public static class Language
{
    private const string LangFolder = "Lang/";
    private const string EnglishCode = "en";

    private static SystemLanguage _currentLanguage = SystemLanguage.English;
    private static string _langCode = EnglishCode;
    private static Dictionary<string, string> _langStrings = new(StringComparer.Ordinal);
    private static bool _isLoaded;
    private static IPreferences? _preferences;
    private static IResources? _resources;

    /// <summary>Raised after <see cref="ChangeLanguage"/> has loaded another language's texts.</summary>
    public static event Action? Changed;

    /// <summary>The interface language (English until <see cref="Initialize"/> says otherwise).</summary>
    public static SystemLanguage CurrentLanguage => _currentLanguage;

    /// <summary>The two-letter code of the language file that was asked for.</summary>
    public static string LangCode => _langCode;

    /// <summary>True once the texts have been loaded.</summary>
    public static bool IsLoaded => _isLoaded;

    /// <summary>
    /// Chooses the interface language and loads its texts; does nothing once loaded. A stored code that is not a
    /// plain language code, or whose file is missing, falls back to English and "en" is stored instead.
    /// </summary>
    public static void Initialize(IResources resources, IPreferences preferences, IDevice device)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(device);
        _preferences = preferences;
        _resources = resources;
        if (_isLoaded)
        {
            return;
        }

        ChooseLanguage(preferences, device);
        GameLog.Debug("Getting language: " + _langCode);
        LoadTexts(resources);
        _isLoaded = true;
    }

    private static void LoadTexts(IResources resources)
    {
        var text = LanguageCode.IsWellFormed(_langCode) ? resources.LoadText(LangFolder + _langCode) : null;
        if (text is null)
        {
            GameLog.Warning($"No language file for \"{_langCode}\": using English.");
            StoreCode(EnglishCode);
            text = resources.LoadText(LangFolder + EnglishCode);
            if (text is null)
            {
                GameLog.Warning("The English language file is missing too: texts show as their keys.");
            }
        }

        _langStrings = LanguageFile.Parse(text ?? string.Empty);
    }

    /// <summary>
    /// Makes <paramref name="language"/> the interface language, stores its code and loads its texts, then raises
    /// <see cref="Changed"/>. A language the game has no texts for is refused with a log line.
    /// </summary>
    public static void ChangeLanguage(SystemLanguage language)
    {
        if (!Constants.LanguagesInfo.TryGetValue(language, out var info))
        {
            GameLog.Warning($"No interface texts for {language}: the language stays {_currentLanguage}.");
            return;
        }

        _currentLanguage = language;
        _langCode = info.code;
        StoreCode(info.code);
        if (_resources is not null)
        {
            LoadTexts(_resources);
            Changed?.Invoke();
        }
    }

    /// <summary>The text of <paramref name="code"/>; the key itself when the table lacks it (empty for none).</summary>
    public static string GetText(string? code)
    {
        if (string.IsNullOrEmpty(code))
        {
            return code ?? string.Empty;
        }

        return _langStrings.TryGetValue(code, out var text) ? text : code;
    }

    /// <summary>The text of <paramref name="code"/>, in capitals when <paramref name="uppercase"/> is set; a missing key is returned unchanged.</summary>
    public static string GetText(string? code, bool uppercase)
    {
        if (string.IsNullOrEmpty(code) || !_langStrings.TryGetValue(code, out var text))
        {
            return code ?? string.Empty;
        }

        return uppercase ? text.ToUpperInvariant() : text;
    }

    /// <summary>
    /// The text of <paramref name="code"/> with, for each i in order, every "{keys[i]}" replaced by values[i]
    /// (pairs beyond the shorter array are ignored).
    /// </summary>
    public static string GetText(string? code, string[]? keys, string[]? values)
    {
        var text = GetText(code);
        var pairs = Math.Min(keys?.Length ?? 0, values?.Length ?? 0);
        for (var i = 0; i < pairs; i++)
        {
            if (!string.IsNullOrEmpty(keys![i]))
            {
                text = text.Replace("{" + keys[i] + "}", values![i] ?? string.Empty, StringComparison.Ordinal);
            }
        }

        return text;
    }

    /// <summary>Forgets the loaded texts and the chosen language, so that the next <see cref="Initialize"/> loads again (tests, restarts).</summary>
    public static void Reset()
    {
        _currentLanguage = SystemLanguage.English;
        _langCode = EnglishCode;
        _langStrings = new Dictionary<string, string>(StringComparer.Ordinal);
        _isLoaded = false;
        _preferences = null;
        _resources = null;
        Changed = null;
    }

    private static void ChooseLanguage(IPreferences preferences, IDevice device)
    {
        if (preferences.HasKey(LocalDataController.LanguageCodeKey))
        {
            _langCode = preferences.GetString(LocalDataController.LanguageCodeKey);
            foreach (var language in Constants.CompatibleLanguages)
            {
                if (Constants.LanguagesInfo[language].code == _langCode)
                {
                    _currentLanguage = language;
                    break;
                }
            }

            return;
        }

        var deviceLanguage = LanguageCode.ParseSystemLanguage(device.SystemLanguage);
        _currentLanguage = Constants.CompatibleLanguages.Contains(deviceLanguage) ? deviceLanguage : Constants.CompatibleLanguages[0];
        _langCode = Constants.LanguagesInfo[_currentLanguage].code;
        StoreCode(_langCode);
    }

    private static void StoreCode(string code)
    {
        if (_preferences is null)
        {
            return;
        }

        _preferences.SetString(LocalDataController.LanguageCodeKey, code);
        _preferences.Save();
    }
}
