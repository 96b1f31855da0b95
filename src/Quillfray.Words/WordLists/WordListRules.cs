using System.Collections.Frozen;

namespace Quillfray.Words;

/// <summary>
/// The reviewed rules of a language's list (<c>data/wordlists/rules/&lt;code&gt;.txt</c>, shared by the lists of
/// one language: "en" serves EN_UK and EN_US): lines <c>drop: w1 w2 ...</c> (entries of the sources that are no
/// words: abbreviations, names), <c>slur: ...</c> (never words), <c>keep: ...</c> (words a filter of the builder
/// would drop) and <c>vulgar: ...</c> (words that count but are never shown as a best word nor played by the bot).
/// A section may come on many lines; <c>#</c> starts a comment. Words are written as the dictionaries write them
/// and compared folded as the lists fold them.
/// </summary>
public sealed class WordListRules
{
    private static readonly string[] s_sections = ["drop", "slur", "keep", "vulgar"];
    private static readonly IReadOnlySet<string>?[] s_vulgarByLanguage = new IReadOnlySet<string>?[BoardLanguages.All.Count];

    private readonly Dictionary<string, HashSet<string>> _sections;

    private WordListRules(Dictionary<string, HashSet<string>> sections)
    {
        _sections = sections;
        NotWords = sections["drop"].Union(sections["slur"]).ToFrozenSet(StringComparer.Ordinal);
    }

    /// <summary>No rules.</summary>
    public static WordListRules None { get; } = new(s_sections.ToDictionary(name => name, _ => new HashSet<string>(StringComparer.Ordinal)));

    /// <summary>Entries that are no words (the drop and slur sections).</summary>
    public IReadOnlySet<string> NotWords { get; }

    /// <summary>Slurs: never words.</summary>
    public IReadOnlySet<string> Slurs => _sections["slur"];

    /// <summary>Words that a filter of the builder would drop.</summary>
    public IReadOnlySet<string> Kept => _sections["keep"];

    /// <summary>Words that count but are never shown as a best word nor played by the bot.</summary>
    public IReadOnlySet<string> Vulgar => _sections["vulgar"];

    /// <summary>
    /// The vulgar words of a language, from the rules beside the shipped lists, read once; none when the file is
    /// missing or unreadable (a game never fails for want of them).
    /// </summary>
    public static IReadOnlySet<string> VulgarWordsOf(BoardLanguage language)
    {
        var slot = (int)language;
        ArgumentOutOfRangeException.ThrowIfNegative(slot, nameof(language));
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, s_vulgarByLanguage.Length, nameof(language));
        return LazyInitializer.EnsureInitialized(ref s_vulgarByLanguage[slot], () =>
        {
            try
            {
                return Read(PathOf(language), LetterSets.For(language)).Vulgar;
            }
            catch (WordListException)
            {
                return new HashSet<string>();
            }
        });
    }

    /// <summary>The rules file of a language in the list folder (the default folder when none is given).</summary>
    public static string PathOf(BoardLanguage language, string? directory = null) =>
        Path.Combine(directory ?? WordListFiles.DefaultDirectory, "rules", $"{language.ToString()[..2].ToLowerInvariant()}.txt");

    /// <summary>The rules of <paramref name="letters"/>' language from <paramref name="path"/>, words folded; none when there is no file.</summary>
    /// <exception cref="WordListException">The file names an unknown section or cannot be read.</exception>
    public static WordListRules Read(string path, LetterSet letters)
    {
        ArgumentNullException.ThrowIfNull(letters);
        if (!File.Exists(path))
        {
            return None;
        }

        var sections = s_sections.ToDictionary(name => name, _ => new HashSet<string>(StringComparer.Ordinal));
        try
        {
            var number = 0;
            foreach (var raw in File.ReadLines(path))
            {
                number++;
                var line = raw.Split('#', 2)[0];
                if (string.IsNullOrWhiteSpace(line))
                {
                    continue;
                }

                var colon = line.IndexOf(':', StringComparison.Ordinal);
                var name = colon < 0 ? line.Trim() : line[..colon].Trim();
                if (colon < 0 || !sections.TryGetValue(name, out var words))
                {
                    throw new WordListException($"{path}:{number}: a line is \"drop:\", \"slur:\", \"keep:\" or \"vulgar:\" and words, not \"{line.Trim()}\".");
                }

                foreach (var entry in line[(colon + 1)..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
                {
                    words.Add(letters.TryNormalise(entry, out var word)
                        ? word
                        : throw new WordListException($"{path}:{number}: \"{entry}\" cannot be spelt in {letters.Language}."));
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new WordListException($"Cannot read the word-list rules {path}: {exception.Message}", exception);
        }

        return new WordListRules(sections);
    }
}
