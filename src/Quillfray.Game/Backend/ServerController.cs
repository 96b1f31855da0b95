using System.Collections;
using System.Globalization;
using Quillfray.Backend.Contracts;
using Quillfray.Engine.Core;
using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Game.Player;

namespace Quillfray.Game.Backend;

/// <summary>
/// The game's session with the backend, on the object "BackendManager": waits until the device is online, logs in, and
/// turns the answer into the starting state (server clock, title data into <see cref="GameConfig"/>, version check,
/// session expiry, player profile), then raises <see cref="GameEvent.PlayerLoaded"/>. Afterwards it polls
/// the player's status 2 s after login and then every "timebetweenchecks" seconds of "SERVERREFRESHTIME", except
/// during a match and while a duplicate profile is unresolved (a duplicate the login reports is restored at once).
/// Kept calls (match results, spent lives) are resent by the request queue alone. Social-network logins and logouts are mirrored in the profile's social-network id.
/// </summary>
public sealed class ServerController : Behaviour
{
    /// <summary>The scene object the session lives on.</summary>
    public const string ObjectName = "BackendManager";

    /// <summary>Seconds the start-up waits for a connection before it announces one lost (and again each time after).</summary>
    public const float ConnectionWaitSeconds = 8f;

    /// <summary>Seconds from login to the first status poll.</summary>
    public const float FirstStatusPollSeconds = 2f;

    /// <summary>The status-poll period when the title data gives none that can be read.</summary>
    public const int DefaultStatusPollSeconds = 30;

    /// <summary>Seconds before a login that did not reach the server is tried again.</summary>
    public const float LoginRetrySeconds = 5f;

    /// <summary>The longest download address the old-version popup shows.</summary>
    public const int MaxAddressLength = 200;

    private const double TimeToReloginAgain = 43200.0;
    private const string StatusTimerName = nameof(RequestPlayerStatus);

    private static ServerController? _instance;

    private readonly LoginController _loginController = new();
    private bool _canRequestPlayerStatus = true;
    private bool _initialized;
    private bool _loggedIn;

    /// <summary>The live session, or null before one was created.</summary>
    public static ServerController? Current => _instance;

    /// <summary>The game's version: the live version in production, the development version otherwise.</summary>
    public static string CurrentVersionNumber => BackendSettings.Environment == GameEnvironment.Production ? Constants.LiveVersion : Constants.DevelopmentVersion;

    /// <summary>The player profile holder.</summary>
    public PlayerDataController PlayerData { get; private set; } = null!;

    /// <summary>The remote files.</summary>
    public RemoteFileCache RemoteFiles { get; private set; } = null!;

    /// <summary>The server clock.</summary>
    public ServerClock ServerClock { get; } = new();

    /// <summary>The title data of the last login.</summary>
    public TitleDataController TitleDataController { get; } = new();

    /// <summary>Boards, match results and friendly-match requests.</summary>
    public MatchController MatchController { get; private set; } = null!;

    /// <summary>Resolves a duplicate profile the login or an identity push reported.</summary>
    public RestoreProfileController RestoreProfileController { get; private set; } = null!;

    /// <summary>Set by the version check when the server requires another version.</summary>
    public bool IsDifferentVersion { get; private set; }

    /// <summary>Where the new build is, as the server named it with an outdated verdict; null when it named none.</summary>
    public string? NewVersionAddress { get; private set; }

    /// <summary>True once a login answer has been processed.</summary>
    public bool IsLoggedIn => _loggedIn;

    /// <summary>True while status polls are allowed (not during a match or an unresolved duplicate profile).</summary>
    public bool CanRequestPlayerStatus => _canRequestPlayerStatus;

    /// <summary>The profile's backend identifier.</summary>
    public string? PlayerId => PlayerData.PlayerModel.Beuid;

    /// <summary>The game's version.</summary>
    public string VersionNumber => CurrentVersionNumber;

