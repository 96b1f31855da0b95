using Quillfray.Words;
using System.Numerics;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.App;
using Quillfray.Game.Audio;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.UI.Popups;

namespace Quillfray.Game.UI;

/// <summary>
/// The home screen's view: the player's name, avatar, level with its progress bar, the board language's flag, the
/// lives with the time to the next one, and the buttons to play, practise offline, open the friendly game, the
/// language and the settings. A level change waits for the screen to become visible and is animated then.
/// </summary>
public sealed class HomeUI : MainCanvas
{
    /// <summary>Seconds the bar takes to move.</summary>
    public const float BarSeconds = 1f;

    private bool _hasLives = true;
    private bool _showXpAnimations;
    private bool _xpBarAnimation;
    private float _barFrom;
    private float _barTo;
    private float _barElapsed = BarSeconds;
    private string _pendingLevel = string.Empty;
    private float _pendingProgress;

    public Button? ButtonNewGame { get; set; }

    public Button? ButtonPractice { get; set; }

    public Button? ButtonFriendly { get; set; }

    public Button? BtnLanguage { get; set; }

    public Button? BtnSettings { get; set; }

    public Text? TxtUserName { get; set; }

    public Text? TxtXP { get; set; }

    public Text? TxtXPCoin { get; set; }

    public Text? TxtNumberOfLives { get; set; }

    public Text? TxtNewLiveTime { get; set; }

    public FlagView? CurrentFlag { get; set; }

    public AvatarView? ImgUserAvatar { get; set; }

    public Image? ImgXpBar { get; set; }

    /// <summary>The line under the lives saying the last result will be sent when the server answers.</summary>
    public PendingResultLine? PendingResultLine { get; set; }

    /// <summary>The level-up animation on the level coin.</summary>
    public Animator? LevelUpAnimation { get; set; }

    /// <summary>Starts a competitive match (the waiting room) when the tutorial does not come first.</summary>
    public Action? StartCompetitive { get; set; }

    /// <summary>Starts an offline practice match.</summary>
    public Action? StartPractice { get; set; }

    /// <summary>Shows the tutorial on the first play; returns false when there is none.</summary>
    public Func<bool>? ShowTutorial { get; set; }

    /// <summary>The bar's fill as drawn.</summary>
    public float BarFill => ImgXpBar?.FillAmount ?? 0f;

    public void SetUserName(string name)
    {
        SetText(TxtUserName, name);
        ImgUserAvatar?.SetName(name);
    }

    /// <summary>
    /// Shows a level at once (<paramref name="isFirstTime"/>), or animates it the next time the screen shows (at once
    /// when it shows already, as for a result the server answered late): a new level fills the bar and plays the
    /// level-up, the same level moves the bar.
    /// </summary>
    public void SetPlayerXP(string newXP, float progression, bool isFirstTime)
    {
        _pendingLevel = newXP;
        _pendingProgress = progression;
        if (isFirstTime)
        {
            ShowLevel(newXP);
            SetBar(Progress(progression));
            return;
        }

        if (!string.Equals(newXP, TxtXPCoin?.Value, StringComparison.Ordinal))
        {
            _showXpAnimations = true;
        }
        else
        {
            _xpBarAnimation = true;
        }

        if (GameObject.GetComponent<CanvasElement>() is { IsShown: true })
        {
            OnBecameVisible();
        }
    }

    public void SetFlag(BoardLanguage language) => CurrentFlag?.Show(language);

    public void SetNumberOfLives(int newLives) => SetText(TxtNumberOfLives, NumberTexts.Charge(newLives, GameConfig.MaxLives));

    /// <summary>Shows the time to the next life.</summary>
    public void SetLiveTime(string text)
    {
        if (TxtNewLiveTime?.GameObject.GetComponent<LocalizedText>() is { } localized)
        {
            localized.Set(string.Empty);
        }

        SetText(TxtNewLiveTime, text);
    }

    /// <summary>Shows that the lives are full, in the interface language.</summary>
    public void ShowLivesFull()
    {
        if (TxtNewLiveTime is not null)
        {
            LocalizedText.Bind(TxtNewLiveTime, "FULL");
        }
    }

    public void HasLives(bool hasLives) => _hasLives = hasLives;

    /// <summary>New game: no lives shows the no-lives popup; the first play shows the tutorial; otherwise the waiting room.</summary>
    public void ActionStart()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        if (!_hasLives)
        {
            if (PopupController.Instance is { } popups)
            {
                popups.ShowPopUp(PopupKind.Generic, popups.NoLivesAvailable);
            }

            return;
        }

        if (ShowTutorial?.Invoke() == true)
        {
            return;
        }

