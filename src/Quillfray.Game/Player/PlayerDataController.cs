using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillfray.Backend.Contracts;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;

namespace Quillfray.Game.Player;

/// <summary>
/// The local player's profile as the backend keeps it, with the consecutive-win count and the board language, and
/// every call that pushes a profile change or polls the player's status (lives, friend requests, invitations).
/// Lives from a status answer arrive as <see cref="LivesLoaded"/>; the other results are announced on the bus:
/// <see cref="GameEvent.FriendsChanged"/>, <see cref="GameEvent.UserDataValueSaved"/>, <see cref="GameEvent.ErrorRaised"/>.
/// </summary>
public sealed class PlayerDataController
{
    /// <summary>The level bar is full at this many progress steps.</summary>
    public const int ProgressStepsPerLevel = 3;

    /// <summary>A status answer reported the lives (main thread); the profile already holds them.</summary>
    public event Action<LivesReport>? LivesLoaded;

    private readonly ServerController? _serverControllerParent;

    /// <summary>An empty profile owned by <paramref name="owner"/> (null in tests).</summary>
    public PlayerDataController(ServerController? owner)
    {
        _serverControllerParent = owner;
        FriendController = new FriendController(this, () => owner?.ServerClock.GetServerTime() ?? GenericFunctions.GetLocalTime());
        BackendRequestQueue.Instance?.SetDurableHandlers(BackendCall.SpendLife, null, SpendLiveFailed);
    }

    /// <summary>The profile; replaced as a whole by <see cref="ProcessPlayerData"/>.</summary>
    public PlayerData PlayerModel { get; private set; } = new();

    /// <summary>Friends and friend requests.</summary>
    public FriendController FriendController { get; }

    /// <summary>Consecutive wins as last reported by the server.</summary>
    public int ConsecutiveWins { get; set; }

    /// <summary>The board language name ("ES", "EN_US", ...); empty until the first profile.</summary>
    public string BoardLanguage { get; set; } = string.Empty;

    /// <summary>The display name (empty until chosen).</summary>
    public string UserName => PlayerModel.UserName;

    /// <summary>The level number.</summary>
    public int Level => PlayerModel.Statistics.Xp;

    /// <summary>The level bar's fill, 0 to 1.</summary>
    public float LevelProgress => Math.Clamp(PlayerModel.Statistics.XpProgression / (float)ProgressStepsPerLevel, 0f, 1f);

    /// <summary>Lives available as last reported ("USER_LIVES"; 0 when unknown).</summary>
    public int Lives => int.TryParse(UserDataText(Constants.UserDataLives), NumberStyles.Integer, CultureInfo.InvariantCulture, out var lives) ? lives : 0;

    /// <summary>The server time of the next life ("NEXT_LIVE_TIME"; 0 when unknown).</summary>
    public double NextLifeTime => double.TryParse(UserDataText(Constants.UserDataNextLifeTime), NumberStyles.Float, CultureInfo.InvariantCulture, out var time) ? time : 0;

    /// <summary>
    /// Whole seconds until the next life at server time <paramref name="serverTime"/>; 0 when lives are full or it is
    /// due; never more than one refill (the clocks' whole-second rounding could otherwise show one second extra).
    /// </summary>
    public double SecondsToNextLive(double serverTime) =>
        Lives >= GameConfig.MaxLives ? 0 : Math.Clamp(Math.Ceiling(NextLifeTime - serverTime), 0, GameConfig.SecondsForNewLife);

    /// <summary>The text form of a <c>userdata</c> value (strings unquoted, numbers as written); null when absent.</summary>
    public string? UserDataText(string key)
    {
        if (!PlayerModel.UserData.TryGetValue(key, out var node) || node is null)
        {
            return null;
        }

        return node is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : node.ToJsonString();
    }

    /// <summary>Adopts a profile received from the server: consecutive wins and board language from its <c>userdata</c>.</summary>
    public void ProcessPlayerData(PlayerData pData)
    {
        ArgumentNullException.ThrowIfNull(pData);
        PlayerModel = pData;
        foreach (var key in pData.UserData.Keys)
        {
            var text = UserDataText(key);
            if (string.IsNullOrEmpty(text) || text == "{}")
            {
                continue;
            }

            if (key == Constants.UserDataConsecutiveWins && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var wins))
            {
                ConsecutiveWins = wins;
            }
            else if (key == Constants.UserDataBoardLanguage)
            {
                BoardLanguage = text;
            }
        }

