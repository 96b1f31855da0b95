/*
 * Turns each game action into one named call on BackEndClientAPI.Session, which receives the
 * endpoint name, the request model (null when there is nothing to send) and both callbacks
 * unchanged. The methods keep no state and return nothing, so an answer reaches the caller only
 * through the callbacks. The endpoint strings are the contract with the server and do not always
 * match the method names.
 */
using Quillfray.Game.Backend.Models;

namespace Quillfray.Game.Backend;

/// <summary>The game's own endpoints: boards, match results, lives, player data, status, friends and friendly matches.</summary>
public static class WordsClientAPI
{
    public static void GetAppConf(Action<AppConfiguration>? result, ErrorCallback? error) => BackEndClientAPI.Session("getAppconf", null, result, error);

    /// <summary>
    /// The six statistics are plain ints, so one left unset holds 0 rather than being absent; fill
    /// them all before calling.
    /// </summary>
    public static void UpdateUserStatistics(UserStatistics request, Action<CommonResult>? result, ErrorCallback? error) =>
        BackEndClientAPI.Session("updateUserStatistics", request, result, error);

    public static void UpdateUserData(SetUserDataRequest request, Action<CommonResult>? result, ErrorCallback? error) =>
        BackEndClientAPI.Session("setUserData", request, result, error);

    /// <summary>
    /// The request carries the whole log text, not just the lines added since the last call.
    /// </summary>
    public static void SaveActionLog(ActionLogSaveRequest request, Action<CommonResult>? result, ErrorCallback? error) =>
        BackEndClientAPI.Session("saveActionLog", request, result, error);

    /// <summary>
    /// Set boardid when it is known: the server uses it to record a repeated result once, and a
    /// null is left out of the JSON.
    /// </summary>
    public static void SendMatchResult(SendMatchResultRequest request, Action<SendMatchResultResponse>? result, ErrorCallback? error) =>
        BackEndClientAPI.Session("sendMatchResult", request, result, error);

    public static void GetBoard(GetBoardRequest request, Action<GetBoardResult>? result, ErrorCallback? error) =>
        BackEndClientAPI.Session("getBoard", request, result, error);

    public static void GetPlayerStatus(GetPlayerStatusRequest request, Action<GetPlayerStatusResult>? result, ErrorCallback? error) =>
        BackEndClientAPI.Session("getPlayerStatus", request, result, error);

    public static void SendFriendRequest(UserIdRequest request, Action<CommonResult>? result, ErrorCallback? error) =>
        BackEndClientAPI.Session("friendRequest", request, result, error);

    /// <summary>
    /// Answers a received request, with accepted false turning it down; the friend in the response
    /// can be null.
    /// </summary>
    public static void SetFriendRequest(SetRequest request, Action<SetFriendResponse>? result, ErrorCallback? error) =>
        BackEndClientAPI.Session("friendResponse", request, result, error);

    public static void RemoveFriend(UserIdRequest request, Action<CommonResult>? result, ErrorCallback? error) =>
        BackEndClientAPI.Session("removeFriend", request, result, error);

    public static void SendFriendlyMatchRequest(SendFriendlyMatchRequest request, Action<FriendlyMatchResponse>? result, ErrorCallback? error) =>
        BackEndClientAPI.Session("sendFriendlyMatchRequest", request, result, error);

    public static void SetFriendlyMatchRequest(SetRequest request, Action<CommonResult>? result, ErrorCallback? error) =>
        BackEndClientAPI.Session("setFriendlyMatchRequest", request, result, error);

    /// <summary>
    /// One call reads the state once, so a caller waiting for an answer must call again while
    /// status is 0.
    /// </summary>
    public static void GetFriendlyMatchRequest(GetRequest request, Action<GetRequestStatus>? result, ErrorCallback? error) =>
        BackEndClientAPI.Session("getFriendlyMatchRequest", request, result, error);

    public static void SpendLive(Action<CommonResult>? result, ErrorCallback? error) => BackEndClientAPI.Session("spendLive", null, result, error);

    public static void AddFBFriends(AddFBFriendsRequest request, Action<AddFBFriendsResponse>? result, ErrorCallback? error) =>
        BackEndClientAPI.Session("addFBFriends", request, result, error);
}
