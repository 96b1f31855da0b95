using Quillfray.Engine.Core;
using Quillfray.Game.Core;
using Quillfray.Game.Online;

namespace Quillfray.Game.Match;

/// <summary>
/// The simulated opponent. It takes a name and a level close to the player's and, during play, draws words from the
/// board's own list at random intervals, scoring them with the board's letter values. Its words reach the match as
/// <see cref="EVENT_TYPE.SCORE_OPPONENT_WORD"/>, exactly like a real opponent's. The player can freeze it; it never
/// freezes the player. One bot exists for the whole run; it survives scene changes.
/// </summary>
/// <remarks>
/// It alternates two to four short words (3 characters or fewer) with one long word. When the list it should draw
/// from is empty it draws from the other one, and when both are empty it lets the turn pass.
/// </remarks>
public sealed class BotController : Behaviour
{
    public const int MIN_MIN_SECS = 2;
    public const int MIN_MAX_SECS = 8;
    public const int MAX_MIN_SECS = 7;
    public const int MAX_MAX_SECS = 13;
    public const int MIN_MIN_COUNT = 1;
    public const int MAX_MIN_COUNT = 2;
    public const int MIN_MAX_COUNT = 2;
    public const int MAX_MAX_COUNT = 5;

    /// <summary>The name of the repeating bot tick.</summary>
    public const string BotTickName = nameof(BotTick);

    /// <summary>The name of the pending end of a freeze.</summary>
    public const string UnfreezeName = nameof(Unfreeze);

    private readonly List<string> m_listWordsDone = [];
    private readonly List<string> m_listPlayerWordsDone = [];
    private List<string>? m_currentListToCheck;
    private EventParam m_evParam = new();
    private bool m_boolInitBot;
    private int m_intInitRangeToMatch = MIN_MIN_SECS;
    private int m_intEndRangeToMatch = MIN_MAX_SECS;
    private int m_intCurrentSecondsToMatch;
    private int m_intCountToChangeList;
    private int m_intTotalScore;
    private int m_intMultipier = 1;

    /// <summary>The one bot.</summary>
    public static BotController? Instance { get; private set; }

    /// <summary>The shared generator of the bot's choices; tests may seed it.</summary>
    public static Random Random { get; set; } = new();

    /// <summary>Index of this match's name and avatar.</summary>
    public int RandomNumber { get; private set; }

    /// <summary>The avatars, one per name, set up with the screens (any picture object the screen can show).</summary>
    public IList<object?> BotAvatars { get; } = [];

    /// <summary>True while the current match is against the bot.</summary>
    public bool IsBotMatch => m_boolInitBot;

    /// <summary>The bot's score in this match.</summary>
    public int TotalScore => m_intTotalScore;

    /// <summary>Seconds (ticks) until the bot's next word attempt.</summary>
    public int SecondsToNextAttempt => m_intCurrentSecondsToMatch;

    /// <summary>The current pause range [low, high) in whole seconds.</summary>
    public (int Low, int High) PauseRange => (m_intInitRangeToMatch, m_intEndRangeToMatch);

    /// <summary>True while the bot is frozen.</summary>
    public bool IsFrozen => IsInvoking(UnfreezeName);

    /// <summary>
    /// The bot's card for the room's opponent record: a random name, its index as rating, an experience close to the
    /// player's, no social-network id. Marks the match as a bot match.
    /// </summary>
    public PlayerRoomInfo GetBotInfo()
    {
        RandomNumber = Random.Next(0, BotNames.All.Count);
        m_boolInitBot = true;
        return new PlayerRoomInfo
        {
            userid = 0,
            username = BotNames.All[RandomNumber],
            elo = RandomNumber,
            xp = MatchServices.Current.PlayerExperience + Random.Next(0, 10),
            FBid = string.Empty,
        };
    }

    /// <summary>The bot's picture for this match, or null when the screens set up none for it.</summary>
    public object? GetBotAvatar() => RandomNumber < BotAvatars.Count ? BotAvatars[RandomNumber] : null;

