using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.App;
using Quillfray.Game.Audio;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.Online;

namespace Quillfray.Game.UI;

/// <summary>
/// The rematch on the result panel: the Rematch button beside the words button, with the seconds left of the window
/// in a badge; once pressed it says it waits, and when no rematch can be had any more it turns slate and says why
/// (time's up, the opponent left, no lives). The opponent's ask shows as a bubble on the opponent's card. Nothing
/// shows after a match against the bot or a practice.
/// </summary>
public sealed class RematchView : Behaviour
{
    /// <summary>The button's colour while it can be pressed or has been.</summary>
    public static readonly Color ButtonColor = Color.FromHex("#F97316");

    private static readonly Vector2 ButtonSize = new(220f, 64f);
    private const float SideX = 122f;
    private const float RowY = -335f;
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private GameObject? _buttonFace;
    private Image? _face;
    private Text? _label;
    private GameObject? _badge;
    private Text? _seconds;
    private GameObject? _bubble;
    private Text? _bubbleText;
    private RectTransform? _words;

    /// <summary>The rematch whose state this shows.</summary>
    public RematchController? Rematch { get; set; }

    /// <summary>The opponent, named in the bubble.</summary>
    public Func<string> OpponentName { get; set; } = () => string.Empty;

    /// <summary>The Rematch button.</summary>
    public Button? Button { get; private set; }

    /// <summary>The button's text as shown.</summary>
    public string LabelText => _label?.Value ?? string.Empty;

    /// <summary>The opponent's ask as shown; empty while it does not show.</summary>
    public string BubbleText => _bubble is { ActiveSelf: true } ? _bubbleText?.Value ?? string.Empty : string.Empty;

    /// <summary>True while the button shows.</summary>
    public bool IsShown => _buttonFace is { ActiveSelf: true };

    /// <summary>Builds the button and the bubble on the result panel of <paramref name="ui"/>, for <paramref name="rematch"/>.</summary>
    public static RematchView Build(GameObject screen, GameplayUI ui, RematchController rematch, RunDisplay display)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(rematch);
        // As the result's changes: the behaviour on the screen, which stays active, its widgets on the result panel.
        var view = screen.CreateChild(nameof(RematchView)).AddComponent<RematchView>();
        view.Rematch = rematch;
        view.OpponentName = () => ui.Opponent.Card.Username;
        var root = Widgets.Filling(ui.GOEndGamePanel ?? screen, nameof(RematchView));

        var face = Widgets.Placed(root, "Rematch", ButtonSize, new Vector2(SideX, RowY));
        view.Button = Widgets.CandyPill(face, ButtonColor);
        view._face = face.GetComponent<Image>();
        view._label = ScreenWidgets.PlacedLabel(face, "Label", new Vector2(156f, 56f), new Vector2(-22f, 0f), 24f, FontWeight.ExtraBold, Color.White);
        view._label.MinFontSize = 13f;
        view._label.ShadowColor = MatchPalette.TileShadow;
        view._badge = Widgets.Placed(face, "Seconds", new Vector2(42f, 42f), new Vector2(78f, 2f));
        Widgets.Shape(view._badge, MatchPalette.Indigo, ImageShape.Circle);
        view._seconds = Widgets.Label(Widgets.Filling(view._badge, "Text"), 21f, FontWeight.ExtraBold, Color.White);
        view._buttonFace = face;

        // On the opponent's card, under its best word (the card is centred at (124, 100) and 400 high); a long name
        // or a large text size takes a second line.
        view._bubble = Widgets.Placed(root, "OpponentAsks", new Vector2(224f, 54f), new Vector2(124f, -70f));
        var bubble = Widgets.Shape(view._bubble, ScreenPalette.Gold, ImageShape.RoundedRect, 16f);
        bubble.BottomEdgeHeight = 4f;
        bubble.ShadowColor = MatchPalette.TileShadow;
        view._bubbleText = Widgets.Label(Widgets.Placed(view._bubble, "Text", new Vector2(210f, 48f), Vector2.Zero), 17f, FontWeight.ExtraBold, ShellWidgets.Ink);
        view._bubbleText.Wrap = true;
        view._bubbleText.MinFontSize = 11f;

        view._words = ui.ButtonWords?.RectTransform;
        view.Button.OnClick.AddListener(view.ActionRematch);
        ui.ButtonHome?.OnClick.AddListener(rematch.GoHome);
        TextSizing.Apply(root, display.TextScale);
        face.SetActive(false);
        view._bubble.SetActive(false);
        return view;
    }

    /// <summary>Plays "TapButton" and asks for the rematch.</summary>
    public void ActionRematch()
    {
        SoundManager.Instance?.Play("TapButton");
        Rematch?.Ask();
    }

    protected override void Start()
    {
        if (Rematch is not null)
        {
            Rematch.Changed += Show;
        }
    }

    protected override void OnDestroy()
    {
        if (Rematch is not null)
        {
            Rematch.Changed -= Show;
        }
    }

    private void Show()
    {
        var state = Rematch?.State ?? RematchState.None;
        var shown = state != RematchState.None;
        _buttonFace?.SetActive(shown);
        _words?.AnchoredPosition = new Vector2(shown ? -SideX : 0f, RowY);
        var asked = Rematch is { OpponentAsked: true } && state is RematchState.Open or RematchState.NoLives;
        _bubble?.SetActive(asked);
        if (asked && _bubbleText is not null)
        {
            _bubbleText.Value = Language.GetText("REMATCH_WANTED").Replace("{NAME}", OpponentName(), StringComparison.Ordinal);
        }

        if (!shown)
        {
            return;
        }

        var counting = state is RematchState.Open or RematchState.Asked;
        _badge?.SetActive(counting);
        // The label keeps clear of the badge while it shows, and takes the whole face when it does not.
        _label?.RectTransform.Place(Centre, counting ? new Vector2(156f, 56f) : new Vector2(196f, 56f), new Vector2(counting ? -22f : 0f, 0f));
        if (counting && _seconds is not null)
        {
            _seconds.Value = NumberTexts.Whole(Rematch!.SecondsLeft);
        }

        Button!.Interactable = state == RematchState.Open;
        _face?.Color = state is RematchState.Open or RematchState.Asked or RematchState.Starting ? ButtonColor : ScreenPalette.Defeat;
        if (_label is not null)
        {
            _label.Value = Language.GetText(state switch
            {
                RematchState.Asked => "REMATCH_WAITING",
                RematchState.Starting => "REMATCH_STARTING",
                RematchState.Expired => "REMATCH_EXPIRED",
                RematchState.OpponentLeft => "REMATCH_OPPONENT_GONE",
                RematchState.NoLives => "REMATCH_NO_LIVES",
                _ => "REMATCH",
            });
        }
    }
}
