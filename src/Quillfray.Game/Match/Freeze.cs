using System.Globalization;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>
/// The freeze power-up, both ways: the player earns a freeze with every <see cref="GameConfig.FreezeScoreToUse"/>
/// points and spends it to lock the opponent's board for <see cref="GameConfig.FreezeSeconds"/> ("P2" here); a freeze
/// that arrives locks the player's own board for as long ("P1"), showing the seconds left.
/// </summary>
/// <remarks>
/// A freeze that arrives while one is running starts the time again with the same single one-second tick (it does
/// not add a second tick on the same counter); spending one while the opponent is still frozen does the same on the
/// opponent's timer.
/// </remarks>
public sealed class Freeze : Behaviour
{
    /// <summary>The effect of a freeze, spent or received.</summary>
    public const string FreezeSound = "FreezeFX";

    private const string OpponentTickName = nameof(OpponentTimerTick);
    private const string OwnTickName = nameof(OwnTimerTick);

    private static Freeze? _instance;

    private int _numOfSecondsP1;
    private int _numOfSecondsP2;
    private int _numOfUses;
    private int _scoreToUse = GameConfig.FreezeScoreToUse;
    private float _scoreCount;
    private bool _buttonUsable;
    private IReadOnlyDictionary<int, LetterTile>? _letterTiles;
    private EventParam _evParam = new();

    /// <summary>Spends a freeze; usable only while one is ready.</summary>
    public Button? ButtonFreeze { get; set; }

    /// <summary>The opponent's moves of this match, whose freezes lock the player's board; set before the first frame.</summary>
    public OpponentFeed OpponentFeed { get; set; } = new();

    /// <summary>The button label.</summary>
    public Text? TextFreeze { get; set; }

    /// <summary>Charging progress, "37/50".</summary>
    public Text? TextCount { get; set; }

    /// <summary>The button's charge bar (optional).</summary>
    public Image? ImgCharge { get; set; }

    /// <summary>The own-freeze indicator: the player is frozen.</summary>
    public GameObject? GOFreezeP1 { get; set; }

    public ParticleEmitter? PSPlayer1 { get; set; }

    public Text? TextTimerP1 { get; set; }

    /// <summary>The opponent-freeze indicator: the opponent is frozen.</summary>
    public GameObject? GOFreezeP2 { get; set; }

    public ParticleEmitter? PSPlayer2 { get; set; }

    public Text? TextTimerP2 { get; set; }

    /// <summary>The one freeze power-up of the match screen.</summary>
    public static Freeze? Instance => _instance;

    /// <summary>True while a freeze is ready to spend.</summary>
    public bool IsFreezeReady => _buttonUsable && _numOfUses > 0;

    /// <summary>Freezes ready to spend.</summary>
    public int FreezesReady => _numOfUses;

    /// <summary>Points counted towards the next freeze.</summary>
    public float ScoreCount => _scoreCount;

    /// <summary>True while the player's own board is frozen.</summary>
    public bool IsPlayerFrozen => IsInvoking(OwnTickName);

    /// <summary>True while the opponent is shown as frozen.</summary>
    public bool IsOpponentFrozen => IsInvoking(OpponentTickName);

    /// <summary>Seconds left of the player's own freeze.</summary>
    public int SecondsLeftP1 => _numOfSecondsP1;

    /// <summary>Seconds left of the opponent's freeze.</summary>
    public int SecondsLeftP2 => _numOfSecondsP2;

    /// <summary>Spends a freeze on the opponent; does nothing when none is ready.</summary>
    public void FreezeOpponent()
    {
        if (_numOfUses <= 0)
        {
            return;
        }

        MatchFeedback.Current.Play(FreezeSound);
        GOFreezeP2?.SetActive(true);
        PSPlayer2?.Play();
        _evParam.BoolValue = false;
        MatchServices.Current.SendEvent(_evParam);
        if (BotController.Instance is { IsBotMatch: true } bot)
        {
            bot.FreezeBot();
        }

        _numOfUses--;
        _numOfSecondsP2 = GameConfig.FreezeSeconds;
        SetTimerText(TextTimerP2, _numOfSecondsP2);
        CancelInvoke(OpponentTickName);
        InvokeRepeating(OpponentTickName, 1f, 1f);
        SetButtonUsable(false);
        _scoreCount = 0;
        UpdateCount();
    }

    protected override void Awake() => SingleInstance.ClaimOnScreen(ref _instance, this);

    protected override void Start()
    {
        if (TextFreeze is not null)
        {
            TextFreeze.Value = MatchFeedback.Current.GetText("FREEZE").ToUpper(CultureInfo.CurrentCulture);
        }

        ButtonFreeze?.OnClick.AddListener(FreezeOpponent);
        EventManager.StartListening(GameEvent.BoardCreated, KeepTiles);
        EventManager.StartListening(GameEvent.GameStart, Initialize);
        OpponentFeed.PlayerFrozen += FreezeMe;
        EventManager.StartListening(GameEvent.ScoreSet, HandleNewScore);
        EventManager.StartListening(GameEvent.GameEnd, HideOverlays);
        _evParam = new EventParam { ByteValue = 1 };
    }