        StartCompetitive?.Invoke();
    }

    public void ActionPractice()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        StartPractice?.Invoke();
    }

    public void ActionFriendly()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        PopupController.Instance?.ShowPopUp(PopupKind.FriendlyGame);
    }

    public void ActionLanguage()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        PopupController.Instance?.ShowPopUp(PopupKind.Languages);
    }

    public void ActionSettings()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        PopupController.Instance?.ShowPopUp(PopupKind.Settings);
    }

    /// <inheritdoc/>
    public override void OnBecameVisible()
    {
        if (_showXpAnimations)
        {
            _showXpAnimations = false;
            _xpBarAnimation = false;
            AnimateBar(1f);
            Invoke(PlayLevelUp, BarSeconds, nameof(PlayLevelUp));
            return;
        }

        if (_xpBarAnimation)
        {
            _xpBarAnimation = false;
            AnimateBar(Progress(_pendingProgress));
        }

        if (LevelUpAnimation is not null)
        {
            LevelUpAnimation.Enabled = false;
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        ButtonNewGame?.OnClick.AddListener(ActionStart);
        ButtonPractice?.OnClick.AddListener(ActionPractice);
        ButtonFriendly?.OnClick.AddListener(ActionFriendly);
        BtnLanguage?.OnClick.AddListener(ActionLanguage);
        BtnSettings?.OnClick.AddListener(ActionSettings);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (_barElapsed >= BarSeconds || ImgXpBar is null)
        {
            return;
        }

        _barElapsed = Math.Min(BarSeconds, _barElapsed + Time.DeltaTime);
        ImgXpBar.FillAmount = _barFrom + ((_barTo - _barFrom) * (_barElapsed / BarSeconds));
    }

    private void PlayLevelUp()
    {
        if (LevelUpAnimation is not null)
        {
            LevelUpAnimation.Enabled = true;
            LevelUpAnimation.Restart();
        }

        Invoke(ShowNewLevel, 0.2f, nameof(ShowNewLevel));
    }

    private void ShowNewLevel()
    {
        ShowLevel(_pendingLevel);
        SetBar(0f);
    }

    private void ShowLevel(string level)
    {
        SetText(TxtXPCoin, level);
        if (TxtXP?.GameObject.GetComponent<LocalizedText>() is { } localized)
        {
            localized.Set("LEVEL", text => text + " " + level);
        }
    }

    private void AnimateBar(float target)
    {
        _barFrom = ImgXpBar?.FillAmount ?? 0f;
        _barTo = target;
        _barElapsed = 0f;
    }

    private void SetBar(float fill)
    {
        _barElapsed = BarSeconds;
        if (ImgXpBar is not null)
        {
            ImgXpBar.FillAmount = fill;
        }
    }

    private static float Progress(float progression) => progression > 0 ? Math.Min(1f, progression / 3f) : 0f;

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    /// <summary>Builds the screen on <paramref name="screen"/>.</summary>
    internal static HomeUI Build(GameObject screen, bool reducedMotion)
    {
        var ui = screen.AddComponent<HomeUI>();
        ShellWidgets.Background(screen);

        // The player's card: avatar, name, level coin and bar.
        var card = Widgets.Placed(screen, "PlayerCard", new Vector2(492f, 170f), new Vector2(0f, 369f));
        ShellWidgets.Card(card);
        ui.ImgUserAvatar = AvatarView.Build(card, "Avatar", 112f, new Vector2(-176f, 0f), ScreenPalette.PlayerAccent);
        ui.TxtUserName = ScreenWidgets.PlacedLabel(card, "UserName", new Vector2(300f, 44f), new Vector2(40f, 44f), 34f, FontWeight.ExtraBold, Color.White);
        ui.TxtUserName.HorizontalAlignment = HorizontalAlignment.Left;
        ui.TxtUserName.MinFontSize = 20f;
        ui.TxtXP = ScreenWidgets.PlacedLabel(card, "Level", new Vector2(240f, 30f), new Vector2(10f, 2f), 22f, FontWeight.Bold, ScreenPalette.SoftText);
        ui.TxtXP.HorizontalAlignment = HorizontalAlignment.Left;
        LocalizedText.Bind(ui.TxtXP, "LEVEL");
        ui.ImgXpBar = ShellWidgets.Bar(card, "XpBar", new Vector2(250f, 22f), new Vector2(15f, -40f), ScreenPalette.Gold);
        var coin = Widgets.Placed(card, "LevelCoin", new Vector2(64f, 64f), new Vector2(184f, -36f));
        var coinFace = Widgets.Shape(coin, ScreenPalette.Gold, ImageShape.Circle);
        coinFace.OutlineColor = Color.FromHex("#B45309");
        coinFace.OutlineWidth = 4f;
        coinFace.ShadowColor = MatchPalette.TileShadow;
        ui.TxtXPCoin = Widgets.Label(Widgets.Filling(coin, "Number"), 30f, FontWeight.ExtraBold, Color.FromHex("#78350F"));
        ui.LevelUpAnimation = ScreenWidgets.Tween(coin, Constants.AnimPlay, clip => reducedMotion
            ? clip.Scale(coin.RectTransform, 1f, 1f, 0.4f)
            : clip.Scale(coin.RectTransform, 1f, 1.45f, 0.2f, Ease.OutBack).Scale(coin.RectTransform, 1.45f, 1f, 0.3f, Ease.OutQuad, 0.2f));
        ui.LevelUpAnimation.Enabled = false;

        // Lives and the language and settings buttons.
        var bar = Widgets.Placed(screen, "StatusBar", new Vector2(492f, 84f), new Vector2(0f, 222f));
        var lives = Widgets.Placed(bar, "Lives", new Vector2(250f, 76f), new Vector2(-121f, 0f));
        ShellWidgets.Card(lives, 38f);
        Heart(lives, new Vector2(-84f, 0f), 46f);
        ui.TxtNumberOfLives = ScreenWidgets.PlacedLabel(lives, "Count", new Vector2(80f, 40f), new Vector2(-12f, 0f), 30f, FontWeight.ExtraBold, Color.White);
        ui.TxtNewLiveTime = ScreenWidgets.PlacedLabel(lives, "NextLife", new Vector2(100f, 34f), new Vector2(68f, 0f), 22f, FontWeight.Bold, ScreenPalette.SoftText);
        var language = Widgets.Placed(bar, "Language", new Vector2(110f, 76f), new Vector2(70f, 0f));
        ShellWidgets.Card(language, 38f).RaycastTarget = true;
        ui.BtnLanguage = language.AddComponent<Button>();
        ui.CurrentFlag = FlagView.Build(language, "Flag", new Vector2(66f, 44f), Vector2.Zero);
        var settings = Widgets.Placed(bar, "Settings", new Vector2(76f, 76f), new Vector2(208f, 0f));
        ShellWidgets.Card(settings, 38f).RaycastTarget = true;
        ui.BtnSettings = settings.AddComponent<Button>();
        Gear(settings, 40f);

        // Under the lives, while the last result has not reached the server.
        ui.PendingResultLine = PendingResultLine.Build(screen, new Vector2(492f, 44f), new Vector2(0f, 156f));

        // The game's name and the actions.
        var title = ShellWidgets.TileWord(screen, "Title", "QUILLFRAY", 48f, new Vector2(0f, 70f));
        ShellWidgets.Bob(title, 6f, 1.4f, reducedMotion);
        ui.ButtonNewGame = ShellWidgets.LocalizedButton(screen, "NewGame", new Vector2(360f, 100f), new Vector2(0f, -110f), ShellWidgets.PlayGreen, "NEW_GAME");
        ui.ButtonPractice = ShellWidgets.LocalizedButton(screen, "Practice", new Vector2(300f, 80f), new Vector2(0f, -232f), ShellWidgets.Violet, "PRACTICE");
        ui.ButtonFriendly = ShellWidgets.LocalizedButton(screen, "Friendly", new Vector2(300f, 80f), new Vector2(0f, -334f), ShellWidgets.Blue, "FRIENDLY_GAME");
        ui.ButtonFriendly.Interactable = false; // friends come later
        return ui;
    }

    /// <summary>A heart: two discs over a square turned by 45°.</summary>
    private static void Heart(GameObject parent, Vector2 position, float size)
    {
        var heart = Widgets.Placed(parent, "Heart", new Vector2(size, size), position);
        var coral = ScreenPalette.OpponentAccent;
        var point = Widgets.Placed(heart, "Point", new Vector2(size * 0.6f, size * 0.6f), new Vector2(0f, -size * 0.1f));
        point.RectTransform.Rotation = 45f;
        Widgets.Shape(point, coral, ImageShape.RoundedRect, size * 0.06f);
        Widgets.Shape(Widgets.Placed(heart, "Left", new Vector2(size * 0.6f, size * 0.6f), new Vector2(-size * 0.2f, size * 0.12f)), coral, ImageShape.Circle);
        Widgets.Shape(Widgets.Placed(heart, "Right", new Vector2(size * 0.6f, size * 0.6f), new Vector2(size * 0.2f, size * 0.12f)), coral, ImageShape.Circle);
        Widgets.Shape(Widgets.Placed(heart, "Shine", new Vector2(size * 0.16f, size * 0.16f), new Vector2(-size * 0.2f, size * 0.2f)), Color.White.WithAlpha(0.7f), ImageShape.Circle);
    }

    /// <summary>A gear: a ring of teeth round a disc with a hole.</summary>
    private static void Gear(GameObject parent, float size)
    {
        var gear = Widgets.Placed(parent, "Gear", new Vector2(size, size), Vector2.Zero);
        var ink = ScreenPalette.SoftText;
        for (var tooth = 0; tooth < 4; tooth++)
        {
            var bar = Widgets.Placed(gear, "Tooth", new Vector2(size, size * 0.22f), Vector2.Zero);
            bar.RectTransform.Rotation = tooth * 45f;
            Widgets.Shape(bar, ink, ImageShape.RoundedRect, size * 0.05f);
        }

        Widgets.Shape(Widgets.Placed(gear, "Disc", new Vector2(size * 0.72f, size * 0.72f), Vector2.Zero), ink, ImageShape.Circle);
        Widgets.Shape(Widgets.Placed(gear, "Hole", new Vector2(size * 0.3f, size * 0.3f), Vector2.Zero), MatchPalette.Indigo, ImageShape.Circle);
    }
}
