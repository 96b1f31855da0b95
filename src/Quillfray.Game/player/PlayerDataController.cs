using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillfray.Game.Backend;
using Quillfray.Game.Backend.Models;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;

namespace Quillfray.Game.Player;

/// <summary>
/// The local player's profile as the backend keeps it, with the consecutive-win count and the board language, and
/// every call that pushes a profile change or polls the player's status (lives, friend requests, invitations).
/// Results are announced on the bus: <see cref="EVENT_TYPE.SERVER_GETLIVESINFO"/>, <see cref="EVENT_TYPE.UI_UPDATE_FRIENDS"/>,
/// <see cref="EVENT_TYPE.SERVER_USER_DATA_VALUE_SAVED"/>, <see cref="EVENT_TYPE.TRIGGER_ERROR"/>.
/// </summary>
public sealed class PlayerDataController
{
    /// <summary>The level bar is full at this many progress steps.</summary>
    public const int ProgressStepsPerLevel = 3;

    private readonly ServerController? _serverControllerParent;

    /// <summary>An empty profile owned by <paramref name="owner"/> (null in tests).</summary>
    public PlayerDataController(ServerController? owner)
    {
        _serverControllerParent = owner;
        friendController = new FriendController(this, () => owner?.myAWSTimeController.GetServerTime() ?? GenericFunctions.GetLocalTime());
        OrboBackEndAPIRequests.instance?.SetDurableHandlers(CallFunctions.SPENDLIVE, null, SpendLiveFailed);
    }

    /// <summary>The profile; replaced as a whole by <see cref="ProcessPlayerData"/>.</summary>
    public PlayerData playerModel { get; private set; } = new();

    /// <summary>Friends and friend requests.</summary>
    public FriendController friendController { get; }

    /// <summary>Consecutive wins as last reported by the server.</summary>
    public int consecutiveWins { get; set; }

    /// <summary>The board language name ("ES", "EN_US", ...); empty until the first profile.</summary>
    public string boardLanguage { get; set; } = string.Empty;

    /// <summary>The display name (empty until chosen).</summary>
    public string UserName => playerModel.username;

    /// <summary>The level number.</summary>
    public int Level => playerModel.userstatistics.xp;

    /// <summary>The level bar's fill, 0 to 1.</summary>
    public float LevelProgress => Math.Clamp(playerModel.userstatistics.xp_progression / (float)ProgressStepsPerLevel, 0f, 1f);

    /// <summary>Lives available as last reported ("USER_LIVES"; 0 when unknown).</summary>
    public int Lives => int.TryParse(UserDataText(Constants.USERDATA_USER_LIVES), NumberStyles.Integer, CultureInfo.InvariantCulture, out var lives) ? lives : 0;

    /// <summary>The server time of the next life ("NEXT_LIVE_TIME"; 0 when unknown).</summary>
    public double NextLiveTime => double.TryParse(UserDataText(Constants.USERDATA_NEXT_LIVE_TIME), NumberStyles.Float, CultureInfo.InvariantCulture, out var time) ? time : 0;

    /// <summary>
    /// Whole seconds until the next life at server time <paramref name="serverTime"/>; 0 when lives are full or it is
    /// due; never more than one refill (the clocks' whole-second rounding could otherwise show one second extra).
    /// </summary>
    public double SecondsToNextLive(double serverTime) =>
        Lives >= GameConfig.MaxLives ? 0 : Math.Clamp(Math.Ceiling(NextLiveTime - serverTime), 0, GameConfig.SecondsForNewLive);

    /// <summary>The text form of a <c>userdata</c> value (strings unquoted, numbers as written); null when absent.</summary>
    public string? UserDataText(string key)
    {
        if (!playerModel.userdata.TryGetValue(key, out var node) || node is null)
        {
            return null;
        }

        return node is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : node.ToJsonString();
    }

