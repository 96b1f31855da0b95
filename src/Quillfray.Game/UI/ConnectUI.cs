using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Localisation;
using Quillfray.Game.App;
using Quillfray.Game.Audio;
using Quillfray.Game.Core;
using Quillfray.Game.Match;
using Quillfray.Game.Player;
using Quillfray.Game.Social;
using Quillfray.Game.UI.Popups;

namespace Quillfray.Game.UI;

/// <summary>
/// The first screen of a player without a name: play as a guest after choosing a name (at least four characters,
/// nothing rude; a refused name says why), or connect with the social network when one is configured. A saved name
/// raises <see cref="GameEvent.InitGame"/> and the home screen takes over.
/// </summary>
public sealed class ConnectUI : MainCanvas
{
    private readonly Random _random = new();
    private double _lastEdit;

    public Button? BtnPlayAsGuest { get; set; }

    public Button? BtnConnect { get; set; }

    public Button? BtnRandomName { get; set; }

    public Button? BtnEnterName { get; set; }

    public GameObject? GOPanel { get; set; }

    public GameObject? GOInputName { get; set; }

    /// <summary>The social-network part of the panel: the button and its reasons.</summary>
    public GameObject? GOSocial { get; set; }

    /// <summary>The entered name.</summary>
    public InputField? TxtNickName { get; set; }

    /// <summary>Why the last name was refused; hidden until one is.</summary>
    public Text? TxtRefused { get; set; }

    /// <summary>The account the name is saved to.</summary>
    public IPlayerAccount? Account { get; set; }

    /// <summary>True while the name entry shows a name, typed at least <paramref name="seconds"/> ago.</summary>
    public bool HasTypedName(double seconds) =>
        GOInputName is { ActiveSelf: true } && TxtNickName is { Text.Length: > 0 } && Time.Time - _lastEdit >= seconds;

    /// <summary>True while a name is being saved.</summary>
    public bool IsSaving { get; private set; }

