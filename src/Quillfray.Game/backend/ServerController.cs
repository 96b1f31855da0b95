using System.Collections;
using System.Globalization;
using Quillfray.Engine.Core;
using Quillfray.Game.Backend.Models;
using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Game.Player;

namespace Quillfray.Game.Backend;

/// <summary>
/// The game's session with the backend, on the object "AWSManager": waits until the device is online, logs in, and
/// turns the answer into the starting state (server clock, title data into <see cref="GameConfig"/>, version check,
/// session expiry, player profile), then raises <see cref="EVENT_TYPE.SERVER_GETPLAYERCOMPLETE"/>. Afterwards it polls
/// the player's status 2 s after login and then every "timebetweenchecks" seconds of "SERVERREFRESHTIME", except
/// during a match and while a duplicate profile is unresolved (a duplicate the login reports is restored at once).
/// Kept calls (match results, spent lives) are sent again after every login, on every status-timer tick and whenever
/// the connection returns. Social-network logins and logouts are mirrored in the profile's social-network id.
/// </summary>
public sealed class ServerController : Behaviour
{
    /// <summary>The scene object the session lives on.</summary>
    public const string ObjectName = "AWSManager";

    /// <summary>Seconds the start-up waits for a connection before it announces one lost (and again each time after).</summary>
    public const float ConnectionWaitSeconds = 8f;

    /// <summary>Seconds from login to the first status poll.</summary>
    public const float FirstStatusPollSeconds = 2f;

    /// <summary>The status-poll period when the title data gives none that can be read.</summary>
    public const int DefaultStatusPollSeconds = 30;

    /// <summary>Seconds before a login that did not reach the server is tried again.</summary>
    public const float LoginRetrySeconds = 5f;

    private const double TimeToReloginAgain = 43200.0;
    private const string StatusTimerName = nameof(RequestPlayerStatus);

    private static ServerController? _instance;

    private readonly LoginController _myLoginController = new();
    private bool _canRequestPlayerStatus = true;
    private bool _initialized;
    private bool _loggedIn;

    /// <summary>The live session, or null before one was created.</summary>
    public static ServerController? Current => _instance;

    /// <summary>The game's version: the live version in production, the development version otherwise.</summary>
    public static string CurrentVersionNumber => BackEndSettings.Environment == ENVIRONTMENTS.PRO ? Constants.LIVE_VERSION : Constants.DEV_VERSION;

    /// <summary>The player profile holder.</summary>
    public PlayerDataController myPlayerData { get; private set; } = null!;

    /// <summary>The remote files.</summary>
    public S3FilesController myS3FilesController { get; private set; } = null!;

    /// <summary>The server clock.</summary>
    public AWSTimeController myAWSTimeController { get; } = new();

    /// <summary>The title data of the last login.</summary>
    public TitleDataController myTitleDataController { get; } = new();

    /// <summary>Boards, match results and friendly-match requests.</summary>
    public MatchController myMatchController { get; private set; } = null!;

    /// <summary>Resolves a duplicate profile the login or an identity push reported.</summary>
    public RestoreProfileController restoreProfileController { get; private set; } = null!;

    /// <summary>Set by the version check when the server requires another version.</summary>
    public bool IsDifferentVersion { get; private set; }

    /// <summary>True once a login answer has been processed.</summary>
    public bool IsLoggedIn => _loggedIn;

    /// <summary>True while status polls are allowed (not during a match or an unresolved duplicate profile).</summary>
    public bool CanRequestPlayerStatus => _canRequestPlayerStatus;

    /// <summary>The profile's backend identifier.</summary>
    public string? PlayerID => myPlayerData.playerModel.beuid;

    /// <summary>The game's version.</summary>
    public string VersionNumber => CurrentVersionNumber;

