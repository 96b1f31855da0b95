using System.Globalization;
using System.Numerics;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.App;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.Player;

namespace Quillfray.Game.UI;

/// <summary>
/// What a match changed, on its result: who left (when somebody did), and for a counted match the rating's change
/// ("+16", "-12") and the level bar moving from where it stood before the match to where the server's answer puts it,
/// with a "Level up!" moment when the level rose. Until the answer arrives the rating shows as it was.
/// </summary>
public sealed class ResultChanges : Behaviour
{
    /// <summary>Seconds the level bar takes to move (at once with reduced motion).</summary>
    public const float BarSeconds = 1.2f;

    private PlayerCard _before = PlayerCard.Empty;
    private bool _counted;
    private float _barFrom;
    private float _barTo;
    private float _barTime = BarSeconds;
    private GameObject? _notice;
    private Text? _noticeText;
    private GameObject? _changes;
    private Text? _rating;
    private Text? _ratingChange;
    private Text? _level;
    private Image? _bar;
    private GameObject? _levelUp;
    private Animator? _levelUpPop;
    private bool _reducedMotion;

    /// <summary>The player's profile before and after the match.</summary>
    public IPlayerAccount? Account { get; set; }

    /// <summary>The match flow, which says how the match ended.</summary>
    public GameplayController? Flow { get; set; }

    /// <summary>Whether the match now starting counts (its rating and level change).</summary>
    public Func<bool> IsCompetitive { get; set; } = () => MatchServices.Current.IsCompetitiveMatch;

    /// <summary>The shown rating change ("+16", "-12"), empty until the server answered.</summary>
    public string RatingChangeText => _ratingChange?.Value ?? string.Empty;

    /// <summary>Where the level bar is now, 0 to 1.</summary>
    public float BarFill => _bar?.FillAmount ?? 0f;

    /// <summary>True while the level-up moment shows.</summary>
    public bool LevelUpShown => _levelUp is { ActiveSelf: true };

    /// <summary>True while the leave notice shows.</summary>
    public bool NoticeShown => _notice is { ActiveSelf: true };

    /// <summary>Builds the notice and the changes panel on the result panel of <paramref name="ui"/> (or on <paramref name="screen"/>).</summary>
    public static ResultChanges Build(GameObject screen, GameplayUI ui, GameplayController flow, IPlayerAccount account, RunDisplay display)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(ui);
        // The behaviour lives on the screen, which stays active, so it hears every start; its widgets are on the
        // result panel (centred 90 below the screen's centre), shown and hidden with it, under the words view.
        var changes = screen.CreateChild(nameof(ResultChanges)).AddComponent<ResultChanges>();
        var root = Widgets.Filling(ui.GOEndGamePanel ?? screen, nameof(ResultChanges));
        changes.Account = account;
        changes.Flow = flow;
        var reducedMotion = changes._reducedMotion = display.ReducedMotion;

        changes._notice = Widgets.Placed(root, "Notice", new Vector2(340f, 46f), new Vector2(0f, 352f));
        Widgets.Shape(changes._notice, MatchPalette.Indigo, ImageShape.RoundedRect, 23f).OutlineColor = Color.White.WithAlpha(0.3f);
        changes._noticeText = Widgets.Label(Widgets.Filling(changes._notice, "Text"), 21f, FontWeight.ExtraBold, Color.White);
        changes._noticeText.MinFontSize = 13f;

