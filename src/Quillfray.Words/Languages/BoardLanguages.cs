namespace Quillfray.Words;

/// <summary>Names and parsing of the board languages.</summary>
public static class BoardLanguages
{
    /// <summary>Every board language, in the order of their numeric values.</summary>
    public static IReadOnlyList<BoardLanguage> All { get; } = Array.AsReadOnly(Enum.GetValues<BoardLanguage>());

    private static readonly Dictionary<string, BoardLanguage> s_byName =
        All.ToDictionary(language => language.ToString(), StringComparer.Ordinal);

    /// <summary>
    /// Parses a board language by its exact name ("ES", "EN_US"; case-sensitive). Numbers, other cases and
    /// surrounding spaces are refused, so a value read from outside can never name an undefined language.
    /// </summary>
    public static bool TryParse(string? name, out BoardLanguage language)
    {
        language = default;
        return name is not null && s_byName.TryGetValue(name, out language);
    }
}