    /// <summary>Adopts a profile received from the server: consecutive wins and board language from its <c>userdata</c>.</summary>
    public void ProcessPlayerData(PlayerData pData)
    {
        ArgumentNullException.ThrowIfNull(pData);
        playerModel = pData;
        foreach (var key in pData.userdata.Keys)
        {
            var text = UserDataText(key);
            if (string.IsNullOrEmpty(text) || text == "{}")
            {
                continue;
            }

            if (key == Constants.USERDATA_CONSECUTIVE_WINS && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var wins))
            {
                consecutiveWins = wins;
            }
            else if (key == Constants.USERDATA_BOARD_LANGUAGE)
            {
                boardLanguage = text;
            }
        }

        if (string.IsNullOrEmpty(boardLanguage))
        {
            var language = Constants.DefaultBoardLanguages.TryGetValue(Language.CurrentLanguage, out var board) ? board : BOARD_LANGUAGES.EN_US;
            boardLanguage = language.ToString();
            SetPlayerData(Constants.USERDATA_BOARD_LANGUAGE);
        }
    }

    /// <summary>Pushes the listed client-owned <c>userdata</c> values (only "BOARD_LANGUAGE"; an empty key means it too).</summary>
    public void SetPlayerData(params string?[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var data = new Dictionary<string, string>();
        foreach (var key in keys)
        {
            if (string.IsNullOrEmpty(key) || key == Constants.USERDATA_BOARD_LANGUAGE)
            {
                data[Constants.USERDATA_BOARD_LANGUAGE] = boardLanguage;
            }
        }

        OrboBackEndAPIRequests.Add(CallFunctions.UPDATE_PLAYER_DATA, new SetUserDataRequest { data = data }, null, null, 1);
    }

    /// <summary>
    /// Pushes the identity fields, the social-network id with the token that proves it (the server links no id
    /// without one). A duplicate profile reported for a player with a social-network or platform id is restored at
    /// once (<see cref="RestoreProfileController.OnDuplicateFound"/>).
    /// </summary>
    public void UpdateUserInfo()
    {
        var request = new UserInfoRequest
        {
            username = playerModel.username,
            platformid = playerModel.platformid,
            facebookid = playerModel.facebookid,
            facebooktoken = BackEndClientActions.TokenFor(playerModel.facebookid),
            region = playerModel.region,
        };
        OrboBackEndAPIRequests.Add(CallFunctions.UPDATE_USER_INFO, request, answer =>
        {
            if (string.IsNullOrEmpty(playerModel.facebookid) && string.IsNullOrEmpty(playerModel.platformid))
            {
                return;
            }

            if (answer.result is UpdateUserInfoResponse { duplicatedProfile: { } duplicate })
            {
                _serverControllerParent?.restoreProfileController.OnDuplicateFound(duplicate);
            }
        }, error => Fail(Constants.ERRORCODE_UPDATEPLAYER, error), 1);
    }

    /// <summary>Sends statistics (the server owns them and refuses; nothing here depends on the answer).</summary>
    public void SetPlayerStatistics(int p_elo, int p_xp, int p_gold, int p_plasm, int p_gems) =>
        OrboBackEndAPIRequests.Add(CallFunctions.UPDATE_PLAYER_STATISTICS, new UserStatistics { elo = p_elo, xp = p_xp, gold = p_gold, plasm = p_plasm, gems = p_gems }, null, null, 1);

    /// <summary>One status poll: version check, friend requests, friendly-match invitation, lives.</summary>
    public void GetPlayerStatusOnServer()
    {
        var request = new GetPlayerStatusRequest { friendrequests = [.. friendController.requestSentPending] };
        OrboBackEndAPIRequests.Add(CallFunctions.GET_PLAYER_STATUS, request, answer =>
        {
            if (answer.result is GetPlayerStatusResult status)
            {
                TakeStatus(status);
            }
        }, error => Fail(Constants.ERRORCODE_GETPLAYERSTATUS, error), 1);
    }

    /// <summary>
    /// Sets one user field on the server; "username" also renames the player here once the server took it. With
    /// <paramref name="callback"/> set, success raises <see cref="EVENT_TYPE.SERVER_USER_DATA_VALUE_SAVED"/>; a refusal ("ko")
    /// raises <see cref="EVENT_TYPE.TRIGGER_ERROR"/> (126, no popup) and changes nothing.
    /// </summary>
    public void SaveUserValue(string sField, string sValue, bool callback)
    {
        OrboBackEndAPIRequests.Add(CallFunctions.SET_USER_DATA_VALUE, new SetUserDataValue { field = sField, value = sValue }, answer =>
        {
            if (answer.result is CommonResult { result: "ko" })
            {
                EventManager.TriggerEvent(EVENT_TYPE.TRIGGER_ERROR, new EventParam
                {
                    intValue = Constants.ERRORCODE_SETUSERVALUE,
                    strValue = "Server returns KO",
                    boolValue = false,
                });
                return;
            }

            if (sField == Constants.USERS_USER_NAME)
            {
                playerModel.username = sValue;
            }

            if (callback)
            {
                EventManager.TriggerEvent(EVENT_TYPE.SERVER_USER_DATA_VALUE_SAVED, new EventParam { strValue = sField, strExtraInfo = sValue, boolValue = true });
            }
        }, error => Fail(Constants.ERRORCODE_SETUSERVALUE, error), -1);
    }

    /// <summary>Tells the server that a life is spent; kept locally until the server answered. The count here drops at once.</summary>
    public void SpendLive()
    {
        if (Lives > 0)
        {
            playerModel.userdata[Constants.USERDATA_USER_LIVES] = JsonValue.Create(Lives - 1);
        }

        OrboBackEndAPIRequests.Add(CallFunctions.SPENDLIVE, null, null, SpendLiveFailed, 1);
    }

    /// <summary>True when <paramref name="userid"/> is a friend.</summary>
    public bool IsFriend(int userid) => playerModel.friends.Exists(friend => friend.id == userid);

    /// <summary>True when a request is open between this player and <paramref name="userid"/>, either way.</summary>
    public bool IsPendingRequest(int userid) =>
        friendController.requestReceived.Any(request => request.userid == userid)
        || friendController.requestSent.Any(request => request.userid == userid);

    private void TakeStatus(GetPlayerStatusResult status)
    {
        _serverControllerParent?.CheckAppVersion(status.appconf);
        friendController.InitializeRequests();
        if (status.requestSentPending is { Count: > 0 } sent)
        {
            friendController.CheckForSentFriendRequestPending(sent);
        }

        if (status.requestReceivedPending is { Count: > 0 } received)
        {
            friendController.CheckForReceivedFriendRequestPending(received);
        }

        if (status.requestUpdated is { Count: > 0 } updated)
        {
            friendController.CheckForRequestSentUpdated(updated);
        }

        if (status.onlineFriends is { Count: > 0 } online)
        {
            friendController.CheckOnlineFriends(online);
        }

        if (status.friendlyMatch is { } invitation)
        {
            _serverControllerParent?.myMatchController.OnReceivedFriendlyMatch(invitation);
        }

        if (status.lives is { } lives)
        {
            playerModel.userdata[Constants.USERDATA_NEXT_LIVE_TIME] = JsonValue.Create(lives.nextlive);
            playerModel.userdata[Constants.USERDATA_USER_LIVES] = JsonValue.Create(lives.numlives);
            EventManager.TriggerEvent(EVENT_TYPE.SERVER_GETLIVESINFO, new EventParam { douValue = lives.nextlive, intValue = lives.numlives });
        }

        EventManager.TriggerEvent(EVENT_TYPE.UI_UPDATE_FRIENDS);
    }

    /// <summary>A spent life that did not reach the server is sent again later, so only a refusal shows the popup.</summary>
    private void SpendLiveFailed(BackEndError error) => Fail(Constants.ERRORCODE_SPENDLIVE, error, popup: error.IsServerAnswer);

    /// <summary>Reports a failed call as <see cref="EVENT_TYPE.TRIGGER_ERROR"/>.</summary>
    internal static void Fail(int code, BackEndError error, bool popup = true) =>
        EventManager.TriggerEvent(EVENT_TYPE.TRIGGER_ERROR, new EventParam { intValue = code, strValue = error.ErrorMessage, boolValue = popup });
}