        var panel = Widgets.Placed(root, "Changes", new Vector2(480f, 82f), new Vector2(0f, -146f));
        ShellWidgets.Card(panel, 22f);
        changes._changes = panel;
        ShellWidgets.Localized(panel, "RatingLabel", new Vector2(180f, 24f), new Vector2(-115f, 16f), "RATING", 17f, FontWeight.Bold, ScreenPalette.SoftText);
        changes._rating = ScreenWidgets.PlacedLabel(panel, "Rating", new Vector2(110f, 34f), new Vector2(-160f, -14f), 28f, FontWeight.ExtraBold, Color.White);
        changes._ratingChange = ScreenWidgets.PlacedLabel(panel, "Change", new Vector2(80f, 34f), new Vector2(-70f, -14f), 26f, FontWeight.ExtraBold, ScreenPalette.Win);
        changes._level = ScreenWidgets.PlacedLabel(panel, "Level", new Vector2(190f, 24f), new Vector2(110f, 16f), 17f, FontWeight.Bold, ScreenPalette.SoftText);
        changes._bar = ShellWidgets.Bar(panel, "LevelBar", new Vector2(190f, 16f), new Vector2(110f, -14f), ScreenPalette.Gold);
        changes._levelUp = Widgets.Placed(panel, "LevelUp", new Vector2(150f, 36f), new Vector2(110f, 52f));
        Widgets.Shape(changes._levelUp, ScreenPalette.Gold, ImageShape.RoundedRect, 18f).BottomEdgeHeight = 4f;
        ShellWidgets.Localized(changes._levelUp, "Text", new Vector2(140f, 32f), Vector2.Zero, "LEVEL_UP", 20f, FontWeight.ExtraBold, ShellWidgets.Ink);
        changes._levelUpPop = ScreenWidgets.Tween(changes._levelUp, Constants.AnimPlay,
            clip => clip.Scale(changes._levelUp.RectTransform, reducedMotion ? 1f : 0.4f, 1f, reducedMotion ? 0f : 0.35f, Ease.OutBack));
        ui.ResultShown += changes.OnResultShown;
        TextSizing.Apply(root, display.TextScale);
        return changes;
    }

    protected override void Start()
    {
        EventManager.StartListening(GameEvent.GameStart, OnGameStart);
        if (Account is not null)
        {
            Account.ProfileUpdated += OnProfileUpdated;
        }
    }

    protected override void OnDestroy()
    {
        EventManager.StopListening(GameEvent.GameStart, OnGameStart);
        if (Account is not null)
        {
            Account.ProfileUpdated -= OnProfileUpdated;
        }
    }

    protected override void Update()
    {
        if (_bar is null || _barTime >= BarSeconds)
        {
            return;
        }

        _barTime = _reducedMotion ? BarSeconds : Math.Min(BarSeconds, _barTime + Time.DeltaTime);
        var t = _barTime / BarSeconds;
        var eased = 1f - ((1f - t) * (1f - t));
        _bar.FillAmount = _barFrom + ((_barTo - _barFrom) * eased);
    }

    private void OnGameStart(EventParam param)
    {
        _before = Account?.Player ?? PlayerCard.Empty;
        _counted = IsCompetitive();
        _notice?.SetActive(false);
        _changes?.SetActive(false);
        _levelUp?.SetActive(false);
    }

    private void OnResultShown(GameplayUI ui)
    {
        var ending = Flow?.Ending ?? MatchEnding.PlayedOut;
        _notice?.SetActive(ending != MatchEnding.PlayedOut);
        if (_noticeText is not null && ending != MatchEnding.PlayedOut)
        {
            _noticeText.Value = Language.GetText(ending == MatchEnding.Left ? "YOU_LEFT_MATCH" : "OPPONENT_LEFT_MATCH");
        }

        _changes?.SetActive(_counted);
        if (!_counted)
        {
            return;
        }

        ShowRating(_before.Elo, string.Empty);
        ShowLevel(_before);
        _barFrom = _barTo = LevelFill(_before);
        _barTime = BarSeconds;
        if (_bar is not null)
        {
            _bar.FillAmount = _barFrom;
        }

        if (Account is { ResultSent: true })
        {
            OnProfileUpdated();
        }
    }

    /// <summary>The server answered the result: the new rating, and the bar moves to the new level's progress.</summary>
    private void OnProfileUpdated()
    {
        if (!_counted || _changes is not { ActiveSelf: true } || Account is null)
        {
            return;
        }

        var after = Account.Player;
        var change = after.Elo - _before.Elo;
        ShowRating(after.Elo, change > 0 ? "+" + change.ToString(CultureInfo.InvariantCulture) : change.ToString(CultureInfo.InvariantCulture));
        if (_ratingChange is not null)
        {
            _ratingChange.Color = change >= 0 ? ScreenPalette.Win : MatchPalette.OpponentCoral;
        }

        ShowLevel(after);
        var levelledUp = after.Level > _before.Level;
        // A level gained fills the bar from where it stood, then the new level's bar starts from its own progress.
        _barFrom = levelledUp ? 0f : LevelFill(_before);
        _barTo = LevelFill(after);
        _barTime = 0f;
        _levelUp?.SetActive(levelledUp);
        if (levelledUp)
        {
            _levelUpPop?.SetTrigger(Constants.AnimPlay);
        }
    }

    private void ShowRating(int elo, string change)
    {
        if (_rating is not null)
        {
            _rating.Value = elo.ToString(CultureInfo.InvariantCulture);
        }

        if (_ratingChange is not null)
        {
            _ratingChange.Value = change;
        }
    }

    private void ShowLevel(PlayerCard card)
    {
        if (_level is not null)
        {
            _level.Value = Language.GetText("LEVEL") + " " + Math.Max(1, card.Level).ToString(CultureInfo.InvariantCulture);
        }
    }

    private static float LevelFill(PlayerCard card) => Math.Clamp(card.LevelProgress / (float)PlayerDataController.ProgressStepsPerLevel, 0f, 1f);
}
