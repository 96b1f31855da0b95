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

    private int _intNumOfSecondsP1;
    private int _intNumOfSecondsP2;
    private int _intNumOfUses;
    private int _intScoreToUse = GameConfig.FreezeScoreToUse;
    private float _flScoreCount;
    private bool _buttonUsable;
    private IReadOnlyDictionary<int, LetterTile>? _dicLetterTiles;
    private EventParam _evParam = new();

    /// <summary>Spends a freeze; usable only while one is ready.</summary>
    public Button? ButtonFreeze { get; set; }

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
    public static Freeze? instance => _instance;

    /// <summary>True while a freeze is ready to spend.</summary>
    public bool IsFreezeReady => _buttonUsable && _intNumOfUses > 0;

    /// <summary>Freezes ready to spend.</summary>
    public int FreezesReady => _intNumOfUses;

    /// <summary>Points counted towards the next freeze.</summary>
    public float ScoreCount => _flScoreCount;

    /// <summary>True while the player's own board is frozen.</summary>
    public bool IsPlayerFrozen => IsInvoking(OwnTickName);

    /// <summary>True while the opponent is shown as frozen.</summary>
    public bool IsOpponentFrozen => IsInvoking(OpponentTickName);

    /// <summary>Seconds left of the player's own freeze.</summary>
    public int SecondsLeftP1 => _intNumOfSecondsP1;

    /// <summary>Seconds left of the opponent's freeze.</summary>
    public int SecondsLeftP2 => _intNumOfSecondsP2;

    /// <summary>Spends a freeze on the opponent; does nothing when none is ready.</summary>
    public void FreezeOpponent()
    {
        if (_intNumOfUses <= 0)
        {
            return;
        }

        MatchFeedback.Current.Play(FreezeSound);
        GOFreezeP2?.SetActive(true);
        PSPlayer2?.Play();
        _evParam.boolValue = false;
        MatchServices.Current.SendEvent(_evParam);
        if (BotController.Instance is { IsBotMatch: true } bot)
        {
            bot.FreezeBot();
        }

        _intNumOfUses--;
        _intNumOfSecondsP2 = GameConfig.FreezeSeconds;
        SetTimerText(TextTimerP2, _intNumOfSecondsP2);
        CancelInvoke(OpponentTickName);
        InvokeRepeating(OpponentTickName, 1f, 1f);
        SetButtonUsable(false);
        _flScoreCount = 0;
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
        EventManager.StartListening(EVENT_TYPE.BOARD_CREATED, KeepTiles);
        EventManager.StartListening(EVENT_TYPE.GAME_START, Initialize);
        EventManager.StartListening(EVENT_TYPE.POWERUP_FREEZE, FreezeMe);
        EventManager.StartListening(EVENT_TYPE.SCORE_SET, HandleNewScore);
        EventManager.StartListening(EVENT_TYPE.GAME_END, HideOverlays);
        _evParam = new EventParam { byteValue = 1 };
    }

    // Listening stops when the power-up is destroyed, not when its screen is hidden: a hidden screen shown again
    // in the middle of GAME_START would otherwise miss that event and the next match would start uncharged.
    protected override void OnDestroy()
    {
        ButtonFreeze?.OnClick.RemoveListener(FreezeOpponent);
        EventManager.StopListening(EVENT_TYPE.BOARD_CREATED, KeepTiles);
        EventManager.StopListening(EVENT_TYPE.GAME_START, Initialize);
        EventManager.StopListening(EVENT_TYPE.POWERUP_FREEZE, FreezeMe);
        EventManager.StopListening(EVENT_TYPE.SCORE_SET, HandleNewScore);
        EventManager.StopListening(EVENT_TYPE.GAME_END, HideOverlays);
        SingleInstance.Release(ref _instance, this);
    }

    private void KeepTiles(EventParam param) => _dicLetterTiles = param.ObjValue as IReadOnlyDictionary<int, LetterTile>;

    private void Initialize(EventParam param)
    {
        _flScoreCount = 0;
        _intNumOfUses = 0;
        _intScoreToUse = GameConfig.FreezeScoreToUse;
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

        _flScoreCount += param.flValue;
        UpdateCount();
        if (_flScoreCount >= _intScoreToUse)
        {
            _intNumOfUses++;
            SetButtonUsable(true);
        }
    }

    private void FreezeMe(EventParam param)
    {
        LockTiles(true);
        MatchFeedback.Current.Play(FreezeSound);
        if (IsPlayerFrozen)
        {
            _intNumOfSecondsP1 = GameConfig.FreezeSeconds;
        }

        SetTimerText(TextTimerP1, _intNumOfSecondsP1);
        GOFreezeP1?.SetActive(true);
        PSPlayer1?.Play();
        CancelInvoke(OwnTickName);
        InvokeRepeating(OwnTickName, 1f, 1f);
    }

    private void OpponentTimerTick()
    {
        _intNumOfSecondsP2--;
        SetTimerText(TextTimerP2, _intNumOfSecondsP2);
        if (_intNumOfSecondsP2 > 0)
        {
            return;
        }

        CancelInvoke(OpponentTickName);
        GOFreezeP2?.SetActive(false);
        PSPlayer2?.Stop();
        ResetTimerP2();
        if (_intNumOfUses > 0)
        {
            SetButtonUsable(true);
        }
    }

    private void OwnTimerTick()
    {
        _intNumOfSecondsP1--;
        SetTimerText(TextTimerP1, _intNumOfSecondsP1);
        if (_intNumOfSecondsP1 > 0)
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
        if (_dicLetterTiles is null)
        {
            return;
        }

        for (var id = 0; id < _dicLetterTiles.Count; id++) // by id (0 to count − 1): a foreach over the interface would allocate
        {
            if (_dicLetterTiles.TryGetValue(id, out var tile))
            {
                tile.EnableFreezeRaycast(!locked);
            }
        }
    }

    private void ResetTimerP1()
    {
        _intNumOfSecondsP1 = GameConfig.FreezeSeconds;
        GOFreezeP1?.SetActive(false);
        SetPlainSeconds(TextTimerP1, _intNumOfSecondsP1);
    }

    private void ResetTimerP2()
    {
        _intNumOfSecondsP2 = GameConfig.FreezeSeconds;
        GOFreezeP2?.SetActive(false);
        SetPlainSeconds(TextTimerP2, _intNumOfSecondsP2);
    }

    private void SetButtonUsable(bool usable)
    {
        _buttonUsable = usable;
        if (ButtonFreeze is not null)
        {
            ButtonFreeze.Interactable = usable;
        }
    }

    private void UpdateCount()
    {
        if (TextCount is not null)
        {
            TextCount.Value = NumberTexts.Charge(_flScoreCount, _intScoreToUse);
        }

        if (ImgCharge is not null)
        {
            ImgCharge.FillAmount = _intScoreToUse <= 0 ? 1f : _flScoreCount / _intScoreToUse;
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
