using Quillfray.Engine.Core;
using Quillfray.Game.Core;
using Quillfray.Game.Online;

namespace Quillfray.Game.Match;

/// <summary>
/// The simulated opponent. It takes a name and a level close to the player's and, during play, draws words from the
/// board's own list at random intervals, scoring them with the board's letter values. Its words reach the match through
/// its <see cref="OpponentFeed"/>, exactly like a real opponent's. The player can freeze it; it never
/// freezes the player. One bot exists for the whole run; it survives scene changes.
/// </summary>
/// <remarks>
/// It alternates two to four short words (3 characters or fewer) with one long word. When the list it should draw
/// from is empty it draws from the other one, and when both are empty it lets the turn pass.
/// </remarks>
public sealed class BotController : Behaviour
{
    public const int MinMinSeconds = 2;
    public const int MinMaxSeconds = 8;
    public const int MaxMinSeconds = 7;
    public const int MaxMaxSeconds = 13;
    public const int MinMinCount = 1;
    public const int MaxMinCount = 2;
    public const int MinMaxCount = 2;
    public const int MaxMaxCount = 5;

    /// <summary>The name of the repeating bot tick.</summary>
    public const string BotTickName = nameof(BotTick);

    /// <summary>The name of the pending end of a freeze.</summary>
    public const string UnfreezeName = nameof(Unfreeze);

    /// <summary>Room for the words of a match, so that a word played does not grow the lists.</summary>
    private const int WordsCapacity = 128;

    private readonly List<string> _wordsDone = new(WordsCapacity);
    private readonly List<string> _playerWordsDone = new(WordsCapacity);
    private List<string>? _currentListToCheck;
    private bool _initBot;
    private int _initRangeToMatch = MinMinSeconds;
    private int _endRangeToMatch = MinMaxSeconds;
    private int _currentSecondsToMatch;
    private int _countToChangeList;
    private int _totalScore;
    private int _multiplier = 1;

    /// <summary>The one bot.</summary>
    public static BotController? Instance { get; private set; }

    /// <summary>The shared generator of the bot's choices; tests may seed it.</summary>
    public static Random Random { get; set; } = new();

    /// <summary>Index of this match's name and avatar.</summary>
    public int RandomNumber { get; private set; }

    /// <summary>The avatars, one per name, set up with the screens (any picture object the screen can show).</summary>
    public IList<object?> BotAvatars { get; } = [];

    /// <summary>True while the current match is against the bot.</summary>
    public bool IsBotMatch => _initBot;

    /// <summary>The bot's score in this match.</summary>
    public int TotalScore => _totalScore;

    /// <summary>Seconds (ticks) until the bot's next word attempt.</summary>
    public int SecondsToNextAttempt => _currentSecondsToMatch;

    /// <summary>The current pause range [low, high) in whole seconds.</summary>
    public (int Low, int High) PauseRange => (_initRangeToMatch, _endRangeToMatch);

    /// <summary>The match the bot plays in hears its words here; the match builder hands it each new match's feed.</summary>
    public OpponentFeed? OpponentFeed { get; set; }

    /// <summary>True while the bot is frozen.</summary>
    public bool IsFrozen => IsInvoking(UnfreezeName);

    /// <summary>
    /// The bot's card for the room's opponent record: a random name, its index as rating, an experience close to the
    /// player's, no social-network id. Marks the match as a bot match.
    /// </summary>
    public PlayerRoomInfo GetBotInfo()
    {
        RandomNumber = Random.Next(0, BotNames.All.Count);
        _initBot = true;
        return new PlayerRoomInfo
        {
            UserId = 0,
            Username = BotNames.All[RandomNumber],
            Elo = RandomNumber,
            Xp = MatchServices.Current.PlayerExperience + Random.Next(0, 10),
            SocialId = string.Empty,
        };
    }

    /// <summary>The bot's picture for this match, or null when the screens set up none for it.</summary>
    public object? GetBotAvatar() => RandomNumber < BotAvatars.Count ? BotAvatars[RandomNumber] : null;

