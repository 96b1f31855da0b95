using Quillfray.Engine.Core;
using Quillfray.Game.Audio;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Player;
using Quillfray.Game.UI.Popups;

namespace Quillfray.Game.App;

/// <summary>
/// The application driver of the main scene: it sets up the local data and the texts, waits for the social network
/// to be ready, starts the account's login, and once the player data has arrived opens the first real screen — the
/// connect screen for a player without a name, otherwise the home screen (through <see cref="GameEvent.InitGame"/>).
/// It reacts to the window being paused and resumed and shows the old-version popup on the server's verdict. A second driver destroys its own object.
/// </summary>
public sealed class MainController : Behaviour
{
    private bool _allLoaded;
    private bool _firstScreenAsked;
    private bool _socialReady;

    /// <summary>The one driver.</summary>
    public static MainController? Instance { get; private set; }

    /// <summary>
    /// Starts the social network's initialisation, which ends in SocialInitialized or SocialLogInComplete; null when the
    /// game has none, and the social network counts as ready at once.
    /// </summary>
    public Action? SocialInitialization { get; set; }

    /// <summary>The player's account (the backend).</summary>
    public IPlayerAccount? Account { get; set; }

    /// <summary>The local key/value store, created when the driver starts.</summary>
    public LocalDataController? LocalData { get; private set; }

    /// <summary>No earlier run on this device; cleared by the tutorial's last page.</summary>
    public bool IsFirstPlay { get; set; }

    /// <summary>Competitive matches finished on this device.</summary>
    public int NumberOfMatches { get; set; }

    /// <summary>How far the start-up has come, 0 to 1, for the loading screen's bar.</summary>
    public float LoadProgress => _allLoaded ? 1f : _socialReady ? 0.6f : IsStarted ? 0.25f : 0f;

    /// <summary>
    /// Opens the first screen: at once when everything is loaded, otherwise the moment the player's data arrives.
    /// A version the server has found outdated stops the start-up on the old-version popup instead.
    /// </summary>
    public void LoadCanvas()
    {
        _firstScreenAsked = !_allLoaded;
        if (!_allLoaded)
        {
            return;
        }

        if (Account?.IsDifferentVersion == true)
        {
            ShowOldVersion();
            return;
        }

        SoundManager.Instance?.PlayUIBackgroundMusic(true);
        if (string.IsNullOrEmpty(Account?.Player.UserName))
        {
            CanvasController.Instance?.ShowCanvas(ScreenKind.Connect);
        }
        else
        {
            EventManager.TriggerEvent(GameEvent.InitGame);
        }
    }

    /// <summary>Called when the window is minimised (true) and restored (false).</summary>
    public void OnApplicationPause(bool pause) =>
        GameLog.Debug(pause ? "****** GOOD BYE PLAYER (PAUSE) ******" : "****** WELCOME PLAYER ******");

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false, IsDestroyRequested: false } && Instance != this)
        {
            Destroy(GameObject);
            return;
        }

        Instance = this;
    }

    /// <summary>
    /// Creates the local data (which decides the first play and reads the match count) and loads the texts; done once,
    /// when the driver starts, or earlier by the scene's builder, whose screens are built with their texts.
    /// </summary>
    public void InitializeLocalData()
    {
        if (LocalData is not null)
        {
            return;
        }

        LocalData = new LocalDataController(Runtime.Preferences);
        var launch = LocalData.Initialize();
        IsFirstPlay = launch.IsFirstPlay;
        NumberOfMatches = launch.NumberOfMatches;
        Language.Initialize(Runtime.Resources, Runtime.Preferences, Runtime.Device);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        _allLoaded = false;
        InitializeLocalData();
        Scenes.DontDestroyOnLoad(GameObject);
        EventManager.StartListening(GameEvent.SocialInitialized, OnSocialComplete);
        EventManager.StartListening(GameEvent.SocialLogInComplete, OnSocialComplete);
        EventManager.StartListening(GameEvent.OldAppVersion, OnAppOldVersion);
        Runtime.PauseChanged += OnApplicationPause;

        if (SocialInitialization is { } initialize)
        {
            initialize();
        }
        else
        {
            // Without a social network there is nothing to wait for: it is ready at once.
            Invoke(() => EventManager.TriggerEvent(GameEvent.SocialInitialized), 0f, "SocialReady");
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        EventManager.StopListening(GameEvent.SocialInitialized, OnSocialComplete);
        EventManager.StopListening(GameEvent.SocialLogInComplete, OnSocialComplete);
        EventManager.StopListening(GameEvent.PlayerLoaded, OnGetPlayerComplete);
        EventManager.StopListening(GameEvent.OldAppVersion, OnAppOldVersion);
        Runtime.PauseChanged -= OnApplicationPause;
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void OnSocialComplete(EventParam param)
    {
        EventManager.StopListening(GameEvent.SocialInitialized, OnSocialComplete);
        EventManager.StopListening(GameEvent.SocialLogInComplete, OnSocialComplete);
        _socialReady = true;
        EventManager.StartListening(GameEvent.PlayerLoaded, OnGetPlayerComplete);
        Account?.Initialization();
    }

    private void OnGetPlayerComplete(EventParam param)
    {
        EventManager.StopListening(GameEvent.PlayerLoaded, OnGetPlayerComplete);
        _allLoaded = true;
        GameLog.Debug("[LOAD] All Completed");
        if (_firstScreenAsked)
        {
            LoadCanvas();
        }
    }

    private void OnAppOldVersion(EventParam param) => ShowOldVersion();

    /// <summary>The popup that stops a too old version, with where the new build is when the server named it.</summary>
    private void ShowOldVersion()
    {
        var message = Language.GetText("ERROR_OLDER_VERSION");
        if (Account?.NewVersionAddress is { } address)
        {
            message += "\n" + address;
        }

        PopupController.Instance?.ShowPopUp(PopupKind.OldVersion, new PopupContent(Language.GetText("POPUP_TITLE_OOPS"), message));
    }
}
