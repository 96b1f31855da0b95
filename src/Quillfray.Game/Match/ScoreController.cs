using System.Globalization;
using System.Text;
using Quillfray.Engine.Core;
using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>
/// Keeps the word being built, judges every finished path (repeated, taken by the opponent, valid, or not a word),
/// keeps both players' scores, best words and found words, tells the screen, and sends each of the player's scored
/// words to the opponent. A word scores the sum of its tiles' points (as they were when each was added) times
/// <see cref="Multiplier"/>.
/// </summary>
public sealed class ScoreController : Behaviour
{
    /// <summary>The effect of an accepted word.</summary>
    public const string WordMadeSound = "WordMadeFX";

    /// <summary>The effect of a refused word.</summary>
    public const string BadWordSound = "BadWordFX";

    private readonly StringBuilder _sbCurrentWord = new(64);
    private readonly StringBuilder _currentLetterIds = new(64);

    /// <summary>A refused path shorter than this is no word to suggest.</summary>
    public const int MinTriedLength = 3;

    /// <summary>Room for the words of a match, so that scoring one does not grow the lists.</summary>
    private const int WordsCapacity = 128;

    // The word along the path comes out of this pool, so tracing a path makes no new string once the board's words
    // (and their beginnings) and its short paths are in it.
    private readonly TextPool _pathTexts = new();
    private readonly List<int> _pathPoints = [];
    private int _currentWordScore;
    private int _totalScore;
    private List<string> _wordsDone = [];
    private int _bestWordScore;
    private string _bestWord = string.Empty;
    private string _longestWord = string.Empty;
    private int _opponentScore;
    private List<string> _opponentWordsDone = [];
    private List<string> _refusedWords = [];
    private int _opponentBestWordScore;
    private string _opponentBestWord = string.Empty;
    private EventParam _evParam = new();

    /// <summary>1, or the near-end multiplier once that phase has started.</summary>
    public int Multiplier { get; set; } = 1;

    /// <summary>The found-words panel.</summary>
    public ScoreWordsPanel? ScoreWordsPanel { get; set; }

    /// <summary>The opponent's words of this match; set before the first frame.</summary>
    public OpponentFeed OpponentFeed { get; set; } = new();

    /// <summary>An opponent's word has been counted: <see cref="OpponentScore"/> and the opponent's words include it.</summary>
    public event Action<OpponentWord>? OpponentScoreSet;

    /// <summary>The player's score.</summary>
    public int PlayerScore => _totalScore;

    /// <summary>The opponent's score as last reported.</summary>
    public int OpponentScore => _opponentScore;

    /// <summary>The player's highest-scoring word (the first of equals).</summary>
    public string BestWord => _bestWord;

    /// <summary>Points of <see cref="BestWord"/>.</summary>
    public int BestWordScore => _bestWordScore;

    /// <summary>The opponent's highest-scoring word.</summary>
    public string BestWordOpponent => _opponentBestWord;

    /// <summary>Points of <see cref="BestWordOpponent"/>.</summary>
    public int BestWordScoreOpponent => _opponentBestWordScore;

    /// <summary>The player's longest scored word.</summary>
    public string LongestWord => _longestWord;

    /// <summary>The player's scored words, in order.</summary>
    public IReadOnlyList<string> PlayerWords => _wordsDone;

    /// <summary>
    /// The paths of at least <see cref="MinTriedLength"/> letters the player finished that the board's list refused,
    /// each once, in the order tried: the words the player may suggest after the match.
    /// </summary>
    public IReadOnlyList<string> RefusedWords => _refusedWords;

    /// <summary>The opponent's scored words, in order.</summary>
    public IReadOnlyList<string> OpponentWords => _opponentWordsDone;

    /// <summary>The word being built.</summary>
    public string CurrentWord => _sbCurrentWord.ToString();

    /// <summary>The tile-id list of the path being built.</summary>
    public string CurrentLetterIds => _currentLetterIds.ToString();

    /// <summary>
    /// Copies the tile-id list of the path being built into <paramref name="destination"/> without making a string;
    /// its length, or 0 when it does not fit.
    /// </summary>
    public int CopyLetterIds(Span<char> destination)
    {
        var length = _currentLetterIds.Length;
        if (length > destination.Length)
        {
            return 0;
        }

        _currentLetterIds.CopyTo(0, destination, length);
        return length;
    }

    /// <summary>The running sum of the path's tile points.</summary>
    public int CurrentWordScore => _currentWordScore;

    /// <summary>Resets everything for a new match.</summary>
    public void Initialize()
    {
        _sbCurrentWord.Clear();
        _currentLetterIds.Clear();
        _pathPoints.Clear();
        _currentWordScore = 0;
        _totalScore = 0;
        _bestWordScore = 0;
        _opponentScore = 0;
        _opponentBestWordScore = 0;
        _bestWord = string.Empty;
        _longestWord = string.Empty;
        _opponentBestWord = string.Empty;
        Multiplier = 1;
        _wordsDone = new List<string>(WordsCapacity);
        _opponentWordsDone = new List<string>(WordsCapacity);
        _refusedWords = new List<string>(WordsCapacity);
        _evParam = new EventParam();
        _pathTexts.Fill(WordsController.Instance.Words);
        if (BoardController.Instance is { } board)
        {
            ShortPathTexts.Keep(board.Tiles, _pathTexts);
        }

        ScoreWordsPanel?.Initialize();
    }