    /// <summary>Starts the bot's play with the first second of the match.</summary>
    public void PlayGame()
    {
        _totalScore = 0;
        _playerWordsDone.Clear();
        _wordsDone.Clear();
        _currentSecondsToMatch = Random.Next(_initRangeToMatch, _endRangeToMatch);
        _currentListToCheck = null; // so that a match always begins on the short words
        ChooseList();
        _multiplier = 1;
        CancelInvoke(UnfreezeName);
        CancelInvoke(BotTickName);
        InvokeRepeating(BotTickName, 0f, 1f);
    }

    /// <summary>Remembers a word the player scored, so the bot does not play it again.</summary>
    public void AddPlayerWord(string word) => _playerWordsDone.Add(word);

    /// <summary>Stops the bot's words for <see cref="GameConfig.FreezeSeconds"/>; the pause does not run down meanwhile.</summary>
    public void FreezeBot()
    {
        if (!IsInvoking(BotTickName) && !IsFrozen)
        {
            return; // not playing
        }

        CancelInvoke(BotTickName);
        CancelInvoke(UnfreezeName);
        Invoke(UnfreezeName, GameConfig.FreezeSeconds);
    }

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }

        Instance = this;
        Scenes.DontDestroyOnLoad(GameObject.Root);
    }

    protected override void Start() => EventManager.StartListening(GameEvent.GameEnd, StopPlay);

    protected override void OnDestroy()
    {
        EventManager.StopListening(GameEvent.GameEnd, StopPlay);
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void StopPlay(EventParam param)
    {
        CancelInvoke(BotTickName);
        CancelInvoke(UnfreezeName);
        _initBot = false;
    }

    private void Unfreeze() => InvokeRepeating(BotTickName, 0f, 1f);

    private void BotTick()
    {
        if (_currentSecondsToMatch <= 0)
        {
            TryWord();
            _currentSecondsToMatch = Random.Next(_initRangeToMatch, _endRangeToMatch);
        }

        _currentSecondsToMatch--;
        if (_multiplier == 1 && BoardController.Instance is { IsNearToEnd: true })
        {
            _multiplier = GameConfig.MultiplierValue;
        }
    }

    private void TryWord()
    {
        var words = WordsController.Instance;
        var list = _currentListToCheck is { Count: > 0 } ? _currentListToCheck : OtherList(words);
        if (list is not { Count: > 0 })
        {
            return; // the board has no word left to draw from
        }

        var word = list[Random.Next(0, list.Count)];
        if (_wordsDone.Contains(word) || _playerWordsDone.Contains(word))
        {
            return;
        }

        var points = words.PointsOf(word, _multiplier);
        _totalScore += points;
        _wordsDone.Add(word);
        OpponentFeed?.ScoreWord(new OpponentWord(word, points, _totalScore, string.Empty));

        (_initRangeToMatch, _endRangeToMatch) = word.Length > WordsController.ShortWordMaxLength
            ? (MaxMinSeconds, MaxMaxSeconds)
            : (MinMinSeconds, MinMaxSeconds);
        _countToChangeList--;
        if (_countToChangeList <= 0)
        {
            ChooseList();
        }
    }

    /// <summary>The list the bot is not on now (the short list when it is on neither).</summary>
    private List<string> OtherList(WordsController words) =>
        ReferenceEquals(_currentListToCheck, words.ListShortWords) ? words.ListLongWords : words.ListShortWords;

    private void ChooseList()
    {
        var words = WordsController.Instance;
        if (ReferenceEquals(_currentListToCheck, words.ListShortWords))
        {
            _currentListToCheck = words.ListLongWords;
            _countToChangeList = Random.Next(MinMinCount, MaxMinCount);
        }
        else
        {
            _currentListToCheck = words.ListShortWords;
            _countToChangeList = Random.Next(MinMaxCount, MaxMaxCount);
        }
    }
}
