using Quillfray.Engine.Core;
using Quillfray.Game.Audio;
using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>
/// Runs the clock of one match on this device: from the agreed start time it counts down, opens the board, measures
/// the match on the server clock, starts the near-end phase with its multiplier, and ends the match once.
/// </summary>
/// <remarks>
/// With t0 the moment <see cref="GameEvent.GameStart"/> arrives and S the agreed start, the countdown C = ⌊S − t0⌋;
/// the first countdown tick runs 1.5 s after t0 and play starts with the tick that shows 0. The match tick runs 0.5 s
/// after play starts and then every second. The end of the match is fixed by the agreed start
/// (<see cref="PlayStartOffset"/>), not by the frame on which this device's countdown reached 0.
/// </remarks>
public sealed class GameplayController : Behaviour
{
    /// <summary>Seconds from <see cref="GameEvent.GameStart"/> to the first countdown tick.</summary>
    public const float CountdownDelay = 1.5f;

    /// <summary>
    /// The longest countdown accepted; a start time further ahead or behind (a peer's clock gone wrong) is cut to this
    /// many seconds from now.
    /// </summary>
    public const int MaxCountdown = 15;

    /// <summary>
    /// Play opens on every device at most this long after the agreed start (the countdown's first tick comes
    /// <see cref="CountdownDelay"/> after <see cref="GameEvent.GameStart"/>, its ticks a second apart), so the match
    /// ends <see cref="GameConfig.MatchTime"/> after the agreed start plus this: the same instant on both devices,
    /// however far apart their <see cref="GameEvent.GameStart"/> arrived.
    /// </summary>
    public const double PlayStartOffset = CountdownDelay;

    private const string StartCountDownName = nameof(StartCountDown);
    private const string CountDownTickName = nameof(CountDownTick);
    private const string MatchTickName = nameof(MatchTick);
    private const string FinishMatchName = nameof(FinishMatch);

    /// <summary>
    /// Seconds a match against another player waits after its end before it counts the scores: the other device's
    /// clock may end up to a second later and its last words are still on their way, and both sides must count them.
    /// </summary>
    public const float OpponentWordsGraceSeconds = 2f;

    /// <summary>The in-room message kind that tells the opponent the player left the match.</summary>
    public const byte LeftMessageKind = 5;

    private readonly EventParam _endParam = new(); // one record for every end, as the other keepers do
    private readonly EventParam _leftParam = new() { ByteValue = LeftMessageKind };
    private bool _started;
    private int _secondsToActivateWarning;
    private int _secondsToStartGame;
    private int _currentCountDown;
    private bool _isBot;
    private double _agreedStart;
    private double _endGameTimestamp;
    private double _secondsLeftToEnd;

    /// <summary>The letter path of this match.</summary>
    public InputController? InputController { get; set; }

    /// <summary>The board.</summary>
    public BoardController? BoardController { get; set; }

    /// <summary>The score keeper.</summary>
    public ScoreController? ScoreController { get; set; }

    /// <summary>The gameplay screen's countdown and clock displays.</summary>
    public IMatchClockDisplay? GameplayUI { get; set; }

    /// <summary>What the opponent does; its leaving ends the match as a win.</summary>
    public OpponentFeed? OpponentFeed { get; set; }

    /// <summary>How the current (or last) match ended; <see cref="MatchEnding.PlayedOut"/> while it runs.</summary>
    public MatchEnding Ending { get; private set; }

    /// <summary>True from <see cref="GameEvent.GameStart"/> (the countdown included) until the match has ended.</summary>
    public bool CanLeave => _started && !HasEnded;

    /// <summary>The one match flow.</summary>
    public static GameplayController? Instance { get; private set; }

    /// <summary>True from the tick that shows 0 until the end of the match.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True once the current match has ended (until the next <see cref="GameEvent.GameStart"/>).</summary>
    public bool HasEnded { get; private set; }

    /// <summary>The opponent of this match is the bot.</summary>
    public bool IsBotMatch => _isBot;

    /// <summary>Whole seconds from <see cref="GameEvent.GameStart"/> to the agreed start.</summary>
    public int SecondsToStartGame => _secondsToStartGame;

    /// <summary>The count the countdown shows next.</summary>
    public int CurrentCountDown => _currentCountDown;

    /// <summary>Remaining seconds at the last match tick.</summary>
    public double SecondsLeftToEnd => _secondsLeftToEnd;

