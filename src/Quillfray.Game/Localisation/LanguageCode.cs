namespace Quillfray.Game.Localisation;

/// <summary>Checks and conversions for language codes and the device's language name.</summary>
public static class LanguageCode
{
    /// <summary>
    /// True for a plain language code — 2 to 8 ASCII letters, digits, '-' or '_' — that can safely name a language
    /// file; anything else (a path, an empty text) is refused before it reaches the resources.
    /// </summary>
    public static bool IsWellFormed(string? code)
    {
        if (code is null || code.Length is < 2 or > 8)
        {
            return false;
        }

        foreach (var c in code)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not '-' and not '_')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The system language named in English ("Spanish", any letter case); Unknown for anything else.</summary>
    public static Core.SystemLanguage ParseSystemLanguage(string? name)
    {
        var trimmed = name?.Trim();
        foreach (var language in Enum.GetValues<Core.SystemLanguage>())
        {
            if (string.Equals(language.ToString(), trimmed, StringComparison.OrdinalIgnoreCase))
            {
                return language;
            }
        }

        return Core.SystemLanguage.Unknown;
    }
}