    // Listening stops when the power-up is destroyed, not when its screen is hidden: a hidden screen shown again
    // in the middle of GameStart would otherwise miss that event and the next match would start uncharged.
    protected override void OnDestroy()
    {
        ButtonFreeze?.OnClick.RemoveListener(FreezeOpponent);
        EventManager.StopListening(GameEvent.BoardCreated, KeepTiles);
        EventManager.StopListening(GameEvent.GameStart, Initialize);
        OpponentFeed.PlayerFrozen -= FreezeMe;
        EventManager.StopListening(GameEvent.ScoreSet, HandleNewScore);
        EventManager.StopListening(GameEvent.GameEnd, HideOverlays);
        SingleInstance.Release(ref _instance, this);
    }

    private void KeepTiles(EventParam param) => _letterTiles = param.ObjValue as IReadOnlyDictionary<int, LetterTile>;

    private void Initialize(EventParam param)
    {
        _scoreCount = 0;
        _numOfUses = 0;
        _scoreToUse = GameConfig.FreezeScoreToUse;
        UpdateCount();
        PSPlayer1?.Stop();
        PSPlayer2?.Stop();
        GOFreezeP1?.SetActive(false);
        GOFreezeP2?.SetActive(false);
        SetButtonUsable(false);
        CancelInvoke(OpponentTickName);
        ResetTimerP2();
        if (!IsPlayerFrozen)
        {
            ResetTimerP1();
        }
        else
        {
            GOFreezeP1?.SetActive(true); // a freeze that arrived before the match started still runs
        }
    }

    /// <summary>
    /// The result screen shows no frozen marks: both overlays and their snow go away at the end of the match. The
    /// timers themselves run on until they expire, so an own freeze still unlocks the tiles when its time is up.
    /// </summary>
    private void HideOverlays(EventParam param)
    {
        GOFreezeP1?.SetActive(false);
        GOFreezeP2?.SetActive(false);
        PSPlayer1?.Stop();
        PSPlayer2?.Stop();
    }

    private void HandleNewScore(EventParam param)
    {
        if (_buttonUsable)
        {
            return;
        }

        _scoreCount += param.FloatValue;
        UpdateCount();
        if (_scoreCount >= _scoreToUse)
        {
            _numOfUses++;
            SetButtonUsable(true);
        }
    }

    private void FreezeMe()
    {
        LockTiles(true);
        MatchFeedback.Current.Play(FreezeSound);
        if (IsPlayerFrozen)
        {
            _numOfSecondsP1 = GameConfig.FreezeSeconds;
        }

        SetTimerText(TextTimerP1, _numOfSecondsP1);
        GOFreezeP1?.SetActive(true);
        PSPlayer1?.Play();
        CancelInvoke(OwnTickName);
        InvokeRepeating(OwnTickName, 1f, 1f);
    }

    private void OpponentTimerTick()
    {
        _numOfSecondsP2--;
        SetTimerText(TextTimerP2, _numOfSecondsP2);
        if (_numOfSecondsP2 > 0)
        {
            return;
        }

        CancelInvoke(OpponentTickName);
        GOFreezeP2?.SetActive(false);
        PSPlayer2?.Stop();
        ResetTimerP2();
        if (_numOfUses > 0)
        {
            SetButtonUsable(true);
        }
    }

    private void OwnTimerTick()
    {
        _numOfSecondsP1--;
        SetTimerText(TextTimerP1, _numOfSecondsP1);
        if (_numOfSecondsP1 > 0)
        {
            return;
        }

        CancelInvoke(OwnTickName);
        PSPlayer1?.Stop();
        ResetTimerP1();
        LockTiles(false);
    }

    private void LockTiles(bool locked)
    {
        if (_letterTiles is null)
        {
            return;
        }

        for (var id = 0; id < _letterTiles.Count; id++) // by id (0 to count − 1): a foreach over the interface would allocate
        {
            if (_letterTiles.TryGetValue(id, out var tile))
            {
                tile.EnableFreezeRaycast(!locked);
            }
        }
    }

    private void ResetTimerP1()
    {
        _numOfSecondsP1 = GameConfig.FreezeSeconds;
        GOFreezeP1?.SetActive(false);
        SetPlainSeconds(TextTimerP1, _numOfSecondsP1);
    }

    private void ResetTimerP2()
    {
        _numOfSecondsP2 = GameConfig.FreezeSeconds;
        GOFreezeP2?.SetActive(false);
        SetPlainSeconds(TextTimerP2, _numOfSecondsP2);
    }

    private void SetButtonUsable(bool usable)
    {
        _buttonUsable = usable;
        if (ButtonFreeze is not null)
        {
            ButtonFreeze.Interactable = usable;
        }
    }

    /// <summary>Shows the charge, which stops at its goal: the points of the word that fills it do not spill over.</summary>
    private void UpdateCount()
    {
        var charge = Math.Min(_scoreCount, _scoreToUse);
        if (TextCount is not null)
        {
            TextCount.Value = NumberTexts.Charge(charge, _scoreToUse);
        }

        if (ImgCharge is not null)
        {
            ImgCharge.FillAmount = _scoreToUse <= 0 ? 1f : charge / _scoreToUse;
        }
    }

    private static void SetTimerText(Text? text, int seconds)
    {
        if (text is not null)
        {
            text.Value = NumberTexts.Time(seconds);
        }
    }

    private static void SetPlainSeconds(Text? text, int seconds)
    {
        if (text is not null)
        {
            text.Value = NumberTexts.Whole(seconds);
        }
    }
}
