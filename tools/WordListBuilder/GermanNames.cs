using System.Text;

namespace Quillfray.Tools.WordListBuilder;

/// <summary>
/// The proper names of the German hunspell dictionary, which capitalises them like its nouns. An entry is a name
/// when it is capitalised, the dictionary has no lower-case word of the same letters (essen makes Essen a noun),
/// it takes no affix but the genitive S (and the compounding flag that places carry: Berlin/Sm), and the English
/// dictionary lists it capitalised but not in lower case (Peter, Goethe, Berlin; not Chaos, Villa, Yoga, Lady,
/// Set, which English writes in lower case too, nor Uni, Abo, Promi, which English lacks). Each name comes with
/// its genitive (Peters) unless that is a word of the dictionary itself (Jeans beside Jean). Names English lacks
/// (Merkel, München) and nouns English knows only as names (Handel) are left to the reviewed rules.
/// </summary>
internal static class GermanNames
{
    private const string NameFlags = "SMm";

    /// <summary>The names and their genitives, as the dictionary writes them.</summary>
    public static IEnumerable<string> Read(string germanDic, string englishDic)
    {
        // Lower-case entries that are only parts of compounds (berlin, as in Ostberlin) are no words.
        var onlyInCompound = HunspellAffixes.Load(Path.ChangeExtension(germanDic, ".aff")).OnlyInCompoundFlag ?? "\0";
        var german = Entries(germanDic).ToList();
        var germanWords = german.Where(entry => !entry.Flags.Contains(onlyInCompound, StringComparison.Ordinal))
            .Select(entry => entry.Word)
            .ToHashSet(StringComparer.Ordinal);
        var english = Entries(englishDic).Select(entry => entry.Word).ToHashSet(StringComparer.Ordinal);
        foreach (var (word, flags) in german)
        {
            if (!IsCapitalised(word) || germanWords.Contains(word.ToLowerInvariant())
                || !flags.All(flag => NameFlags.Contains(flag, StringComparison.Ordinal))
                || !english.Contains(word) || english.Contains(word.ToLowerInvariant()))
            {
                continue;
            }

            yield return word;
            if (!germanWords.Contains(word + "s"))
            {
                yield return word + "s";
            }
        }
    }

    /// <summary>The entries of the dictionary that are words by themselves (not only parts of compounds), as it writes them.</summary>
    public static IEnumerable<string> Words(string germanDic)
    {
        var onlyInCompound = HunspellAffixes.Load(Path.ChangeExtension(germanDic, ".aff")).OnlyInCompoundFlag ?? "\0";
        return Entries(germanDic).Where(entry => !entry.Flags.Contains(onlyInCompound, StringComparison.Ordinal)).Select(entry => entry.Word);
    }

    private static bool IsCapitalised(string word) =>
        word.Length > 1 && char.IsUpper(word[0]) && word.Skip(1).All(char.IsLower);

    private static IEnumerable<(string Word, string Flags)> Entries(string dicPath) =>
        File.ReadLines(dicPath, Encoding.UTF8)
            .Skip(1)
            .Select(line => line.Split('\t', ' ')[0].Split('/', 2))
            .Select(parts => (parts[0], parts.Length > 1 ? parts[1] : string.Empty));
}
