/*
 * Builds the settings popup on a canvas and answers its buttons. Build lays out the widgets and
 * stores them in the popup's properties, Start connects the buttons to their handlers, and
 * OnEnable refreshes the content from the sound manager, the social network and the account.
 * Account is not set by Build; while it is null a name is refused and the version falls back to a
 * constant. Saving a name ends through events: OnEnterName shows the loading popup and listens for
 * success and failure, and the matching answer, or destruction, removes both listeners.
 */
using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.App;
using Quillfray.Game.Audio;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.Player;
using Quillfray.Game.Social;

namespace Quillfray.Game.UI.Popups;

/// <summary>
/// The settings popup: change of name, music and effects on or off, the social-network button (only when a provider
/// is configured) and the application version. Its rows stack from the top in <see cref="Rows"/>, so further rows
/// can be added below the built-in ones.
/// </summary>
public sealed class Settings : MainPopup
{
    /// <summary>Height of one row.</summary>
    public const float RowHeight = 84f;

    /// <summary>Width of a row.</summary>
    public const float RowWidth = 400f;

    public Button? BtnEnterName { get; set; }

    public Button? BtnMusic { get; set; }

    public Button? BtnFX { get; set; }

    /// <summary>
    /// Hidden by OnEnable when no provider is configured; its caption follows the login state at
    /// that moment.
    /// </summary>
    public Button? BtnFacebook { get; set; }

    /// <summary>The entered new name.</summary>
    public InputField? TxtUsernameValue { get; set; }

    public Text? TxtAppVersion { get; set; }

    /// <summary>
    /// Shares the music switch with ImgSoundDisabled; RefreshSoundIcons gives the two opposite
    /// states, so one knob shows at a time.
    /// </summary>
    public GameObject? ImgSoundEnabled { get; set; }

    public GameObject? ImgSoundDisabled { get; set; }

    public GameObject? ImgFXEnabled { get; set; }

    public GameObject? ImgFXDisabled { get; set; }

    /// <summary>The stacked rows; add a child of <see cref="RowHeight"/> to add a row.</summary>
    public GameObject? Rows { get; set; }

    /// <summary>The display settings' rows (colours, text size, reduced motion).</summary>
    public DisplaySettingsRows? DisplayRows { get; private set; }

    /// <summary>The account the name is saved to and the version read from.</summary>
    public IPlayerAccount? Account { get; set; }

    /// <summary>Tells why a new name was refused; hidden until one is.</summary>
    public Text? TxtRefused { get; set; }

    /// <summary>Shows each sound switch's state.</summary>
    public void RefreshSoundIcons()
    {
        var sound = SoundManager.Instance;
        // Without a sound manager both switches show as on.
        var music = sound?.SoundBackgroundEnabled ?? true;
        var effects = sound?.SoundFXEnabled ?? true;
        ImgSoundEnabled?.SetActive(music);
        ImgSoundDisabled?.SetActive(!music);
        ImgFXEnabled?.SetActive(effects);
        ImgFXDisabled?.SetActive(!effects);
    }

    /// <summary>Saves the entered name when the rule accepts it (tested without surrounding blanks).</summary>
    public void OnEnterName()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        var typed = TxtUsernameValue?.Text ?? string.Empty;
        // A missing account takes the same path as a refused name, so nothing is saved and the
        // refusal text appears. The rule also receives the current name to judge against.
        if (Account is null || !PlayerNameRule.Accepts(typed.Trim(), Account.Player.UserName))
        {
            TxtRefused?.GameObject.SetActive(true);
            return;
        }

