using System.Text.Json.Serialization;

namespace Quillfray.Game.Backend;

/// <summary>
/// The calls the request queue can make, each bound to one endpoint wrapper. A durable call is stored under its
/// member name, so each keeps the name it was first stored under.
/// </summary>
public enum BackendCall
{
    [JsonStringEnumMemberName("REPORT_ERROR")]
    ReportError = 0,
    [JsonStringEnumMemberName("GET_SERVER_TIME")]
    GetServerTime = 1,
    [JsonStringEnumMemberName("UPDATE_USER_INFO")]
    UpdateUserInfo = 2,
    [JsonStringEnumMemberName("GET_FILES_VERSION")]
    GetFilesVersion = 5,
    [JsonStringEnumMemberName("GET_FILES_CONTENT")]
    GetFilesContent = 6,
    [JsonStringEnumMemberName("PUT_FILES_CONTENT")]
    PutFilesContent = 7,
    [JsonStringEnumMemberName("GET_APP_CONF")]
    GetAppConf = 8,
    [JsonStringEnumMemberName("UPDATE_PLAYER_STATISTICS")]
    UpdatePlayerStatistics = 9,
    [JsonStringEnumMemberName("UPDATE_PLAYER_DATA")]
    UpdatePlayerData = 10,
    [JsonStringEnumMemberName("SET_ACTION_LOG")]
    SetActionLog = 11,
    [JsonStringEnumMemberName("SEND_MATCH_RESULT")]
    SendMatchResult = 12,
    [JsonStringEnumMemberName("GET_TITLE_DATA")]
    GetTitleData = 13,
    [JsonStringEnumMemberName("GET_BOARD")]
    GetBoard = 14,
    [JsonStringEnumMemberName("GET_PLAYER_STATUS")]
    GetPlayerStatus = 15,
    [JsonStringEnumMemberName("SEND_FRIEND_REQUEST")]
    SendFriendRequest = 16,
    [JsonStringEnumMemberName("SET_FRIEND_REQUEST")]
    SetFriendRequest = 17,
    [JsonStringEnumMemberName("REMOVE_FRIEND")]
    RemoveFriend = 18,
    [JsonStringEnumMemberName("SEND_FRIENDLYMATCH_REQUEST")]
    SendFriendlyMatchRequest = 19,
    [JsonStringEnumMemberName("SET_FRIENDLYMATCH_REQUEST")]
    SetFriendlyMatchRequest = 20,
    [JsonStringEnumMemberName("GET_FRIENDLYMATCH_REQUEST")]
    GetFriendlyMatchRequest = 21,
    [JsonStringEnumMemberName("SET_USER_DATA_VALUE")]
    SetUserDataValue = 22,
    [JsonStringEnumMemberName("SPENDLIVE")]
    SpendLife = 23,
    [JsonStringEnumMemberName("ADD_FB_FRIENDS")]
    AddSocialFriends = 24,
    [JsonStringEnumMemberName("DISCARD_PROFILE")]
    DiscardProfile = 25,
    [JsonStringEnumMemberName("RESTORE_PROFILE")]
    RestoreProfile = 26,
    [JsonStringEnumMemberName("REPORT_WORD")]
    ReportWord = 27,
    [JsonStringEnumMemberName("GET_MATCH_HISTORY")]
    GetMatchHistory = 28,
    [JsonStringEnumMemberName("GET_LEADERBOARD")]
    GetLeaderboard = 29,
}

/// <summary>Progress of one queued call.</summary>
public enum CallStatus
{
    Ready = 0,
    Processing = 1,
    Done = 2,
    Failed = 3,
}

/// <summary>One call in the request queue's line.</summary>
public sealed class ServerRequest
{
    public int Id = -1;
    public BackendCall FunctionName;
    public object? RequestObject;
    public Action<ServerResult>? ResultCallback;
    public ErrorCallback? ErrorCallback;
    public CallStatus Status;
    public int NumAttempts;

    /// <summary>The local-storage key of a call that must survive a restart (null for the others).</summary>
    internal string? DurableKey;
}

/// <summary>What a queued call's success callback receives: the call's number and its result model.</summary>
public sealed class ServerResult
{
    public int CallId;
    public object? Result;
}