    /// <summary>Adds a tile to the word and marks it selected.</summary>
    public void AddLetter(LetterTile tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        _sbCurrentWord.Append(tile.MyLetter);
        Span<char> id = stackalloc char[11];
        tile.TileId.TryFormat(id, out var idLength, default, CultureInfo.InvariantCulture);
        _currentLetterIds.Append(id[..idLength]).Append('|');
        _currentWordScore += tile.MyLetterPoints;
        _pathPoints.Add(tile.MyLetterPoints);
        RaiseCurrentWord();
        tile.AddSelection();
    }

    /// <summary>Takes the last tile off the word and unmarks it.</summary>
    public void RemoveLetter(LetterTile tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        _sbCurrentWord.Length = Math.Max(0, _sbCurrentWord.Length - tile.MyLetter.Length);
        RemoveLastId();
        RaiseCurrentWord();

        // The points taken off are those the tile had when it was added (it may have been doubled since).
        if (_pathPoints.Count > 0)
        {
            _currentWordScore -= _pathPoints[^1];
            _pathPoints.RemoveAt(_pathPoints.Count - 1);
        }

        tile.RemoveSelection(false, false);
    }

    /// <summary>Judges the finished path, scores it when it is a new valid word, and empties it.</summary>
    public void CheckWord(List<LetterTile> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var word = _pathTexts.Get(_sbCurrentWord);
        var accepted = false;
        if (_wordsDone.Contains(word))
        {
            ScoreWordsPanel?.ActivateBubbleAnimation(true);
        }
        else if (_opponentWordsDone.Contains(word))
        {
            ScoreWordsPanel?.ActivateBubbleAnimation(false);
        }
        else if (WordsController.Instance.CheckIfWordIsAMatch(word))
        {
            accepted = true;
            ScoreWord(word);
        }
        else
        {
            if (word.Length >= MinTriedLength && !_refusedWords.Contains(word))
            {
                _refusedWords.Add(word);
            }

            MatchFeedback.Current.Play(BadWordSound);
            ScoreWordsPanel?.ActivateRumbleAnimation();
        }

        if (!accepted)
        {
            _evParam.FloatValue = 0;
        }

        for (var i = path.Count - 1; i >= 0; i--)
        {
            path[i].RemoveSelection(accepted, false);
        }

        path.Clear();
        _currentWordScore = 0;
        _pathPoints.Clear();
        _evParam.StringValue = word;
        _evParam.ExtraInfo = string.Empty;
        _evParam.BoolValue = true;
        EventManager.TriggerEvent(GameEvent.ScoreLetterSet, _evParam);
        _sbCurrentWord.Clear();
        _currentLetterIds.Clear();
    }

    /// <summary>Drops the path being built without judging it (the match has ended under the finger).</summary>
    public void CancelWord(List<LetterTile> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        for (var i = path.Count - 1; i >= 0; i--)
        {
            path[i].RemoveSelection(false, false);
        }

        path.Clear();
        _currentWordScore = 0;
        _pathPoints.Clear();
        _sbCurrentWord.Clear();
        _currentLetterIds.Clear();
        RaiseCurrentWord();
    }

    protected override void Start() => OpponentFeed.WordScored += SetOpponentWord;

    protected override void OnDestroy() => OpponentFeed.WordScored -= SetOpponentWord;

    private void ScoreWord(string word)
    {
        MatchFeedback.Current.Play(WordMadeSound);
        var points = _currentWordScore * Multiplier;
        _totalScore += points;
        _evParam.FloatValue = points;
        _evParam.IntValue = _totalScore;
        _evParam.StringValue = word;
        // The path goes to an opponent's board to flash; the bot has none, and the timeline keeps the path itself.
        _evParam.ExtraInfo = BotController.Instance is { IsBotMatch: true } ? string.Empty : _currentLetterIds.ToString();
        ScoreWordsPanel?.SetWord(WordOwner.Player, word, points);
        EventManager.TriggerEvent(GameEvent.ScoreSet, _evParam);
        _evParam.ByteValue = 0;
        MatchServices.Current.SendEvent(_evParam);
        if (BotController.Instance is { IsBotMatch: true } bot)
        {
            bot.AddPlayerWord(word);
        }

        _wordsDone.Add(word);
        if (points > _bestWordScore && !WordsController.Instance.IsVulgar(word))
        {
            _bestWordScore = points;
            _bestWord = word;
        }

        if (word.Length > _longestWord.Length)
        {
            _longestWord = word;
        }

        _evParam.IntValue = points;
    }

    private void SetOpponentWord(OpponentWord scored)
    {
        if (scored.Points > _opponentBestWordScore && !WordsController.Instance.IsVulgar(scored.Word))
        {
            _opponentBestWordScore = scored.Points;
            _opponentBestWord = scored.Word;
        }

        _opponentWordsDone.Add(scored.Word);
        // The sender's total only grows; a word that arrives after a later one (sent again after its room was
        // recovered on another node) must not take the total back.
        _opponentScore = Math.Max(_opponentScore, scored.TotalScore);
        ScoreWordsPanel?.SetWord(WordOwner.Opponent, scored.Word, scored.Points);
        EventRaiser.Raise(OpponentScoreSet, scored, nameof(OpponentScoreSet));
    }

    /// <summary>Takes the last tile id and its "|" off the end of the tile-id list.</summary>
    private void RemoveLastId()
    {
        var end = _currentLetterIds.Length - 1; // the last id's "|"
        while (end > 0 && _currentLetterIds[end - 1] != '|')
        {
            end--;
        }

        _currentLetterIds.Length = Math.Max(0, end);
    }

    private void RaiseCurrentWord()
    {
        _evParam.StringValue = _pathTexts.Get(_sbCurrentWord);
        _evParam.BoolValue = false;
        _evParam.FloatValue = 0;
        EventManager.TriggerEvent(GameEvent.ScoreLetterSet, _evParam);
    }
}
