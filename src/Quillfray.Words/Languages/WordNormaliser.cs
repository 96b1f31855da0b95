using System.Buffers;
using System.Globalization;
using System.Text;

namespace Quillfray.Words;

/// <summary>
/// Turns a word as written into the letters of one language's tiles: invariant upper case, diacritics folded onto
/// the base letter unless the accented letter is a letter of its own in that language, ligatures spelt out, and
/// anything else (digits, apostrophes, hyphens, spaces, foreign letters) refused.
/// </summary>
internal sealed class WordNormaliser
{
    public const int MinLength = 3;
    public const int MaxLength = 16;

    private const char CatalanMiddleDot = '\u00B7';

    // Ligatures and letters that no language here has as a tile of its own; written out as their letters.
    private static readonly Dictionary<char, string> s_spelledOut = new()
    {
        ['ß'] = "SS",
        ['ẞ'] = "SS",
        ['Œ'] = "OE",
        ['Æ'] = "AE",
        ['Ĳ'] = "IJ",
    };

    private readonly string _alphabet;
    private readonly SearchValues<char> _alphabetLetters;
    private readonly bool _qNeedsU;
    private readonly bool _joinsGeminatedL;
    private readonly bool _keepsCapitalisedEntries;

    /// <param name="alphabet">Every letter a normalised word may contain.</param>
    /// <param name="qNeedsU">The language has a "QU" face and no bare "Q": a Q not followed by U cannot be spelt.</param>
    /// <param name="joinsGeminatedL">Catalan: the middle dot of "l·l" is dropped.</param>
    /// <param name="keepsCapitalisedEntries">German: capitalised list entries are common nouns, not names.</param>
    public WordNormaliser(string alphabet, bool qNeedsU, bool joinsGeminatedL, bool keepsCapitalisedEntries)
    {
        _alphabet = alphabet;
        _alphabetLetters = SearchValues.Create(alphabet);
        _qNeedsU = qNeedsU;
        _joinsGeminatedL = joinsGeminatedL;
        _keepsCapitalisedEntries = keepsCapitalisedEntries;
    }

    public bool TryNormalise(string text, out string word)
    {
        word = string.Empty;
        var letters = new StringBuilder(MaxLength + 1);
        for (var i = 0; i < text.Length; i++)
        {
            var upper = char.ToUpperInvariant(text[i]);
            if (_alphabet.Contains(upper, StringComparison.Ordinal))
            {
                letters.Append(upper);
            }
            else if (s_spelledOut.TryGetValue(upper, out var spelled))
            {
                letters.Append(spelled);
            }
            else if (IsGeminatedLDot(text, i))
            {
                continue;
            }
            else if (TryFold(upper, out var folded))
            {
                letters.Append(folded);
            }
            else
            {
                return false;
            }

            if (letters.Length > MaxLength)
            {
                return false;
            }
        }

        var normalised = letters.ToString();
        if (!IsNormalised(normalised))
        {
            return false;
        }

        word = normalised;
        return true;
    }

    public bool IsNormalised(ReadOnlySpan<char> word) =>
        word.Length is >= MinLength and <= MaxLength
        && !word.ContainsAnyExcept(_alphabetLetters)
        && !(_qNeedsU && HasQWithoutU(word));

    public bool TryNormaliseEntry(string entry, out string word)
    {
        var trimmed = entry.Trim();
        if (!IsCommonWordCasing(trimmed))
        {
            word = string.Empty;
            return false;
        }

        return TryNormalise(trimmed, out word);
    }

    // Lower case throughout, or (where nouns are capitalised) one capital at the start. Other capitals mark names
    // and abbreviations.
    private bool IsCommonWordCasing(string entry)
    {
        for (var i = 0; i < entry.Length; i++)
        {
            if (char.IsUpper(entry[i]) && !(i == 0 && _keepsCapitalisedEntries))
            {
                return false;
            }
        }

        return true;
    }

    private bool IsGeminatedLDot(string text, int index) =>
        _joinsGeminatedL
        && text[index] == CatalanMiddleDot
        && index > 0
        && index < text.Length - 1
        && char.ToUpperInvariant(text[index - 1]) == 'L'
        && char.ToUpperInvariant(text[index + 1]) == 'L';

    // An accented letter folds onto its base letter when the base is in the alphabet and the rest are accents.
    private bool TryFold(char upper, out char folded)
    {
        folded = '\0';
        var decomposed = upper.ToString().Normalize(NormalizationForm.FormD);
        if (decomposed.Length < 2 || !_alphabet.Contains(decomposed[0], StringComparison.Ordinal))
        {
            return false;
        }

        for (var i = 1; i < decomposed.Length; i++)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(decomposed[i]) != UnicodeCategory.NonSpacingMark)
            {
                return false;
            }
        }

        folded = decomposed[0];
        return true;
    }

    private static bool HasQWithoutU(ReadOnlySpan<char> letters)
    {
        for (var i = 0; i < letters.Length; i++)
        {
            if (letters[i] == 'Q' && (i + 1 == letters.Length || letters[i + 1] != 'U'))
            {
                return true;
            }
        }

        return false;
    }
}
