using Quillfray.Words;
using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.Online;

namespace Quillfray.Game.UI.Popups;

/// <summary>
/// The friendly-match request on both sides, drawn from <see cref="FriendlyGameRequestController"/>: the board
/// language's flag (its code when it has none), the message ("sending", "waiting" for the sender; the friend's name
/// and "wants to play" for the invited friend), Accept for the invited friend and Cancel for both. It shows and hides
/// with the request.
/// </summary>
public sealed class FriendlyGameRequestUI : MainPopup
{
    private FriendlyGameRequestController? _request;

    public Button? BtnAccept { get; set; }

    public Button? BtnCancel { get; set; }

    /// <summary>The colour of the friend's name in the invited friend's message.</summary>
    public Color ClrUsername { get; set; } = ShellWidgets.Violet;

    public FlagView? ImgFlag { get; set; }

    /// <summary>The board language's code, shown instead of a flag for a language without one.</summary>
    public Text? TxtLanguageCode { get; set; }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (TxtTitle is not null)
        {
            LocalizedText.Bind(TxtTitle, "FRIENDLY_GAME");
        }

        BtnAccept?.OnClick.AddListener(OnAccept);
        BtnCancel?.OnClick.AddListener(() => _request?.ActionCancel());
        Language.Changed += Refresh;
    }

    /// <summary>Accept: every popup goes; the waiting room follows the server's confirmation.</summary>
    public void OnAccept()
    {
        _request?.ActionReceiverAcceptMatch();
        PopupController.Instance?.HideAllPopUps();
    }

    /// <summary>Follows <paramref name="request"/> (the backend client's request state; taken at start when it exists).</summary>
    public void Attach(FriendlyGameRequestController request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_request is not null)
        {
            _request.Changed -= OnChanged;
        }

        _request = request;
        request.Changed += OnChanged;
        EventManager.StopListening(GameEvent.FriendlyGameAccepted, OnMatchAccepted);
        EventManager.StartListening(GameEvent.FriendlyGameAccepted, OnMatchAccepted);
        OnChanged();
    }

    /// <inheritdoc/>
    protected override void OnEnable() => Refresh();

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Language.Changed -= Refresh;
        EventManager.StopListening(GameEvent.FriendlyGameAccepted, OnMatchAccepted);
        if (_request is not null)
        {
            _request.Changed -= OnChanged;
        }
    }

    /// <summary>The request was accepted: the waiting room shows with no popup over it (the friends popup included).</summary>
    private void OnMatchAccepted(EventParam param) => PopupController.Instance?.HideAllPopUps();

    private void OnChanged()
    {
        var popups = PopupController.Instance;
        if (_request is { IsOpen: true })
        {
            Refresh();
            popups?.ShowPopUp(_kind);
        }
        else if (GameObject.ActiveSelf)
        {
            popups?.HidePopUp(_kind);
        }
    }

    private void Refresh()
    {
        if (_request is not { } request)
        {
            return;
        }

        BtnAccept?.GameObject.SetActive(request.ShowAccept);
        if (BtnCancel is not null)
        {
            BtnCancel.RectTransform.AnchoredPosition = new Vector2(request.ShowAccept ? 100f : 0f, BtnCancel.RectTransform.AnchoredPosition.Y);
        }

        if (TxtMessage is not null)
        {
            var text = Language.GetText(request.MessageKey);
            TxtMessage.Value = request.IsSender
                ? text
                : "<color=" + ClrUsername.ToHex() + ">" + request.FriendName + "</color> " + text;
        }

        var known = Enum.TryParse<BoardLanguage>(request.Flag.Code, ignoreCase: false, out var language) && Enum.IsDefined(language);
        ImgFlag?.GameObject.SetActive(known);
        TxtLanguageCode?.GameObject.SetActive(!known);
        if (known)
        {
            ImgFlag?.Show(language);
        }
        else if (TxtLanguageCode is not null)
        {
            TxtLanguageCode.Value = request.Flag.Code;
        }
    }

    /// <summary>Builds the request popup on the popup canvas.</summary>
    internal static (FriendlyGameRequestUI Popup, PopupElement Element) Build(GameObject canvas, int level)
    {
        var (popup, element, card) = PopupFrame.Build<FriendlyGameRequestUI>(canvas, PopupKind.FriendlyGameRequest, level, new Vector2(470f, 500f), closable: false);
        popup.ImgFlag = FlagView.Build(card, "Flag", new Vector2(120f, 80f), new Vector2(0f, 110f));
        var code = Widgets.Placed(card, "Code", new Vector2(120f, 80f), new Vector2(0f, 110f));
        Widgets.Shape(code, ShellWidgets.Blue, ImageShape.RoundedRect, 12f).ShadowColor = MatchPalette.TileShadow;
        popup.TxtLanguageCode = Widgets.Label(Widgets.Filling(code, "Text"), 30f, FontWeight.ExtraBold, Color.White);
        popup.TxtLanguageCode.MinFontSize = 14f;
        code.SetActive(false);
        popup.TxtMessage!.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(410f, 110f), new Vector2(0f, -20f));
        popup.TxtMessage.RichTextEnabled = true;
        popup.BtnAccept = ShellWidgets.LocalizedButton(card, "Accept", new Vector2(180f, 80f), new Vector2(-100f, -160f), ShellWidgets.PlayGreen, "ACCEPT");
        popup.BtnCancel = ShellWidgets.LocalizedButton(card, "Cancel", new Vector2(180f, 80f), new Vector2(100f, -160f), Color.FromHex("#EF4444"), "DECLINE");
        return (popup, element);
    }
}
