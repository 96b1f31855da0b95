using Quillfray.Words;

namespace Quillfray.Game.Match;

/// <summary>
/// The valid words of the current board (they come with the board; the client has no dictionary of its own) and the
/// points of each face on it. A path is a word exactly when its text, letter case included, is in the list.
/// </summary>
public sealed class WordsController
{
    /// <summary>Words longer than this many characters are long words.</summary>
    public const int ShortWordMaxLength = 3;

    private readonly List<string> _words = [];
    private readonly HashSet<string> _wordSet = new(StringComparer.Ordinal);
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _wordsByCharacters;
    private IReadOnlySet<string> _vulgarWords = new HashSet<string>();
    private readonly Dictionary<string, int> _letterValues = new(StringComparer.Ordinal);

    /// <summary>Creates an empty word keeper (the run has one, <see cref="Instance"/>).</summary>
    public WordsController() => _wordsByCharacters = _wordSet.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The one word keeper of the run.</summary>
    public static WordsController Instance { get; } = new();

    /// <summary>The board language the words belong to, or null for a board that named none.</summary>
    public BoardLanguage? Language { get; private set; }

    /// <summary>Every valid word of the board, in list order.</summary>
    public IReadOnlyList<string> Words => _words;

    /// <summary>The valid words longer than 3 characters but the vulgar ones, in list order (the bot's).</summary>
    public List<string> ListLongWords { get; } = [];

    /// <summary>The valid words of 3 characters or fewer but the vulgar ones, in list order (the bot's).</summary>
    public List<string> ListShortWords { get; } = [];

    /// <summary>Face text → points, for the faces on the board (the first tile in id order wins).</summary>
    public IReadOnlyDictionary<string, int> LetterValues => _letterValues;

    /// <summary>Points of a word spelt with the board's faces, times <paramref name="multiplier"/> (see <see cref="WordPoints.Of"/>).</summary>
    public int PointsOf(string word, int multiplier) => WordPoints.Of(word, _letterValues, multiplier);

    /// <summary>
    /// Takes the board's words (already read from the word list text) and empties the letter values. The vulgar words
    /// of <paramref name="language"/> (<see cref="WordListRules.Vulgar"/>) count but are left out of the bot's lists.
    /// </summary>
    public void Initialize(IEnumerable<string> words, BoardLanguage? language = null)
    {
        ArgumentNullException.ThrowIfNull(words);
        Language = language;
        _vulgarWords = language is { } board ? WordListRules.VulgarWordsOf(board) : new HashSet<string>();
        _words.Clear();
        _wordSet.Clear();
        ListLongWords.Clear();
        ListShortWords.Clear();
        foreach (var word in words)
        {
            _words.Add(word);
            _wordSet.Add(word);
            if (!_vulgarWords.Contains(word))
            {
                (word.Length > ShortWordMaxLength ? ListLongWords : ListShortWords).Add(word);
            }
        }

        _letterValues.Clear();
    }

    /// <summary>True when <paramref name="word"/> is a vulgar word of the board's language: never shown as a best word.</summary>
    public bool IsVulgar(string word) => _vulgarWords.Contains(word);

    /// <summary>True when <paramref name="word"/> is one of the board's words.</summary>
    public bool CheckIfWordIsAMatch(string word) => _wordSet.Contains(word);

    /// <summary>True when <paramref name="characters"/> spell one of the board's words (looked up without making a string).</summary>
    public bool CheckIfWordIsAMatch(ReadOnlySpan<char> characters) => _wordsByCharacters.Contains(characters);

    /// <summary>Offers a face and its points; a face already known keeps its first value.</summary>
    public void AddLetterValue(string letter, int points)
    {
        ArgumentNullException.ThrowIfNull(letter);
        _letterValues.TryAdd(letter, points);
    }
}