    /// <summary>True in the production environment.</summary>
    public static bool IsProduction => BackEndSettings.Environment == ENVIRONTMENTS.PRO;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this))
        {
            return;
        }

        myPlayerData = new PlayerDataController(this);
        myS3FilesController = new S3FilesController();
        myMatchController = new MatchController(this);
        restoreProfileController = new RestoreProfileController(this);
        GameConfig.TitleDataLookup = myTitleDataController.GetEntry;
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
        EventManager.StartListening(EVENT_TYPE.GAME_START, DisableServerRequests);
        EventManager.StartListening(EVENT_TYPE.GAME_END, EnableServerRequests);
        EventManager.StartListening(EVENT_TYPE.SERVER_DUPLICATEDPROFILEFOUND, DisableServerRequests);
        EventManager.StartListening(EVENT_TYPE.SERVER_DUPLICATEDPROFILESOLVED, EnableServerRequests);
        EventManager.StartListening(EVENT_TYPE.SERVER_CONNECTIONRETURN, ResendPendingCalls);
        EventManager.StartListening(EVENT_TYPE.SERVER_TOKENUPDATED, ResendPendingCalls);
        EventManager.StartListening(EVENT_TYPE.FB_LOGOUT, OnFBLogout);
        StartCoroutine(Init());
    }

    /// <summary>No status polls until <see cref="EnableServerRequests"/>.</summary>
    public void DisableServerRequests(EventParam param) => _canRequestPlayerStatus = false;

    /// <summary>Status polls again, and the friendly-match state reset.</summary>
    public void EnableServerRequests(EventParam param)
    {
        _canRequestPlayerStatus = true;
        myMatchController.ResetFriendlyMatchInfo();
    }

    /// <summary>The version check: a forced version other than this one marks the game outdated and raises <see cref="EVENT_TYPE.SERVER_OLDAPPVERSION"/>.</summary>
    public void CheckAppVersion(AppConfiguration? appconf)
    {
        if (appconf is { force: true } && appconf.version != CurrentVersionNumber)
        {
            IsDifferentVersion = true;
            EventManager.TriggerEvent(EVENT_TYPE.SERVER_OLDAPPVERSION);
        }
    }

    /// <summary>
    /// One status poll, when polls are allowed and the device is online. Each tick also queues again any kept call
    /// (a result whose sending failed while the connection still counted as online).
    /// </summary>
    public void RequestPlayerStatus()
    {
        if (!ConnectionController.IsInternetConnection)
        {
            return;
        }

        ResendPendingCalls(EventManager.EmptyParam);
        if (_canRequestPlayerStatus)
        {
            myPlayerData.GetPlayerStatusOnServer();
        }
    }

    /// <summary>Handles <see cref="EVENT_TYPE.SERVER_LOGINCOMPLETE"/>: the login answer becomes the starting state.</summary>
    public void OnLoginComplete(EventParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        EventManager.StopListening(EVENT_TYPE.SERVER_LOGINCOMPLETE, OnLoginComplete);
        if (param.ObjValue is not LoginResult result)
        {
            return;
        }

        myAWSTimeController.SetServerTime(result.servertime);
        var store = CommonFunctions.Preferences;
        if (store is not null)
        {
            store.SetString(LocalStorageKeys.TimeToReLogin,
                (myAWSTimeController.GetServerTime() + TimeToReloginAgain).ToString("R", CultureInfo.InvariantCulture));
            store.Save();
        }

        myTitleDataController.ProcessTitleData(result.titledata);
        CheckAppVersion(result.appconf);
        BackEndHTTP.UpdateExpireTimeToken(result.expiretime);
        myPlayerData.ProcessPlayerData(result.playerData ?? new PlayerData());
        _loggedIn = true;

        // Kept calls (an earlier match's result and life) go first in the line, before anything the screens ask for.
        ResendPendingCalls(EventManager.EmptyParam);
        EventManager.TriggerEvent(EVENT_TYPE.SERVER_GETPLAYERCOMPLETE);
        if (BackEndClientActions.Social.CurrentAccount is { } account)
        {
            myPlayerData.friendController.SetSocialFriends(account.FriendIds);
            myPlayerData.friendController.CheckForNewFBFriends();
        }

        EventManager.StopListening(EVENT_TYPE.FB_LOGINCOMPLETE, OnFBLoginComplete);
        EventManager.StartListening(EVENT_TYPE.FB_LOGINCOMPLETE, OnFBLoginComplete);
        if (result.duplicatedProfile is { } duplicate)
        {
            restoreProfileController.OnDuplicateFound(duplicate);
        }

        CancelInvoke(StatusTimerName);
        InvokeRepeating(RequestPlayerStatus, FirstStatusPollSeconds, StatusPollSeconds(), StatusTimerName);
    }

    /// <summary>
    /// Handles <see cref="EVENT_TYPE.FB_LOGINCOMPLETE"/>: the profile takes the social-network id (and the account's
    /// name when it has none yet) and pushes it with its proof; the social-network friends are registered.
    /// </summary>
    public void OnFBLoginComplete(EventParam param)
    {
        if (BackEndClientActions.Social.CurrentAccount is not { } account)
        {
            return;
        }

        var profile = myPlayerData.playerModel;
        var idChanged = profile.facebookid != account.Id;
        profile.facebookid = account.Id;
        if (profile.username.Length == 0)
        {
            profile.username = account.Name;
            myPlayerData.UpdateUserInfo();
        }
        else if (idChanged)
        {
            myPlayerData.UpdateUserInfo();
        }

        myPlayerData.friendController.SetSocialFriends(account.FriendIds);
        myPlayerData.friendController.CheckForNewFBFriends();
    }

    /// <summary>Handles <see cref="EVENT_TYPE.FB_LOGOUT"/>: the profile unlinks its social-network id; the social-network friends are forgotten.</summary>
    public void OnFBLogout(EventParam param)
    {
        myPlayerData.playerModel.facebookid = string.Empty;
        myPlayerData.friendController.SetSocialFriends([]);
        myPlayerData.UpdateUserInfo();
        EventManager.TriggerEvent(EVENT_TYPE.FB_AVATARCOMPLETE);
    }

    /// <summary>The status-poll period: "timebetweenchecks" of "SERVERREFRESHTIME", or the default when it cannot be read.</summary>
    private int StatusPollSeconds()
    {
        var text = myTitleDataController.GetValue(Constants.TITLEDATA_SERVERREFRESHTIME, "timebetweenchecks");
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
                EventManager.TriggerEvent(EVENT_TYPE.SERVER_CONNECTIONLOST);
                noInternetWhenInit = true;
                partialTime = 0f;
            }

            yield return null;
        }

        if (noInternetWhenInit)
        {
            EventManager.TriggerEvent(EVENT_TYPE.SERVER_CONNECTIONRETURN);
        }

        Login();
    }

    private void Login()
    {
        EventManager.StopListening(EVENT_TYPE.SERVER_LOGINCOMPLETE, OnLoginComplete);
        EventManager.StartListening(EVENT_TYPE.SERVER_LOGINCOMPLETE, OnLoginComplete);
        _myLoginController.Login(error =>
        {
            if (!error.IsServerAnswer)
            {
                Invoke(Login, LoginRetrySeconds, nameof(Login));
            }
        });
    }

    private void ResendPendingCalls(EventParam param)
    {
        if (_loggedIn)
        {
            OrboBackEndAPIRequests.instance?.ResendPendingCalls();
        }
    }

    private void StopListeningAll()
    {
        EventManager.StopListening(EVENT_TYPE.GAME_START, DisableServerRequests);
        EventManager.StopListening(EVENT_TYPE.GAME_END, EnableServerRequests);
        EventManager.StopListening(EVENT_TYPE.SERVER_DUPLICATEDPROFILEFOUND, DisableServerRequests);
        EventManager.StopListening(EVENT_TYPE.SERVER_DUPLICATEDPROFILESOLVED, EnableServerRequests);
        EventManager.StopListening(EVENT_TYPE.SERVER_CONNECTIONRETURN, ResendPendingCalls);
        EventManager.StopListening(EVENT_TYPE.SERVER_TOKENUPDATED, ResendPendingCalls);
        EventManager.StopListening(EVENT_TYPE.SERVER_LOGINCOMPLETE, OnLoginComplete);
        EventManager.StopListening(EVENT_TYPE.FB_LOGINCOMPLETE, OnFBLoginComplete);
        EventManager.StopListening(EVENT_TYPE.FB_LOGOUT, OnFBLogout);
    }
}
