namespace Quillfray.Words;

/// <summary>
/// One language's dictionary as a compact, immutable DAWG (a trie whose nodes with the same words below them are
/// one): every node is 8 bytes (a child bitmask over the language's letters and the index of its first child, with
/// the end-of-word flag packed in) and a count of the words under its siblings before it, which numbers each word
/// (<see cref="LexiconGraph"/>). A lexicon is never changed after it is built, so any number of
/// <see cref="BoardSolver"/>s on any threads can share it.
/// </summary>
public sealed class Lexicon
{
    private static readonly Lexicon?[] s_loaded = new Lexicon?[BoardLanguages.All.Count];
    private static readonly object[] s_loadGates = BoardLanguages.All.Select(_ => new object()).ToArray();

    private readonly Stack<BoardSolver> _idleSolvers = new();
    private FaceDeck? _deck;
    private IReadOnlySet<string> _vulgar = new HashSet<string>();

    private Lexicon(LetterSet letters, LetterIndex index, LexiconGraph graph)
    {
        Letters = letters;
        Index = index;
        Graph = graph;
        Faces = new FaceTable(letters, index);
    }

    /// <summary>The tiles of the language this dictionary belongs to.</summary>
    public LetterSet Letters { get; }

    /// <summary>The number of distinct words in the dictionary.</summary>
    public int WordCount => Graph.WordCount;

    /// <summary>The number of nodes, the root included.</summary>
    public int NodeCount => Graph.Nodes.Length;

    /// <summary>The memory the nodes and the letter table take, in bytes.</summary>
    public long ByteSize => Graph.ByteSize + Index.ByteSize;

    internal LexiconGraph Graph { get; }

    internal LetterIndex Index { get; }

    internal FaceTable Faces { get; }

    /// <summary>The faces prepared for drawing boards (made on first use).</summary>
    internal FaceDeck Deck => LazyInitializer.EnsureInitialized(ref _deck, () => new FaceDeck(Letters));

    /// <summary>
    /// The dictionary of a board language, read from its word list the first time it is asked for and shared from
    /// then on. Safe to call from any thread; a failed load is not remembered, so a later call tries again.
    /// </summary>
    /// <exception cref="WordListException">The language's list file is missing or unreadable.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a defined board language.</exception>
    public static Lexicon Get(BoardLanguage language)
    {
        var slot = (int)language;
        ArgumentOutOfRangeException.ThrowIfNegative(slot, nameof(language));
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, s_loaded.Length, nameof(language));
        var loaded = Volatile.Read(ref s_loaded[slot]);
        if (loaded is not null)
        {
            return loaded;
        }

        lock (s_loadGates[slot])
        {
            loaded = s_loaded[slot];
            if (loaded is null)
            {
                loaded = Load(language);
                Volatile.Write(ref s_loaded[slot], loaded);
            }

            return loaded;
        }
    }

    /// <summary>
    /// Builds a dictionary from any words (duplicates and words with letters outside <paramref name="letters"/>'s
    /// alphabet are left out). Meant for fixtures and tools; the game's languages come from <see cref="Get"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The alphabet has more than 32 letters.</exception>
    public static Lexicon Build(LetterSet letters, IEnumerable<string> words)
    {
        ArgumentNullException.ThrowIfNull(letters);
        ArgumentNullException.ThrowIfNull(words);
        var index = IndexOf(letters);
        var sorted = words.Where(word => word.Length > 0 && index.CanSpell(word)).ToArray();
        if (!IsSortedOrdinal(sorted))
        {
            Array.Sort(sorted, StringComparer.Ordinal);
        }

        return FromSorted(letters, index, sorted);
    }

    /// <summary>True when <paramref name="word"/> (in the list's upper case) is in the dictionary.</summary>
    public bool Contains(ReadOnlySpan<char> word)
    {
        var node = 0;
        foreach (var letter in word)
        {
            var letterIndex = Index.Of(letter);
            if (letterIndex < 0 || !Graph.TryStep(node, letterIndex, out node))
            {
                return false;
            }
        }

        return word.Length > 0 && Graph.IsWord(node);
    }

    /// <summary>
    /// True when <paramref name="word"/> (in the list's upper case) is a vulgar word of the language's reviewed rules
    /// (<see cref="WordListRules.Vulgar"/>): it counts, but is never shown as a best word nor played by the bot.
    /// </summary>
    public bool IsVulgar(string word) => _vulgar.Contains(word);

    /// <summary>True when every character of <paramref name="text"/> is a letter of this dictionary's alphabet.</summary>
    public bool CanSpell(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Index.CanSpell(text);
    }

    /// <summary>Reads and builds a language's dictionary without caching it (the bench times this).</summary>
    /// <remarks>
    /// The compact form the build makes beside the list (<see cref="CompactLexiconFile"/>) is read when it was made
    /// from this very list; otherwise the list is parsed (<see cref="LoadText"/>).
    /// </remarks>
    internal static Lexicon Load(BoardLanguage language, string? directory = null)
    {
        var lexicon = CompactLexiconFile.TryRead(language, directory) ?? LoadText(language, directory);
        lexicon._vulgar = WordListRules.Read(WordListRules.PathOf(language, directory), lexicon.Letters).Vulgar;
        return lexicon;
    }

    /// <summary>
    /// Reads and builds a language's dictionary from its word list's text. The list is checked, as it is read, to hold
    /// normalised words in strict ordinal order, so its words go to the trie as they come, without the filtering and
    /// sorting of <see cref="Build"/>.
    /// </summary>
    internal static Lexicon LoadText(BoardLanguage language, string? directory = null)
    {
        var letters = LetterSets.For(language);
        return FromSorted(letters, IndexOf(letters), WordListFiles.ReadWords(language, directory).ToArray());
    }

    /// <summary>
    /// A dictionary over nodes as <see cref="DawgBuilder"/> lays them out (from a compact file), or null when they
    /// are not a consistent graph (<see cref="LexiconGraph.IsConsistent"/>).
    /// </summary>
    internal static Lexicon? FromNodes(LetterSet letters, ulong[] nodes, int[] highCounts, int wordCount)
    {
        var index = IndexOf(letters);
        var graph = new LexiconGraph(nodes, highCounts, wordCount, index.Count);
        return graph.IsConsistent() ? new Lexicon(letters, index, graph) : null;
    }

    /// <summary>A solver for the caller's exclusive use until it is handed back with <see cref="ReturnSolver"/>.</summary>
    internal BoardSolver RentSolver()
    {
        lock (_idleSolvers)
        {
            if (_idleSolvers.TryPop(out var solver))
            {
                return solver;
            }
        }

        return new BoardSolver(this);
    }

    internal void ReturnSolver(BoardSolver solver)
    {
        lock (_idleSolvers)
        {
            _idleSolvers.Push(solver);
        }
    }

    private static LetterIndex IndexOf(LetterSet letters) =>
        new(letters.Alphabet + string.Concat(letters.Faces.Select(face => face.Text)));

    private static Lexicon FromSorted(LetterSet letters, LetterIndex index, string[] sorted)
    {
        return new Lexicon(letters, index, DawgBuilder.Fold(new TrieBuilder(index, sorted).Build(), index.Count));
    }

    private static bool IsSortedOrdinal(string[] words)
    {
        for (var i = 1; i < words.Length; i++)
        {
            if (string.CompareOrdinal(words[i - 1], words[i]) > 0)
            {
                return false;
            }
        }

        return true;
    }
}