    /// <summary>True in the production environment.</summary>
    public static bool IsProduction => BackendSettings.Environment == GameEnvironment.Production;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this))
        {
            return;
        }

        PlayerData = new PlayerDataController(this);
        RemoteFiles = new RemoteFileCache();
        MatchController = new MatchController(this);
        RestoreProfileController = new RestoreProfileController(this);
        GameConfig.TitleDataLookup = TitleDataController.GetEntry;
        GameConfig.Listen();
    }

    protected override void OnDestroy()
    {
        if (!SingleInstance.Release(ref _instance, this))
        {
            return;
        }

        StopListeningAll();
        GameConfig.StopListening();
        GameConfig.TitleDataLookup = null;
    }

    /// <summary>Registers the session's listeners and starts waiting for a connection to log in. Called once by the application driver; later calls change nothing.</summary>
    public void Initialization()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        EventManager.StartListening(GameEvent.GameStart, DisableServerRequests);
        EventManager.StartListening(GameEvent.GameEnd, OnGameEnd);
        EventManager.StartListening(GameEvent.DuplicateProfileFound, DisableServerRequests);
        EventManager.StartListening(GameEvent.DuplicateProfileSolved, EnableServerRequests);
        EventManager.StartListening(GameEvent.SocialLoggedOut, OnSocialLogOut);
        StartCoroutine(Init());
    }

    /// <summary>No status polls until <see cref="EnableServerRequests"/>.</summary>
    public void DisableServerRequests(EventParam param) => _canRequestPlayerStatus = false;

    /// <summary>Status polls again, and the match state (board, friendly-match record) reset.</summary>
    public void EnableServerRequests(EventParam param)
    {
        _canRequestPlayerStatus = true;
        MatchController.EndMatch();
    }

    /// <summary>
    /// Handles <see cref="GameEvent.GameEnd"/>: status polls again, the first at once, so what changed during the
    /// match (a friendship made on the other side) reaches the result.
    /// </summary>
    public void OnGameEnd(EventParam param)
    {
        EnableServerRequests(param);
        if (_loggedIn)
        {
            RequestPlayerStatus();
        }
    }

    /// <summary>
    /// The version check: a forced version other than this one marks the game outdated, keeps where the new build is
    /// (an http or https address) and raises <see cref="GameEvent.OldAppVersion"/>.
    /// </summary>
    public void CheckAppVersion(AppConfiguration? appconf)
    {
        if (appconf is { Force: true } && appconf.Version != CurrentVersionNumber)
        {
            IsDifferentVersion = true;
            NewVersionAddress = Uri.TryCreate(appconf.DownloadUrl, UriKind.Absolute, out var address)
                && (address.Scheme == Uri.UriSchemeHttps || address.Scheme == Uri.UriSchemeHttp) && address.OriginalString.Length <= MaxAddressLength
                ? address.OriginalString
                : null;
            EventManager.TriggerEvent(GameEvent.OldAppVersion);
        }
    }

    /// <summary>One status poll, when polls are allowed and the device is online.</summary>
    public void RequestPlayerStatus()
    {
        if (ConnectionController.IsInternetConnection && _canRequestPlayerStatus)
        {
            PlayerData.GetPlayerStatusOnServer();
        }
    }

    /// <summary>Handles <see cref="GameEvent.LoginComplete"/>: the login answer becomes the starting state.</summary>
    public void OnLoginComplete(EventParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        EventManager.StopListening(GameEvent.LoginComplete, OnLoginComplete);
        if (param.ObjValue is not LoginResult result)
        {
            return;
        }

        ServerClock.SetServerTime(result.ServerTime);
        var store = CommonFunctions.Preferences;
        if (store is not null)
        {
            store.SetString(LocalStorageKeys.TimeToReLogin,
                (ServerClock.GetServerTime() + TimeToReloginAgain).ToString("R", CultureInfo.InvariantCulture));
            store.Save();
        }

        TitleDataController.ProcessTitleData(result.TitleData);
        CheckAppVersion(result.AppConf);
        BackendHttp.UpdateExpireTimeToken(result.ExpireTime);
        PlayerData.ProcessPlayerData(result.PlayerData ?? new PlayerData());
        _loggedIn = true;
        EventManager.TriggerEvent(GameEvent.PlayerLoaded);
        if (BackendClientActions.Social.CurrentAccount is { } account)
        {
            PlayerData.FriendController.SetSocialFriends(account.FriendIds);
            PlayerData.FriendController.CheckForNewSocialFriends();
        }

        EventManager.StopListening(GameEvent.SocialLogInComplete, OnSocialLogInComplete);
        EventManager.StartListening(GameEvent.SocialLogInComplete, OnSocialLogInComplete);
        if (result.DuplicatedProfile is { } duplicate)
        {
            RestoreProfileController.OnDuplicateFound(duplicate);
        }

        CancelInvoke(StatusTimerName);
        InvokeRepeating(RequestPlayerStatus, FirstStatusPollSeconds, StatusPollSeconds(), StatusTimerName);
    }

    /// <summary>
    /// Handles <see cref="GameEvent.SocialLogInComplete"/>: the profile takes the social-network id (and the account's
    /// name when it has none yet) and pushes it with its proof; the social-network friends are registered.
    /// </summary>
    public void OnSocialLogInComplete(EventParam param)
    {
        if (BackendClientActions.Social.CurrentAccount is not { } account)
        {
            return;
        }

        var profile = PlayerData.PlayerModel;
        var idChanged = profile.SocialId != account.Id;
        profile.SocialId = account.Id;
        if (profile.UserName.Length == 0)
        {
            profile.UserName = account.Name;
            PlayerData.UpdateUserInfo();
        }
        else if (idChanged)
        {
            PlayerData.UpdateUserInfo();
        }

        PlayerData.FriendController.SetSocialFriends(account.FriendIds);
        PlayerData.FriendController.CheckForNewSocialFriends();
    }

    /// <summary>Handles <see cref="GameEvent.SocialLoggedOut"/>: the profile unlinks its social-network id; the social-network friends are forgotten.</summary>
    public void OnSocialLogOut(EventParam param)
    {
        PlayerData.PlayerModel.SocialId = string.Empty;
        PlayerData.FriendController.SetSocialFriends([]);
        PlayerData.UpdateUserInfo();
        EventManager.TriggerEvent(GameEvent.SocialAvatarLoaded);
    }

    /// <summary>The status-poll period: "timebetweenchecks" of "SERVERREFRESHTIME", or the default when it cannot be read.</summary>
    private int StatusPollSeconds()
    {
        var text = TitleDataController.GetValue(Constants.TitleDataServerRefreshTime, "timebetweenchecks");
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds) && seconds > 0)
        {
            return seconds;
        }

        GameLog.Warning($"SERVERREFRESHTIME timebetweenchecks is missing or not a positive integer ({text ?? "none"}); polling every {DefaultStatusPollSeconds} s.");
        return DefaultStatusPollSeconds;
    }

    private IEnumerator Init()
    {
        var partialTime = 0f;
        var noInternetWhenInit = false;
        yield return null;
        while (!ConnectionController.IsInternetConnection)
        {
            partialTime += Time.DeltaTime;
            if (partialTime > ConnectionWaitSeconds)
            {
                EventManager.TriggerEvent(GameEvent.ConnectionLost);
                noInternetWhenInit = true;
                partialTime = 0f;
            }

            yield return null;
        }

        if (noInternetWhenInit)
        {
            EventManager.TriggerEvent(GameEvent.ConnectionReturned);
        }

        Login();
    }

    private void Login()
    {
        EventManager.StopListening(GameEvent.LoginComplete, OnLoginComplete);
        EventManager.StartListening(GameEvent.LoginComplete, OnLoginComplete);
        _loginController.Login(error =>
        {
            if (!error.IsServerAnswer)
            {
                Invoke(Login, LoginRetrySeconds, nameof(Login));
            }
        });
    }

    private void StopListeningAll()
    {
        EventManager.StopListening(GameEvent.GameStart, DisableServerRequests);
        EventManager.StopListening(GameEvent.GameEnd, OnGameEnd);
        EventManager.StopListening(GameEvent.DuplicateProfileFound, DisableServerRequests);
        EventManager.StopListening(GameEvent.DuplicateProfileSolved, EnableServerRequests);
        EventManager.StopListening(GameEvent.LoginComplete, OnLoginComplete);
        EventManager.StopListening(GameEvent.SocialLogInComplete, OnSocialLogInComplete);
        EventManager.StopListening(GameEvent.SocialLoggedOut, OnSocialLogOut);
    }
}