    /// <summary>Starts the bot's play with the first second of the match.</summary>
    public void PlayGame()
    {
        m_intTotalScore = 0;
        m_evParam = new EventParam();
        m_listPlayerWordsDone.Clear();
        m_listWordsDone.Clear();
        m_intCurrentSecondsToMatch = Random.Next(m_intInitRangeToMatch, m_intEndRangeToMatch);
        m_currentListToCheck = null; // so that a match always begins on the short words
        ChooseList();
        m_intMultipier = 1;
        CancelInvoke(UnfreezeName);
        CancelInvoke(BotTickName);
        InvokeRepeating(BotTickName, 0f, 1f);
    }

    /// <summary>Remembers a word the player scored, so the bot does not play it again.</summary>
    public void AddPlayerWord(string word) => m_listPlayerWordsDone.Add(word);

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

    protected override void Start() => EventManager.StartListening(EVENT_TYPE.GAME_END, StopPlay);

    protected override void OnDestroy()
    {
        EventManager.StopListening(EVENT_TYPE.GAME_END, StopPlay);
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void StopPlay(EventParam param)
    {
        CancelInvoke(BotTickName);
        CancelInvoke(UnfreezeName);
        m_boolInitBot = false;
    }

    private void Unfreeze() => InvokeRepeating(BotTickName, 0f, 1f);

    private void BotTick()
    {
        if (m_intCurrentSecondsToMatch <= 0)
        {
            TryWord();
            m_intCurrentSecondsToMatch = Random.Next(m_intInitRangeToMatch, m_intEndRangeToMatch);
        }

        m_intCurrentSecondsToMatch--;
        if (m_intMultipier == 1 && BoardController.instance is { IsNearToEnd: true })
        {
            m_intMultipier = GameConfig.MultiplierValue;
        }
    }

    private void TryWord()
    {
        var words = WordsController.instance;
        var list = m_currentListToCheck is { Count: > 0 } ? m_currentListToCheck : OtherList(words);
        if (list is not { Count: > 0 })
        {
            return; // the board has no word left to draw from
        }

        var word = list[Random.Next(0, list.Count)];
        if (m_listWordsDone.Contains(word) || m_listPlayerWordsDone.Contains(word))
        {
            return;
        }

        var points = words.PointsOf(word, m_intMultipier);
        m_intTotalScore += points;
        m_evParam.strValue = word;
        m_evParam.flValue = points;
        m_evParam.intValue = m_intTotalScore;
        m_evParam.strExtraInfo = string.Empty;
        m_listWordsDone.Add(word);
        EventManager.TriggerEvent(EVENT_TYPE.SCORE_OPPONENT_WORD, m_evParam);

        (m_intInitRangeToMatch, m_intEndRangeToMatch) = word.Length > WordsController.ShortWordMaxLength
            ? (MAX_MIN_SECS, MAX_MAX_SECS)
            : (MIN_MIN_SECS, MIN_MAX_SECS);
        m_intCountToChangeList--;
        if (m_intCountToChangeList <= 0)
        {
            ChooseList();
        }
    }

    /// <summary>The list the bot is not on now (the short list when it is on neither).</summary>
    private List<string> OtherList(WordsController words) =>
        ReferenceEquals(m_currentListToCheck, words.ListShortWords) ? words.ListLongWords : words.ListShortWords;

    private void ChooseList()
    {
        var words = WordsController.instance;
        if (ReferenceEquals(m_currentListToCheck, words.ListShortWords))
        {
            m_currentListToCheck = words.ListLongWords;
            m_intCountToChangeList = Random.Next(MIN_MIN_COUNT, MAX_MIN_COUNT);
        }
        else
        {
            m_currentListToCheck = words.ListShortWords;
            m_intCountToChangeList = Random.Next(MIN_MAX_COUNT, MAX_MAX_COUNT);
        }
    }
}
