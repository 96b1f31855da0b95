using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.Interaction;
using Quillfray.Engine.UI;
using Quillfray.Game.Audio;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;

namespace Quillfray.Game.UI;

/// <summary>
/// Leaving a match: a small "Leave" button under the top bar and Escape (when no typed word is waiting to be cleared)
/// open "Leave the match?", which says what leaving costs. Confirming ends the match through the match flow: a
/// competitive match is lost (the opponent is told and wins; against the bot the life stays spent); practice just
/// ends and goes home.
/// </summary>
public sealed class LeaveMatchDialog : Behaviour
{
    private static readonly Color LeaveRed = Color.FromHex("#EF4444");

    private GameObject? _dialog;
    private Text? _message;
    private int _typedAtLastFrameEnd;
    private Canvas? _screenCanvas;

    /// <summary>The match flow the dialog ends the match through.</summary>
    public GameplayController? Flow { get; set; }

    /// <summary>The gameplay screen, whose home action ends a practice match.</summary>
    public GameplayUI? Screen { get; set; }

    /// <summary>The typed-word entry, which Escape clears first.</summary>
    public KeyboardWordEntry? Keyboard { get; set; }

    /// <summary>Whether the match counts (a life spent, a result sent), which decides the dialog's message.</summary>
    public Func<bool> IsCompetitive { get; set; } = () => MatchServices.Current.IsCompetitiveMatch;

    /// <summary>The button that opens the dialog; shown while the match can be left.</summary>
    public Button? OpenButton { get; private set; }

    /// <summary>The dialog's button that leaves the match.</summary>
    public Button? ConfirmButton { get; private set; }

    /// <summary>The dialog's button that goes back to the match.</summary>
    public Button? StayButton { get; private set; }

    /// <summary>True while "Leave the match?" shows.</summary>
    public bool IsOpen => _dialog is { ActiveSelf: true };

    /// <summary>Builds the button and the dialog on <paramref name="screen"/> (drawn over everything built before).</summary>
    public static LeaveMatchDialog Build(GameObject screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var root = Widgets.Filling(screen, nameof(LeaveMatchDialog));
        var leave = root.AddComponent<LeaveMatchDialog>();
        var (open, openLabel) = ScreenWidgets.CandyButton(root, "Open", new Vector2(112f, 40f), new Vector2(-190f, 270f), ScreenPalette.ClockRest);
        openLabel.FontSize = 17f;
        openLabel.MinFontSize = 11f;
        LocalizedText.Bind(openLabel, "LEAVE_MATCH_BUTTON");
        leave.OpenButton = open;

        var dialog = ScreenWidgets.Veil(root, "Dialog");
        var card = Widgets.Placed(dialog, "Card", new Vector2(468f, 320f), Vector2.Zero);
        var face = Widgets.Shape(card, ShellWidgets.Cream, ImageShape.RoundedRect, 32f);
        face.RaycastTarget = true;
        face.ShadowColor = MatchPalette.TileShadow;
        face.BottomEdgeHeight = 10f;
        face.BottomEdgeColor = Color.FromHex("#E7D9BE");
        ShellWidgets.Localized(card, "Title", new Vector2(380f, 60f), new Vector2(0f, 105f), "LEAVE_MATCH_TITLE", 32f, FontWeight.ExtraBold, ShellWidgets.Ink);
        leave._message = ScreenWidgets.PlacedLabel(card, "Message", new Vector2(370f, 100f), new Vector2(0f, 20f), 24f, FontWeight.Bold, ShellWidgets.Ink);
        leave._message.Wrap = true;
        leave._message.MinFontSize = 15f;
        leave.ConfirmButton = ShellWidgets.LocalizedButton(card, "Confirm", new Vector2(204f, 72f), new Vector2(-110f, -90f), LeaveRed, "LEAVE_MATCH_CONFIRM");
        leave.StayButton = ShellWidgets.LocalizedButton(card, "Stay", new Vector2(204f, 72f), new Vector2(110f, -90f), ShellWidgets.PlayGreen, "LEAVE_MATCH_STAY");
        dialog.SetActive(false);
        leave._dialog = dialog;
        open.GameObject.SetActive(false);
        return leave;
    }

    /// <summary>Opens "Leave the match?" with the message for this match; nothing while the match cannot be left.</summary>
    public void Open()
    {
        if (Flow is not { CanLeave: true } || _dialog is null)
        {
            return;
        }

        SoundManager.Instance?.Play("TapButton");
        if (_message is not null)
        {
            _message.Value = Language.GetText(!IsCompetitive() ? "LEAVE_MATCH_PRACTICE" : Flow.IsBotMatch ? "LEAVE_MATCH_BOT" : "LEAVE_MATCH_COMPETITIVE");
        }

        _dialog.SetActive(true);
    }

    /// <summary>Leaves the match; practice goes home at once, a counted match shows its lost result.</summary>
    public void Confirm()
    {
        Close();
        if (Flow is not { CanLeave: true })
        {
            return;
        }

        var practice = !IsCompetitive();
        Flow.Leave();
        if (practice)
        {
            Screen?.ActionHome();
        }
    }

    /// <summary>Closes the dialog and goes back to the match.</summary>
    public void Close() => _dialog?.SetActive(false);

    protected override void Start()
    {
        _screenCanvas = GameObject.GetComponentInParent<Canvas>();
        OpenButton?.OnClick.AddListener(Open);
        ConfirmButton?.OnClick.AddListener(Confirm);
        StayButton?.OnClick.AddListener(Close);
    }

    protected override void Update()
    {
        // The countdown's first moments still show the waiting room: the match can be left once its screen shows.
        var canLeave = Flow is { CanLeave: true } && _screenCanvas is not { Enabled: false };
        if (OpenButton is { } open && open.GameObject.ActiveSelf != canLeave)
        {
            open.GameObject.SetActive(canLeave);
        }

        if (!canLeave)
        {
            Close(); // the match ended meanwhile (its clock, or the opponent left)
            return;
        }

        if (_typedAtLastFrameEnd == 0 && EscapePressed())
        {
            if (IsOpen)
            {
                Close();
            }
            else
            {
                Open();
            }
        }
    }

    protected override void LateUpdate() => _typedAtLastFrameEnd = Keyboard?.TypedLength ?? 0;

    private bool EscapePressed()
    {
        var strokes = Input.KeyStrokes;
        for (var i = 0; i < strokes.Count; i++)
        {
            if (strokes[i].Kind == KeyStrokeKind.Escape)
            {
                return true;
            }
        }

        return false;
    }
}
