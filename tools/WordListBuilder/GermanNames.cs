using System.Text;

namespace Quillfray.Tools.WordListBuilder;

/// <summary>
/// The proper names of the German hunspell dictionary, which capitalises them like its nouns. An entry is a name
/// when it is capitalised, the dictionary has no lower-case word of the same letters (essen makes Essen a noun),
/// and it takes no affix but the genitive S: either it also lacks the compounding flag that the dictionary gives
/// its nouns and place names (Peter/SM, Goethe/S, Lars), or it is a place name with that flag that the English
/// dictionary lists capitalised (Berlin/Sm). Each name comes with its genitive (Peters).
/// </summary>
internal static class GermanNames
{
    private const string GenitiveFlags = "SM";
    private const string CompoundFlag = "m";

    public static IEnumerable<string> Read(string germanDic, string englishDic)
    {
        // Lower-case entries that are only parts of compounds (berlin, as in Ostberlin) are no words.
        var onlyInCompound = HunspellAffixes.Load(Path.ChangeExtension(germanDic, ".aff")).OnlyInCompoundFlag ?? "\0";
        var german = Entries(germanDic).ToList();
        var germanWords = german.Where(entry => !entry.Flags.Contains(onlyInCompound, StringComparison.Ordinal))
            .Select(entry => entry.Word)
            .ToHashSet(StringComparer.Ordinal);
        var englishCapitalised = Entries(englishDic)
            .Select(entry => entry.Word)
            .Where(IsCapitalised)
            .ToHashSet(StringComparer.Ordinal);
        foreach (var (word, flags) in german)
        {
            if (!IsCapitalised(word) || germanWords.Contains(word.ToLowerInvariant()))
            {
                continue;
            }

            var onlyGenitive = flags.All(flag => GenitiveFlags.Contains(flag, StringComparison.Ordinal));
            var placeName = flags.All(flag => (GenitiveFlags + CompoundFlag).Contains(flag, StringComparison.Ordinal))
                && englishCapitalised.Contains(word);
            if (onlyGenitive || placeName)
            {
                yield return word;
                yield return word + "s";
            }
        }
    }

    private static bool IsCapitalised(string word) =>
        word.Length > 1 && char.IsUpper(word[0]) && word.Skip(1).All(char.IsLower);

    private static IEnumerable<(string Word, string Flags)> Entries(string dicPath) =>
        File.ReadLines(dicPath, Encoding.UTF8)
            .Skip(1)
            .Select(line => line.Split('\t', ' ')[0].Split('/', 2))
            .Select(parts => (parts[0], parts.Length > 1 ? parts[1] : string.Empty));
}
