using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>The shuffle power-up: <see cref="GameConfig.ShuffleUses"/> presses per match, each rearranging the board.</summary>
public sealed class Shuffle : Behaviour
{
    /// <summary>The effect of a shuffle.</summary>
    public const string ShuffleSound = "ShuffleFX";

    private static Shuffle? _instance;

    private int _totalUses;

    /// <summary>The button.</summary>
    public Button? BtnShuffle { get; set; }

    /// <summary>"x" and the uses left.</summary>
    public Text? TxtNumOfUses { get; set; }

    /// <summary>The board to rearrange (the one board when not set).</summary>
    public BoardController? Board { get; set; }

    /// <summary>The one shuffle power-up of the match screen.</summary>
    public static Shuffle? Instance => _instance;

    /// <summary>Shuffles left in this match.</summary>
    public int ShufflesLeft => _totalUses;

    /// <summary>True while a shuffle is left.</summary>
    public bool CanShuffle => _totalUses > 0;

    /// <summary>Rearranges the board and uses one shuffle; does nothing when none is left.</summary>
    public void DoShuffle()
    {
        if (_totalUses <= 0)
        {
            return;
        }

        MatchFeedback.Current.Play(ShuffleSound);
        (Board ?? BoardController.Instance)?.DoShuffle();
        _totalUses--;
        if (_totalUses <= 0 && BtnShuffle is not null)
        {
            BtnShuffle.Interactable = false;
        }

        ShowUses();
    }

    protected override void Awake() => SingleInstance.ClaimOnScreen(ref _instance, this);

    protected override void Start()
    {
        BtnShuffle?.OnClick.AddListener(DoShuffle);
        EventManager.StartListening(GameEvent.GameStart, Initialize);
    }

    protected override void OnDestroy()
    {
        BtnShuffle?.OnClick.RemoveListener(DoShuffle);
        EventManager.StopListening(GameEvent.GameStart, Initialize);
        SingleInstance.Release(ref _instance, this);
    }

    private void Initialize(EventParam param)
    {
        _totalUses = Math.Max(0, GameConfig.ShuffleUses);
        ShowUses();
        if (BtnShuffle is not null)
        {
            BtnShuffle.Interactable = _totalUses > 0;
        }
    }

    private void ShowUses()
    {
        if (TxtNumOfUses is not null)
        {
            TxtNumOfUses.Value = NumberTexts.Times(_totalUses);
        }
    }
}