    /// <summary>Hides the two choices and shows the name entry, focused.</summary>
    public void ShowInputName()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        GOPanel?.SetActive(false);
        GOInputName?.SetActive(true);
        TxtNickName?.Focus();
    }

    /// <summary>Puts a generated guest name into the entry.</summary>
    public void RandomName()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        if (TxtNickName is not null)
        {
            TxtNickName.Text = GuestNames.Generate(_random);
        }
    }

    /// <summary>Saves the entered name when the rule accepts it; otherwise says why not.</summary>
    public void SaveName()
    {
        var name = TxtNickName?.Text.Trim() ?? string.Empty;
        if (IsSaving || Account is null)
        {
            return;
        }

        if (!PlayerNameRule.Accepts(name, Account.Player.UserName))
        {
            TxtRefused?.GameObject.SetActive(true);
            return;
        }

        TxtRefused?.GameObject.SetActive(false);
        IsSaving = true;
        EventManager.StartListening(GameEvent.UserDataValueSaved, NameSavedGoToHome);
        EventManager.StartListening(GameEvent.ErrorRaised, OnSaveFailed);
        PopupController.Instance?.ShowPopUp(PopupKind.Loading);
        Account.SaveUserValue(Constants.UserName, name);
    }

    /// <summary>Starts the social-network login.</summary>
    public void ActionConnect()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        EventManager.StartListening(GameEvent.SocialLogInComplete, OnSocialLogIn);
        EventManager.StartListening(GameEvent.SocialLogInFailed, OnSocialLogInFailed);
        SocialNetwork.Current.LogIn(false);
    }

    /// <inheritdoc/>
    public override void OnBecameVisible()
    {
        GOPanel?.SetActive(true);
        GOInputName?.SetActive(false);
        TxtRefused?.GameObject.SetActive(false);
        GOSocial?.SetActive(SocialNetwork.Current.IsConfigured);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        BtnPlayAsGuest?.OnClick.AddListener(ShowInputName);
        BtnEnterName?.OnClick.AddListener(SaveName);
        BtnRandomName?.OnClick.AddListener(RandomName);
        BtnConnect?.OnClick.AddListener(ActionConnect);
        if (TxtNickName is not null)
        {
            TxtNickName.Changed += OnNameChanged;
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // Enter saves, as the button does, whether or not the field still has the keyboard (the die takes it away).
        if (GOInputName is { ActiveSelf: true } && EnterPressed())
        {
            SaveName();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        StopWaiting();
        EventManager.StopListening(GameEvent.SocialLogInComplete, OnSocialLogIn);
        EventManager.StopListening(GameEvent.SocialLogInFailed, OnSocialLogInFailed);
    }

    private bool EnterPressed()
    {
        var strokes = Input.KeyStrokes;
        for (var i = 0; i < strokes.Count; i++)
        {
            if (strokes[i].Kind == Engine.Interaction.KeyStrokeKind.Enter)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A refusal stays only while the name typed is still refused.</summary>
    private void OnNameChanged(string text)
    {
        _lastEdit = Time.Time;
        if (TxtRefused is { GameObject.ActiveSelf: true } && Account is not null && PlayerNameRule.Accepts(text.Trim(), Account.Player.UserName))
        {
            TxtRefused.GameObject.SetActive(false);
        }
    }

    private void NameSavedGoToHome(EventParam param)
    {
        StopWaiting();
        PopupController.Instance?.HidePopUp(PopupKind.Loading);
        if (param.StringValue == Constants.UserName)
        {
            EventManager.TriggerEvent(GameEvent.InitGame);
        }
    }

    private void OnSaveFailed(EventParam param)
    {
        if (param.IntValue != Constants.ErrorCodeSetUserValue)
        {
            return;
        }

        // The name was not saved: the player may try again.
        StopWaiting();
        PopupController.Instance?.HidePopUp(PopupKind.Loading);
    }

    private void StopWaiting()
    {
        IsSaving = false;
        EventManager.StopListening(GameEvent.UserDataValueSaved, NameSavedGoToHome);
        EventManager.StopListening(GameEvent.ErrorRaised, OnSaveFailed);
    }

    private void OnSocialLogIn(EventParam param)
    {
        EventManager.StopListening(GameEvent.SocialLogInComplete, OnSocialLogIn);
        EventManager.StopListening(GameEvent.SocialLogInFailed, OnSocialLogInFailed);
        EventManager.TriggerEvent(GameEvent.InitGame);
    }

    private void OnSocialLogInFailed(EventParam param)
    {
        EventManager.StopListening(GameEvent.SocialLogInComplete, OnSocialLogIn);
        EventManager.StopListening(GameEvent.SocialLogInFailed, OnSocialLogInFailed);
    }

    /// <summary>Builds the screen on <paramref name="screen"/>.</summary>
    internal static ConnectUI Build(GameObject screen, bool reducedMotion)
    {
        var ui = screen.AddComponent<ConnectUI>();
        ShellWidgets.Background(screen);
        var title = ShellWidgets.TileWord(screen, "Title", "QUILLFRAY", 48f, new Vector2(0f, 250f));
        ShellWidgets.Bob(title, 6f, 1.4f, reducedMotion);
        ShellWidgets.TileWord(screen, "Hello", Language.GetText("TILES_HELLO"), 70f, new Vector2(0f, 130f), MatchPalette.SelectedAmber);

        var panel = Widgets.Filling(screen, "Panel");
        ui.GOPanel = panel;
        ui.BtnPlayAsGuest = ShellWidgets.LocalizedButton(panel, "PlayAsGuest", new Vector2(380f, 96f), new Vector2(0f, -40f), ShellWidgets.PlayGreen, "PLAY_AS_GUEST");
        var social = Widgets.Filling(panel, "Social");
        ui.GOSocial = social;
        ui.BtnConnect = ShellWidgets.LocalizedButton(social, "Connect", new Vector2(380f, 80f), new Vector2(0f, -160f), ShellWidgets.Blue, "CONNECT_WITH_FB");
        string[] reasons = ["FB_REASON1", "FB_REASON2", "FB_REASON3"];
        for (var i = 0; i < reasons.Length; i++)
        {
            ShellWidgets.Localized(social, "Reason" + (i + 1), new Vector2(440f, 30f), new Vector2(0f, -240f - (i * 34f)), reasons[i], 20f, FontWeight.Bold, ScreenPalette.SoftText);
        }

        var input = Widgets.Filling(screen, "InputName");
        ui.GOInputName = input;
        ShellWidgets.Localized(input, "Prompt", new Vector2(440f, 40f), new Vector2(0f, 20f), "NAME_PROMPT", 28f, FontWeight.ExtraBold, Color.White);
        ui.TxtNickName = ShellWidgets.Field(input, "NickName", new Vector2(340f, 76f), new Vector2(-40f, -60f), "ENTER_USERNAME", PlayerNameRule.MaximumLength);
        var dice = Widgets.Placed(input, "RandomName", new Vector2(76f, 76f), new Vector2(190f, -60f));
        ui.BtnRandomName = Widgets.CandyPill(dice, ShellWidgets.Violet);
        Dice(dice);
        ui.TxtRefused = ShellWidgets.Localized(input, "Refused", new Vector2(460f, 30f), new Vector2(0f, -122f), "NAME_REFUSED", 20f, FontWeight.Bold, ScreenPalette.OpponentAccent);
        ui.BtnEnterName = ShellWidgets.LocalizedButton(input, "EnterName", new Vector2(300f, 92f), new Vector2(0f, -200f), ShellWidgets.PlayGreen, "PLAY");
        input.SetActive(false);
        return ui;
    }

    /// <summary>A die face with five pips.</summary>
    private static void Dice(GameObject button)
    {
        var face = Widgets.Placed(button, "Die", new Vector2(38f, 38f), new Vector2(0f, 2f));
        Widgets.Shape(face, Color.White, ImageShape.RoundedRect, 8f);
        foreach (var pip in (ReadOnlySpan<Vector2>)[new(-9f, 9f), new(9f, 9f), Vector2.Zero, new(-9f, -9f), new(9f, -9f)])
        {
            Widgets.Shape(Widgets.Placed(face, "Pip", new Vector2(8f, 8f), pip), ShellWidgets.Violet, ImageShape.Circle);
        }
    }
}
