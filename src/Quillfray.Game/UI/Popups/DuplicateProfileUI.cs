/*
 * Asks which of two profiles to keep, hands the answer to the model and then learns the outcome
 * from events. A found duplicate opens the popup if the model has a choice, a solved one closes
 * it, and an error with the duplicate-profile code frees the buttons again. Both buttons go
 * through Choose, which enters the waiting state before it calls the model. OnEnable refills the
 * two sides from the model at each showing. Build creates the widgets, while Start binds the texts
 * and connects the buttons.
 */
using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.Player;

namespace Quillfray.Game.UI.Popups;

/// <summary>
/// The choice between two profiles of one social account: this device's and the other one the server found, side by
/// side with name, level and creation date. Keeping this one discards the other; keeping the other restores it here.
/// It shows itself when a duplicate is found and hides when the server has resolved it; while an answer is awaited
/// both buttons rest, and a failed answer lets the player choose again.
/// </summary>
public sealed class DuplicateProfileUI : MainPopup
{
    public Text? TxtWarning { get; set; }

    public Button? BtnCurrentKeepProfile { get; set; }

    public Button? BtnOtherKeepProfile { get; set; }

    public ProfileSide? Current { get; set; }

    public ProfileSide? Other { get; set; }

    /// <summary>The choice shown; null before the backend client was installed.</summary>
    public DuplicateProfileModel? Model => ServerController.Current is { } session
        ? _model ??= new DuplicateProfileModel(session.RestoreProfileController, session.PlayerData)
        : null;

    /// <summary>
    /// Made at the first read of Model that finds a session, then reused, so the display and both
    /// answers work on the same choice. Model still gives null while there is no session, even when
    /// this is set.
    /// </summary>
    private DuplicateProfileModel? _model;

    /// <summary>True while a keep answer is awaited.</summary>
    public bool IsWaiting { get; private set; }

    public void OnKeepCurrent() => Choose(model => model.OnKeepCurrent());

    public void OnKeepOther() => Choose(model => model.OnKeepOther());

    /// <inheritdoc/>
    protected override void Awake()
    {
        // From now on the player chooses; the game no longer restores a duplicate by itself.
        if (ServerController.Current is { } session)
        {
            session.RestoreProfileController.LetPlayerChoose = true;
        }

        // These last until OnDestroy, not just while the popup is enabled: OnFound is what shows
        // the popup, so it must be heard while the popup is hidden.
        EventManager.StartListening(GameEvent.DuplicateProfileFound, OnFound);
        EventManager.StartListening(GameEvent.DuplicateProfileSolved, OnSolved);
        EventManager.StartListening(GameEvent.ErrorRaised, OnError);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        PopupFrame.Texts(this, "POPUP_TITLE_DUPLICATE", "DUPLICATE_PROFILE_MESSAGE");
        if (TxtWarning is not null)
        {
            LocalizedText.Bind(TxtWarning, "DUPLICATE_PROFILE_WARNING");
        }

        BtnCurrentKeepProfile?.OnClick.AddListener(OnKeepCurrent);
        BtnOtherKeepProfile?.OnClick.AddListener(OnKeepOther);
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        // Without a session the sides keep the texts they had.
        if (Model is { } model)
        {
            Current?.Show(model.Current);
            Other?.Show(model.Other);
        }

        // Clears a wait left over from an earlier showing, so the popup opens with its buttons
        // usable.
        SetWaiting(false);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // Must mirror the subscriptions in Awake, one for one; a handler left behind would be
        // called on a destroyed popup.
        EventManager.StopListening(GameEvent.DuplicateProfileFound, OnFound);
        EventManager.StopListening(GameEvent.DuplicateProfileSolved, OnSolved);
        EventManager.StopListening(GameEvent.ErrorRaised, OnError);
    }

    private void Choose(Action<DuplicateProfileModel> keep)
    {
        // A second press during a wait, a missing session or a model with no choice left ends
        // here, so one answer is under way at a time.
        if (IsWaiting || Model is not { HasChoice: true } model)
        {
            return;
        }

        // Set before the call: if the model raised the solved or error event inside keep, waiting
        // set afterwards would undo that reset and leave the buttons resting.
        SetWaiting(true);
        keep(model);
    }

    private void OnFound(EventParam param)
    {
        if (Model is { HasChoice: true })
        {
            PopupController.Instance?.ShowPopUp(_kind);
        }
    }

    private void OnSolved(EventParam param)
    {
        SetWaiting(false);
        // The event can also arrive while the popup is hidden; then only the waiting state is
        // reset.
        if (GameObject.ActiveSelf)
        {
            PopupController.Instance?.HidePopUp(_kind);
        }
    }

    private void OnError(EventParam param)
    {
        // The event carries an error code, and one other than this leaves the waiting state as it
        // is.
        if (param.IntValue == Constants.ErrorCodeDuplicateProfile)
        {
            SetWaiting(false);
        }
    }