    /// <summary>The end of the match on the server clock.</summary>
    public double EndGameTimestamp => _endGameTimestamp;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            Destroy(this);
            return;
        }

        Instance = this;
    }

    protected override void Start()
    {
        EventManager.StartListening(GameEvent.GameStart, Initialize);
        if (OpponentFeed is not null)
        {
            OpponentFeed.OpponentLeft += HandleOpponentLeft;
        }
    }

    protected override void OnDestroy()
    {
        EventManager.StopListening(GameEvent.GameStart, Initialize);
        if (OpponentFeed is not null)
        {
            OpponentFeed.OpponentLeft -= HandleOpponentLeft;
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void Initialize(EventParam param)
    {
        CancelInvoke(); // a new start replaces a match still running
        IsPlaying = false;
        HasEnded = false;
        _started = true;
        Ending = MatchEnding.PlayedOut;
        var services = MatchServices.Current;
        SoundManager.Instance?.PlayUIBackgroundMusic(false);
        SoundManager.Instance?.PlayGameplayBackgroundMusic(true);
        InputController?.Initialize();
        ScoreController?.Initialize();
        _isBot = param.BoolValue;
        _secondsToActivateWarning = GameConfig.SecondsToActivateWarning;
        var now = services.GetServerTime();
        var secondsToStart = double.IsFinite(param.DoubleValue) ? Math.Clamp(param.DoubleValue - now, -MaxCountdown, MaxCountdown) : 0;
        _agreedStart = now + secondsToStart;
        _secondsToStartGame = (int)Math.Max(Math.Truncate(secondsToStart), -1);
        _currentCountDown = _secondsToStartGame;
        if (services.IsCompetitiveMatch)
        {
            services.SpendLife();
        }

        BoardController?.EnableBoard(false);
        Invoke(StartCountDownName, CountdownDelay);
    }

    private void StartCountDown()
    {
        MatchServices.Current.ShowGameplayScreen();
        InvokeRepeating(CountDownTickName, 0f, 1f);
    }

    private void CountDownTick()
    {
        GameplayUI?.HandleCountDown(_currentCountDown);
        if (_currentCountDown > 0)
        {
            _currentCountDown--;
            return;
        }

        if (_isBot)
        {
            BotController.Instance?.PlayGame();
        }

        CancelInvoke(CountDownTickName);
        BoardController?.EnableBoard(true);
        IsPlaying = true;
        _endGameTimestamp = _agreedStart + PlayStartOffset + GameConfig.MatchTime;
        _secondsLeftToEnd = GameConfig.MatchTime;
        GameplayUI?.HandleNewTime(GameConfig.MatchTime);
        InvokeRepeating(MatchTickName, 0.5f, 1f);
    }

    private void MatchTick()
    {
        _secondsLeftToEnd = Math.Max(0, _endGameTimestamp - MatchServices.Current.GetServerTime());
        GameplayUI?.HandleNewTime(_secondsLeftToEnd);
        if (_secondsLeftToEnd <= 0)
        {
            CancelInvoke(MatchTickName);
            EndGame();
            return;
        }

        if (_secondsLeftToEnd < _secondsToActivateWarning && BoardController is { IsNearToEnd: false })
        {
            BoardController.WarningScreen();
            if (ScoreController is not null)
            {
                ScoreController.Multiplier = GameConfig.MultiplierValue;
            }
        }

        if (_secondsLeftToEnd < 1)
        {
            // The last tick lands on the end itself, so both devices end at the agreed instant, not up to a tick later.
            CancelInvoke(MatchTickName);
            Invoke(MatchTickName, (float)_secondsLeftToEnd);
        }
    }

    /// <summary>
    /// The player leaves the match (during the countdown or play): the opponent is told, and the match ends at once;
    /// a competitive one sends its result as a defeat (its life is already spent).
    /// </summary>
    public void Leave()
    {
        if (!CanLeave)
        {
            return;
        }

        Ending = MatchEnding.Left;
        CancelInvoke();
        CloseBoard();
        MatchServices.Current.SendEvent(_leftParam);
        FinishMatch();
    }

    /// <summary>
    /// The opponent left: play stops at once and the match is won. Its end waits the same grace as a clock's end, so
    /// the opponent's last words and their result (which makes this one count as a win) arrive first.
    /// </summary>
    private void HandleOpponentLeft()
    {
        if (!CanLeave || _isBot)
        {
            return;
        }

        Ending = MatchEnding.OpponentLeft;
        CancelInvoke();
        CloseBoard();
        Invoke(FinishMatchName, OpponentWordsGraceSeconds);
    }

    private void EndGame()
    {
        if (HasEnded)
        {
            return;
        }

        CloseBoard();
        if (_isBot)
        {
            FinishMatch();
            return;
        }

        Invoke(FinishMatchName, OpponentWordsGraceSeconds);
    }

    private void CloseBoard()
    {
        HasEnded = true;
        IsPlaying = false;

        // The board closes with the clock: a word finished later would change a score already sent.
        BoardController?.EnableBoard(false);
        InputController?.CancelPath();
    }

    /// <summary>Sends the result, announces the end (which may open a rematch's window) and leaves the room.</summary>
    private void FinishMatch()
    {
        var services = MatchServices.Current;
        if (services.IsCompetitiveMatch && ScoreController is { } score)
        {
            services.SendMatchResult(new FinishedMatch(score.PlayerScore, score.OpponentScore, score.BestWord, score.BestWordScore, Ending));
            services.CountFinishedMatch();
        }

        _endParam.ObjValue = ScoreController;
        EventManager.TriggerEvent(GameEvent.GameEnd, _endParam);
        services.LeaveRoom();
        BoardController?.StopWarningScreen();
    }
}

/// <summary>The two displays the match flow drives directly: the countdown and the time left.</summary>
public interface IMatchClockDisplay
{
    /// <summary>Shows the countdown number (hidden at 0 or less).</summary>
    void HandleCountDown(int seconds);

    /// <summary>Shows the time left, in seconds.</summary>
    void HandleNewTime(double seconds);
}
