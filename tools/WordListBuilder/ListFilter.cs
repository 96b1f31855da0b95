using System.Text.RegularExpressions;
using Quillfray.Words;

namespace Quillfray.Tools.WordListBuilder;

/// <summary>
/// The entries the sources give that a player would not call words: an entry of an abbreviation list the source
/// ships (ltd, approx) unless it is used as a word too, which its plural among the source's words shows (plat beside
/// plats, morph beside morphs) or the rules say (maths, tech); the names of the German dictionary (unless the normalised name is also one of its
/// words: Gros's genitive folds onto groß); the entries the reviewed rules drop (abbreviations the dictionaries do
/// not mark, names, slurs); and in every language an entry without a vowel (A E I O U Y and the language's own
/// vowels such as Ä Å Ö Ü: Roman numerals such as xiv, abbreviations such as bldg, tbc, http) unless it is a
/// reviewed interjection (hmm) or a Welsh loan of English (cwm), and a Roman numeral (the Italian and Portuguese
/// dictionaries list CII, XIV) unless it is a word too (mix, French dix, Swedish liv). A word the rules keep
/// passes every filter.
/// </summary>
internal sealed partial class ListFilter
{
    private const string Vowels = "AEIOUYÄÅÖÜ";

    private static readonly HashSet<string> s_wordsWithoutVowel = new(
        ["BRR", "BRRR", "CRWTH", "CRWTHS", "CWM", "CWMS", "HMM", "HMMM", "NTH", "PFFT", "PSST", "PST", "SHH", "TSK", "TSKS", "TSKTSK"],
        StringComparer.Ordinal);

    private static readonly HashSet<string> s_wordsLikeRomanNumerals = new(["DIX", "LIV", "MIX"], StringComparer.Ordinal);

    private readonly HashSet<string> _excluded;
    private readonly IReadOnlySet<string> _kept;

    private ListFilter(HashSet<string> excluded, IReadOnlySet<string> kept, IReadOnlySet<string> abbreviationsUsedAsWords)
    {
        _excluded = excluded;
        _kept = kept;
        AbbreviationsUsedAsWords = abbreviationsUsedAsWords;
    }

    /// <summary>
    /// The entries of the abbreviation lists that are words too (plat, morph, and those the rules keep: maths,
    /// tech): the lists are no source, so these join the words from here.
    /// </summary>
    public IReadOnlySet<string> AbbreviationsUsedAsWords { get; }

    public static ListFilter For(BuildOptions options, LetterSet letters)
    {
        var rules = options.Rules is { } path ? WordListRules.Read(path, letters) : WordListRules.None;
        var excluded = new HashSet<string>(StringComparer.Ordinal);
        var usedAsWords = new HashSet<string>(StringComparer.Ordinal);
        if (options.Abbreviations.Count > 0)
        {
            var sourceWords = Normalised(letters, options.Sources.SelectMany(source => File.ReadLines(source, options.SourceEncoding)));
            foreach (var abbreviation in Normalised(letters, options.Abbreviations.SelectMany(list => File.ReadLines(list, options.SourceEncoding))))
            {
                // A plural beside it shows a word (plats), except where the S would double one (pres, press).
                var hasPlural = !abbreviation.EndsWith('S') && sourceWords.Contains(abbreviation + "S");
                (hasPlural || rules.Kept.Contains(abbreviation) ? usedAsWords : excluded).Add(abbreviation);
            }
        }

        if (options.GermanNames is var (germanDic, englishDic))
        {
            var names = GermanNames.Read(germanDic, englishDic).ToHashSet(StringComparer.Ordinal);
            var words = Normalised(letters, GermanNames.Words(germanDic).Where(word => !names.Contains(word)));
            excluded.UnionWith(Normalised(letters, names).Where(name => !words.Contains(name)));
        }

        excluded.UnionWith(rules.NotWords);
        excluded.ExceptWith(rules.Kept);
        usedAsWords.ExceptWith(rules.NotWords);
        return new ListFilter(excluded, rules.Kept, usedAsWords);
    }

    public bool Keeps(string word) =>
        _kept.Contains(word)
        || (!_excluded.Contains(word)
            && (word.AsSpan().IndexOfAny(Vowels) >= 0 || s_wordsWithoutVowel.Contains(word))
            && (!RomanNumeral().IsMatch(word) || s_wordsLikeRomanNumerals.Contains(word)));

    [GeneratedRegex("^M{0,3}(CM|CD|D?C{0,3})(XC|XL|L?X{0,3})(IX|IV|V?I{0,3})$", RegexOptions.CultureInvariant)]
    private static partial Regex RomanNumeral();

    private static HashSet<string> Normalised(LetterSet letters, IEnumerable<string> entries)
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (letters.TryNormaliseEntry(entry, out var word))
            {
                words.Add(word);
            }
        }

        return words;
    }
}