        TxtRefused?.GameObject.SetActive(false);
        PopupController.Instance?.ShowPopUp(PopupKind.Loading);
        // Both listeners are in place before the save starts, so an answer raised during the call
        // itself is still heard and the loading popup does not stay up.
        EventManager.StartListening(GameEvent.UserDataValueSaved, OnUsernameComplete);
        EventManager.StartListening(GameEvent.ErrorRaised, OnUsernameFailed);
        Account.SaveUserValue(Constants.UserName, typed);
    }

    public void OnMusic()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        SoundManager.Instance?.EnableMusic(!SoundManager.Instance.SoundBackgroundEnabled);
        // Reads the state back from the manager instead of assuming the flip worked, so the icons
        // show what is really set.
        RefreshSoundIcons();
    }

    public void OnFX()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        SoundManager.Instance?.PauseFX(!SoundManager.Instance.SoundFXEnabled);
        RefreshSoundIcons();
    }

    /// <summary>
    /// Logs out or in depending on the current state, then closes either way. The caption is not
    /// updated here; OnEnable sets it at the next opening.
    /// </summary>
    public void OnFacebook()
    {
        var social = SocialNetwork.Current;
        if (social.IsLoggedIn)
        {
            social.OnSocialLogOut();
        }
        else
        {
            social.LogIn(true);
        }

        ActionClose();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (TxtUsernameValue is not null)
        {
            TxtUsernameValue.Text = string.Empty;
        }

        // Clears a refusal left from an earlier opening, just as the name field is emptied above.
        TxtRefused?.GameObject.SetActive(false);
        var social = SocialNetwork.Current;
        BtnFacebook?.GameObject.SetActive(social.IsConfigured);
        if (BtnFacebook?.GameObject.GetComponentInChildren<LocalizedText>() is { } caption)
        {
            caption.Set(social.IsLoggedIn ? "DISCONNECT_FB" : "CONTINUE_WITH_FB");
        }

        if (TxtAppVersion is not null)
        {
            var version = Account?.VersionNumber ?? Constants.LiveVersion;
            // The version is put in by a function applied to the localised text, which holds the
            // placeholder in braces. The version itself is read once per call of OnEnable.
            LocalizedText.Bind(TxtAppVersion, "APP_VERSION", text => text.Replace("{" + LanguageKeys.VersionPlaceholder + "}", version, StringComparison.Ordinal));
        }

        RefreshSoundIcons();
        DisplayRows?.Refresh(); // in the interface language chosen since the popup was last open
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (TxtTitle is not null)
        {
            LocalizedText.Bind(TxtTitle, "SETTINGS");
        }

        // Connected here and not in OnEnable, which runs at each opening and would add the
        // handlers again, making one tap toggle a switch twice.
        BtnEnterName?.OnClick.AddListener(OnEnterName);
        BtnMusic?.OnClick.AddListener(OnMusic);
        BtnFX?.OnClick.AddListener(OnFX);
        BtnFacebook?.OnClick.AddListener(OnFacebook);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => StopWaiting();

    private void OnUsernameComplete(EventParam param)
    {
        StopWaiting();
        PopupController.Instance?.HidePopUp(PopupKind.Loading);
    }

    /// <summary>
    /// The error event is shared, so only the code for a failed value save ends the wait; other
    /// errors leave the listeners and the loading popup as they are.
    /// </summary>
    private void OnUsernameFailed(EventParam param)
    {
        if (param.IntValue == Constants.ErrorCodeSetUserValue)
        {
            OnUsernameComplete(param);
        }
    }

    /// <summary>
    /// Removes both listeners together, because one answer settles the request and the other would
    /// linger. OnDestroy calls it too, so the event manager keeps no handler of a destroyed popup.
    /// </summary>
    private void StopWaiting()
    {
        EventManager.StopListening(GameEvent.UserDataValueSaved, OnUsernameComplete);
        EventManager.StopListening(GameEvent.ErrorRaised, OnUsernameFailed);
    }

    /// <summary>Builds the settings popup on the popup canvas.</summary>
    internal static (Settings Popup, PopupElement Element) Build(GameObject canvas, int level)
    {
        var (popup, element, card) = PopupFrame.Build<Settings>(canvas, PopupKind.Settings, level, new Vector2(470f, 800f), closable: true);
        // The frame comes with a message text that this popup does not use; the property is
        // cleared as well so that nothing reaches the destroyed object.
        canvas.Runtime.Destroy(popup.TxtMessage!.GameObject);
        popup.TxtMessage = null;

        // Of the 620 height, four rows of 84, the refusal line of 26 and five gaps of 12 take 422,
        // leaving 198 for the three display rows. Check this sum before adding a row.
        var rows = Widgets.Placed(card, "Rows", new Vector2(RowWidth, 620f), new Vector2(0f, -10f));
        var stack = rows.AddComponent<StackLayout>();
        stack.Spacing = 12f;
        popup.Rows = rows;

        var nameRow = Row(rows, "Name");
        // Offsets are from the row's centre: the field spans -200 to 100 and the accept button 116
        // to 200, filling the 400 width with a gap of 16.
        popup.TxtUsernameValue = ShellWidgets.Field(nameRow, "NewName", new Vector2(300f, 66f), new Vector2(-50f, 0f), "CHANGE_USERNAME", PlayerNameRule.MaximumLength);
        var accept = Widgets.Placed(nameRow, "EnterName", new Vector2(84f, 66f), new Vector2(158f, 0f));
        popup.BtnEnterName = Widgets.CandyPill(accept, ShellWidgets.PlayGreen);
        ShellWidgets.Check(accept, Color.White, 30f);
        // The text is a child of this row and only the text is hidden, so the row keeps its place
        // and the rows below do not jump when a refusal appears.
        var refusedRow = Widgets.Placed(rows, "Refused", new Vector2(RowWidth, 26f), Vector2.Zero);
        popup.TxtRefused = ShellWidgets.Localized(refusedRow, "Text", new Vector2(RowWidth, 26f), Vector2.Zero, "NAME_REFUSED", 18f, FontWeight.Bold, Color.FromHex("#DC2626"));

        (popup.BtnMusic, popup.ImgSoundEnabled, popup.ImgSoundDisabled) = Toggle(Row(rows, "Music"), "MUSIC");
        (popup.BtnFX, popup.ImgFXEnabled, popup.ImgFXDisabled) = Toggle(Row(rows, "Effects"), "FX");
        var display = Widgets.Placed(rows, "Display", new Vector2(RowWidth, DisplaySettingsRows.RowHeight * 3f), Vector2.Zero);
        popup.DisplayRows = DisplaySettingsRows.Build(display, canvas.Runtime.Preferences, RowWidth, ShellWidgets.Ink);
        var social = Row(rows, "Social");
        popup.BtnFacebook = ShellWidgets.LocalizedButton(social, "Facebook", new Vector2(RowWidth, 70f), Vector2.Zero, ShellWidgets.Blue, "CONTINUE_WITH_FB");

        // Placed on the card, outside the stack: the rows end at -320 and this label spans -347 to
        // -377, above the card's edge at -400.
        popup.TxtAppVersion = ScreenWidgets.PlacedLabel(card, "Version", new Vector2(400f, 30f), new Vector2(0f, -362f), 18f, FontWeight.Bold, MatchPalette.TilePoints);
        return (popup, element);
    }

    /// <summary>
    /// The zero position is only a start; the stack layout sets where the row goes.
    /// </summary>
    private static GameObject Row(GameObject rows, string name) => Widgets.Placed(rows, name, new Vector2(RowWidth, RowHeight), Vector2.Zero);

    /// <summary>A labelled on/off switch: the label on the left, the round switch on the right.</summary>
    private static (Button Button, GameObject On, GameObject Off) Toggle(GameObject row, string key)
    {
        var label = ShellWidgets.Localized(row, "Label", new Vector2(280f, 50f), new Vector2(-60f, 0f), key, 30f, FontWeight.ExtraBold, ShellWidgets.Ink);
        label.HorizontalAlignment = HorizontalAlignment.Left;
        var face = Widgets.Placed(row, "Switch", new Vector2(130f, 66f), new Vector2(135f, 0f));
        var button = Widgets.CandyPill(face, MatchPalette.PanelShade.WithAlpha(0.15f));
        // The knobs sit at 32 and -32 on a face 130 wide, so swapping which one is active looks
        // like a knob sliding right for on and left for off. Both start active until
        // RefreshSoundIcons picks one.
        var on = Widgets.Placed(face, "On", new Vector2(58f, 58f), new Vector2(32f, 2f));
        Widgets.Shape(on, ShellWidgets.PlayGreen, ImageShape.Circle).ShadowColor = MatchPalette.TileShadow;
        ShellWidgets.Check(on, Color.White, 26f);
        var off = Widgets.Placed(face, "Off", new Vector2(58f, 58f), new Vector2(-32f, 2f));
        Widgets.Shape(off, ScreenPalette.Defeat, ImageShape.Circle).ShadowColor = MatchPalette.TileShadow;
        ShellWidgets.Cross(off, Color.White, 26f, 26f * 0.2f);
        return (button, on, off);
    }

}
