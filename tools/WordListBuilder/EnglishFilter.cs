namespace Quillfray.Tools.WordListBuilder;

/// <summary>
/// What an English player would not call a word: an entry the source lists as an abbreviation (ltd, approx), unless
/// reviewed as a word in its own right, and an entry with no vowel (A, E, I, O, U, Y: Roman numerals such as xiv,
/// abbreviations such as bldg), unless reviewed as a word.
/// </summary>
internal sealed class EnglishFilter(IReadOnlySet<string> abbreviations)
{
    // Vowel-less entries that are words: interjections and two Welsh loans.
    private static readonly HashSet<string> s_wordsWithoutVowel =
        new(["BRR", "BRRR", "CRWTH", "CRWTHS", "CWM", "CWMS", "HMM", "HMMM", "NTH", "PSST", "PST", "SHH", "TSK", "TSKS", "TSKTSK"], StringComparer.Ordinal);

    // Entries the source also lists as abbreviations that are words in their own right.
    private static readonly HashSet<string> s_wordsAlsoAbbreviations =
        new(["ADMIN", "ADMINS", "APP", "APPS", "BOT", "BOTS", "DIFF", "DIFFS", "GEN", "INTRO", "INTROS"], StringComparer.Ordinal);

    public bool IsWord(string word) =>
        (!abbreviations.Contains(word) || s_wordsAlsoAbbreviations.Contains(word))
        && (word.AsSpan().IndexOfAny("AEIOUY") >= 0 || s_wordsWithoutVowel.Contains(word));
}