        if (string.IsNullOrEmpty(BoardLanguage))
        {
            var language = Constants.DefaultBoardLanguages.TryGetValue(Language.CurrentLanguage, out var board) ? board : Quillfray.Words.BoardLanguage.EN_US;
            BoardLanguage = language.ToString();
            SetPlayerData(Constants.UserDataBoardLanguage);
        }
    }

    /// <summary>Pushes the listed client-owned <c>userdata</c> values (only "BOARD_LANGUAGE"; an empty key means it too).</summary>
    public void SetPlayerData(params string?[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var data = new Dictionary<string, string>();
        foreach (var key in keys)
        {
            if (string.IsNullOrEmpty(key) || key == Constants.UserDataBoardLanguage)
            {
                data[Constants.UserDataBoardLanguage] = BoardLanguage;
            }
        }

        BackendRequestQueue.Add(BackendCall.UpdatePlayerData, new SetUserDataRequest { Data = data }, null, null, 1);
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
            UserName = PlayerModel.UserName,
            PlatformId = PlayerModel.PlatformId,
            SocialId = PlayerModel.SocialId,
            SocialToken = BackendClientActions.TokenFor(PlayerModel.SocialId),
            Region = PlayerModel.Region,
        };
        BackendRequestQueue.Add(BackendCall.UpdateUserInfo, request, answer =>
        {
            if (string.IsNullOrEmpty(PlayerModel.SocialId) && string.IsNullOrEmpty(PlayerModel.PlatformId))
            {
                return;
            }

            if (answer.Result is UpdateUserInfoResponse { DuplicatedProfile: { } duplicate })
            {
                _serverControllerParent?.RestoreProfileController.OnDuplicateFound(duplicate);
            }
        }, error => Fail(Constants.ErrorCodeUpdatePlayer, error), 1);
    }

    /// <summary>Sends statistics (the server owns them and refuses; nothing here depends on the answer).</summary>
    public void SetPlayerStatistics(int elo, int xp, int gold, int plasm, int gems) =>
        BackendRequestQueue.Add(BackendCall.UpdatePlayerStatistics, new UserStatistics { Elo = elo, Xp = xp, Gold = gold, Plasm = plasm, Gems = gems }, null, null, 1);

    /// <summary>One status poll: version check, friend requests, friendly-match invitation, lives.</summary>
    public void GetPlayerStatusOnServer()
    {
        var request = new GetPlayerStatusRequest { FriendRequests = [.. FriendController.RequestSentPending] };
        BackendRequestQueue.Add(BackendCall.GetPlayerStatus, request, answer =>
        {
            if (answer.Result is GetPlayerStatusResult status)
            {
                TakeStatus(status);
            }
        }, error => Fail(Constants.ErrorCodeGetPlayerStatus, error), 1);
    }

    /// <summary>
    /// Sets one user field on the server; "username" also renames the player here once the server took it. With
    /// <paramref name="callback"/> set, success raises <see cref="GameEvent.UserDataValueSaved"/>; a refusal ("ko")
    /// raises <see cref="GameEvent.ErrorRaised"/> (126, no popup) and changes nothing.
    /// </summary>
    public void SaveUserValue(string sField, string sValue, bool callback)
    {
        BackendRequestQueue.Add(BackendCall.SetUserDataValue, new SetUserDataValue { Field = sField, Value = sValue }, answer =>
        {
            if (answer.Result is CommonResult { Result: "ko" })
            {
                EventManager.TriggerEvent(GameEvent.ErrorRaised, new EventParam
                {
                    IntValue = Constants.ErrorCodeSetUserValue,
                    StringValue = "Server returns KO",
                    BoolValue = false,
                });
                return;
            }

            if (sField == Constants.UserName)
            {
                PlayerModel.UserName = sValue;
            }

            if (callback)
            {
                EventManager.TriggerEvent(GameEvent.UserDataValueSaved, new EventParam { StringValue = sField, ExtraInfo = sValue, BoolValue = true });
            }
        }, error => Fail(Constants.ErrorCodeSetUserValue, error), -1);
    }

    /// <summary>
    /// Tells the server that a life is spent on the current match's board, so that a resend takes it once; kept
    /// locally until the server answered. The count here drops at once.
    /// </summary>
    public void SpendLife()
    {
        if (Lives > 0)
        {
            PlayerModel.UserData[Constants.UserDataLives] = JsonValue.Create(Lives - 1);
        }

        var boardId = _serverControllerParent?.MatchController.CurrentBoardId ?? 0;
        BackendRequestQueue.Add(BackendCall.SpendLife, new SpendLifeRequest { BoardId = boardId > 0 ? boardId : null }, null, SpendLiveFailed, 1);
    }

    /// <summary>True when <paramref name="userid"/> is a friend.</summary>
    public bool IsFriend(int userid) => PlayerModel.Friends.Exists(friend => friend.Id == userid);

    /// <summary>True when a request is open between this player and <paramref name="userid"/>, either way.</summary>
    public bool IsPendingRequest(int userid) =>
        FriendController.RequestReceived.Any(request => request.UserId == userid)
        || FriendController.RequestSent.Any(request => request.UserId == userid);

    private void TakeStatus(GetPlayerStatusResult status)
    {
        _serverControllerParent?.CheckAppVersion(status.AppConf);
        FriendController.InitializeRequests();
        if (status.RequestSentPending is { Count: > 0 } sent)
        {
            FriendController.CheckForSentFriendRequestPending(sent);
        }

        if (status.RequestReceivedPending is { Count: > 0 } received)
        {
            FriendController.CheckForReceivedFriendRequestPending(received);
        }

        if (status.RequestUpdated is { Count: > 0 } updated)
        {
            FriendController.CheckForRequestSentUpdated(updated);
        }

        if (status.OnlineFriends is { Count: > 0 } online)
        {
            FriendController.CheckOnlineFriends(online);
        }

        if (status.FriendlyMatch is { } invitation)
        {
            _serverControllerParent?.MatchController.OnReceivedFriendlyMatch(invitation);
        }

        if (status.Lives is { } lives)
        {
            PlayerModel.UserData[Constants.UserDataNextLifeTime] = JsonValue.Create(lives.NextLife);
            PlayerModel.UserData[Constants.UserDataLives] = JsonValue.Create(lives.Count);
            LivesLoaded?.Invoke(new LivesReport(lives.Count, lives.NextLife));
        }

        EventManager.TriggerEvent(GameEvent.FriendsChanged);
    }

    /// <summary>A spent life the server did not take for good is sent again later, so only a final refusal shows the popup.</summary>
    private void SpendLiveFailed(BackendError error) => Fail(Constants.ErrorCodeSpendLife, error, popup: error.IsFinalRefusal);

    /// <summary>Reports a failed call as <see cref="GameEvent.ErrorRaised"/>.</summary>
    internal static void Fail(int code, BackendError error, bool popup = true) =>
        EventManager.TriggerEvent(GameEvent.ErrorRaised, new EventParam { IntValue = code, StringValue = error.ErrorMessage, BoolValue = popup });
}
