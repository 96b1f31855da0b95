using Quillfray.Words;

namespace Quillfray.Tools.WordListBuilder;

/// <summary>
/// The words of a language that the sources give but a player would not call words: the entries of the
/// excluded lists (abbreviations the source marks, the German dictionary's names), and in English the entries that
/// <see cref="EnglishFilter"/> refuses.
/// </summary>
internal sealed class ListFilter
{
    private readonly HashSet<string> _excluded;
    private readonly EnglishFilter? _english;

    private ListFilter(HashSet<string> excluded, EnglishFilter? english)
    {
        _excluded = excluded;
        _english = english;
    }

    public static ListFilter For(BuildOptions options, LetterSet letters)
    {
        var excluded = new HashSet<string>(StringComparer.Ordinal);
        var abbreviations = new HashSet<string>(StringComparer.Ordinal);
        AddNormalised(letters, options.Abbreviations.SelectMany(path => File.ReadLines(path, options.SourceEncoding)), abbreviations);
        if (options.GermanNames is var (germanDic, englishDic))
        {
            AddNormalised(letters, GermanNames.Read(germanDic, englishDic), excluded);
        }

        var english = options.Language is BoardLanguage.EN_US or BoardLanguage.EN_UK ? new EnglishFilter(abbreviations) : null;
        if (english is null)
        {
            excluded.UnionWith(abbreviations);
        }

        return new ListFilter(excluded, english);
    }

    public bool Keeps(string word) => !_excluded.Contains(word) && (_english?.IsWord(word) ?? true);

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
