using System.Text.RegularExpressions;
using Quillfray.Words;

namespace Quillfray.Tools.WordListBuilder;

/// <summary>
/// The entries the sources give that a player would not call words: an entry of an abbreviation list the source
/// ships (ltd, approx) unless reviewed as a word in its own right (app, admin), the names of the German dictionary,
/// and in every language an entry without a vowel (A E I O U Y and the language's own vowels such as Ä Å Ö Ü:
/// Roman numerals such as xiv, abbreviations such as bldg, tbc, http) unless it is a reviewed interjection (hmm)
/// or a Welsh loan of English (cwm), and a Roman numeral (the Italian and Portuguese dictionaries list CII, XIV)
/// unless it is a word too (mix, French dix, Swedish liv).
/// </summary>
internal sealed partial class ListFilter
{
    private const string Vowels = "AEIOUYÄÅÖÜ";

    private static readonly HashSet<string> s_wordsWithoutVowel = new(
        ["BRR", "BRRR", "CRWTH", "CRWTHS", "CWM", "CWMS", "HMM", "HMMM", "NTH", "PFFT", "PSST", "PST", "SHH", "TSK", "TSKS", "TSKTSK"],
        StringComparer.Ordinal);

    private static readonly HashSet<string> s_wordsAlsoAbbreviations = new(
        ["ADMIN", "ADMINS", "APP", "APPS", "BOT", "BOTS", "DIFF", "DIFFS", "GEN", "INTRO", "INTROS"],
        StringComparer.Ordinal);

    private static readonly HashSet<string> s_wordsLikeRomanNumerals = new(["DIX", "LIV", "MIX"], StringComparer.Ordinal);

    private readonly HashSet<string> _excluded;

    private ListFilter(HashSet<string> excluded) => _excluded = excluded;

    public static ListFilter For(BuildOptions options, LetterSet letters)
    {
        var excluded = new HashSet<string>(StringComparer.Ordinal);
        AddNormalised(letters, options.Abbreviations.SelectMany(path => File.ReadLines(path, options.SourceEncoding)), excluded);
        excluded.ExceptWith(s_wordsAlsoAbbreviations);
        if (options.GermanNames is var (germanDic, englishDic))
        {
            AddNormalised(letters, GermanNames.Read(germanDic, englishDic), excluded);
        }

        return new ListFilter(excluded);
    }

    public bool Keeps(string word) =>
        !_excluded.Contains(word)
        && (word.AsSpan().IndexOfAny(Vowels) >= 0 || s_wordsWithoutVowel.Contains(word))
        && (!RomanNumeral().IsMatch(word) || s_wordsLikeRomanNumerals.Contains(word));

    [GeneratedRegex("^M{0,3}(CM|CD|D?C{0,3})(XC|XL|L?X{0,3})(IX|IV|V?I{0,3})$", RegexOptions.CultureInvariant)]
    private static partial Regex RomanNumeral();

    private static void AddNormalised(LetterSet letters, IEnumerable<string> entries, HashSet<string> into)
    {
        foreach (var entry in entries)
        {
            if (letters.TryNormaliseEntry(entry, out var word))
            {
                into.Add(word);
            }
        }
    }
}