    private void SetWaiting(bool waiting)
    {
        IsWaiting = waiting;
        // Keeps the flag and both buttons in step; a button not yet assigned is skipped.
        foreach (var button in (ReadOnlySpan<Button?>)[BtnCurrentKeepProfile, BtnOtherKeepProfile])
        {
            if (button is not null)
            {
                button.Interactable = !waiting;
            }
        }
    }

    /// <summary>Builds the duplicate-profile popup on the popup canvas.</summary>
    internal static (DuplicateProfileUI Popup, PopupElement Element) Build(GameObject canvas, int level)
    {
        var (popup, element, card) = PopupFrame.Build<DuplicateProfileUI>(canvas, PopupKind.DuplicateProfile, level, new Vector2(500f, 700f), closable: false);
        // Heights are offsets from the card's centre: the message spans 190 to 280 and the warning
        // below it 130 to 190, so they meet without overlapping. Making either taller means moving
        // the other.
        popup.TxtMessage!.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(430f, 90f), new Vector2(0f, 235f));
        popup.TxtMessage.FontSize = 24f;
        popup.TxtWarning = ScreenWidgets.PlacedLabel(card, "Warning", new Vector2(430f, 60f), new Vector2(0f, 160f), 18f, FontWeight.Bold, Color.FromHex("#DC2626"));
        popup.TxtWarning.Wrap = true;
        popup.TxtWarning.MinFontSize = 13f;
        (popup.Current, popup.BtnCurrentKeepProfile) = ProfileSide.Build(card, "Current", -112f, ShellWidgets.Blue, "BTN_KEEPCURRENTPROFILE");
        (popup.Other, popup.BtnOtherKeepProfile) = ProfileSide.Build(card, "Other", 112f, ShellWidgets.PlayGreen, "BTN_KEEPOTHERPROFILE");
        return (popup, element);
    }

    /// <summary>One profile of the choice: avatar, name, level, creation date and its keep button.</summary>
    public sealed class ProfileSide
    {
        private ProfileSide(AvatarView avatar, Text username, Text level, Text creationDate)
        {
            Avatar = avatar;
            TxtUsername = username;
            TxtLevel = level;
            TxtCreationDate = creationDate;
        }

        public AvatarView Avatar { get; }

        public Text TxtUsername { get; }

        public Text TxtLevel { get; }

        public Text TxtCreationDate { get; }

        /// <summary>Shows <paramref name="summary"/>.</summary>
        public void Show(ProfileSummary summary)
        {
            ArgumentNullException.ThrowIfNull(summary);
            TxtUsername.Value = summary.Username;
            TxtLevel.Value = summary.LevelText;
            TxtCreationDate.Value = summary.CreationDate;
            Avatar.SetName(summary.Username);
            Avatar.Show(AvatarFace.For(summary.Username, summary.Username.Length));
        }

        /// <summary>
        /// Hands the button back beside the side, because the popup owns the clicks and the waiting
        /// state; no listener is added here.
        /// </summary>
        internal static (ProfileSide Side, Button Keep) Build(GameObject card, string name, float x, Color accent, string keepKey)
        {
            // With x at -112 and 112 and a width of 212, the panels span -218 to -6 and 6 to 218,
            // leaving a gap of 12 inside the 500-wide card. Their top edge, -85 + 200 = 115, stays
            // below the warning's lower edge at 130.
            var panel = Widgets.Placed(card, name, new Vector2(212f, 400f), new Vector2(x, -85f));
            ShellWidgets.Card(panel, 24f);
            var avatar = AvatarView.Build(panel, "Avatar", 92f, new Vector2(0f, 128f), accent);
            var username = ScreenWidgets.PlacedLabel(panel, "Username", new Vector2(196f, 40f), new Vector2(0f, 54f), 26f, FontWeight.ExtraBold, Color.White);
            username.MinFontSize = 14f;
            var level = ScreenWidgets.PlacedLabel(panel, "Level", new Vector2(196f, 30f), new Vector2(0f, 18f), 20f, FontWeight.Bold, MatchPalette.SelectedAmber);
            var label = ShellWidgets.Localized(panel, "CreatedOn", new Vector2(196f, 26f), new Vector2(0f, -18f), "CREATED_ON", 16f, FontWeight.Bold, Color.White.WithAlpha(0.7f));
            label.MinFontSize = 11f;
            var date = ScreenWidgets.PlacedLabel(panel, "CreationDate", new Vector2(196f, 26f), new Vector2(0f, -44f), 16f, FontWeight.Bold, Color.White);
            date.MinFontSize = 11f;
            var (keep, caption) = ScreenWidgets.CandyButton(panel, "Keep", new Vector2(190f, 96f), new Vector2(0f, -136f), accent);
            caption.FontSize = 22f;
            caption.MinFontSize = 14f;
            caption.Wrap = true;
            caption.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(170f, 80f), new Vector2(0f, 3f));
            LocalizedText.Bind(caption, keepKey);
            return (new ProfileSide(avatar, username, level, date), keep);
        }
    }
}
