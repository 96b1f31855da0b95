/*
 * Binds each game call to an endpoint name and a pair of request and reply types, then hands it to
 * BackendClientApi.Session, which does the work. The methods return nothing, so a caller learns
 * the outcome only through the result or error callback, and both may be null. The class holds no
 * state and checks no arguments; requests and callbacks are forwarded as they come. The endpoint
 * names are plain strings the compiler cannot check, and several differ from their method's name,
 * so renaming a method must leave its string alone.
 */
using Quillfray.Backend.Contracts;

namespace Quillfray.Game.Backend;

/// <summary>The game's own endpoints: boards, match results, lives, player data, status, friends, friendly matches and word reports.</summary>
public static class WordsClientApi
{
    /// <summary>
    /// Takes no request object, so null is passed in its place; the endpoint name is spelled with a
    /// lower-case "conf", unlike the method.
    /// </summary>
    public static void GetAppConf(Action<AppConfiguration>? result, ErrorCallback? error) => BackendClientApi.Session("getAppconf", null, result, error);

    public static void UpdateUserStatistics(UserStatistics request, Action<CommonResult>? result, ErrorCallback? error) =>
        BackendClientApi.Session("updateUserStatistics", request, result, error);

    /// <summary>
    /// The endpoint is named "setUserData" although the method says update; the string is what goes
    /// to Session.
    /// </summary>
    public static void UpdateUserData(SetUserDataRequest request, Action<CommonResult>? result, ErrorCallback? error) =>
        BackendClientApi.Session("setUserData", request, result, error);

    public static void SaveActionLog(ActionLogSaveRequest request, Action<CommonResult>? result, ErrorCallback? error) =>
        BackendClientApi.Session("saveActionLog", request, result, error);

    /// <summary>
    /// Unlike the statistics and user data updates, which yield a CommonResult, this yields its own
    /// response type, so a caller that needs its content must pass a result callback.
    /// </summary>
    public static void SendMatchResult(SendMatchResultRequest request, Action<SendMatchResultResponse>? result, ErrorCallback? error) =>
        BackendClientApi.Session("sendMatchResult", request, result, error);

    public static void GetBoard(GetBoardRequest request, Action<GetBoardResult>? result, ErrorCallback? error) =>
        BackendClientApi.Session("getBoard", request, result, error);

    public static void GetMatchHistory(MatchHistoryRequest request, Action<MatchHistoryResult>? result, ErrorCallback? error) =>
        BackendClientApi.Session("getMatchHistory", request, result, error);

    public static void GetLeaderboard(LeaderboardRequest request, Action<LeaderboardResult>? result, ErrorCallback? error) =>
        BackendClientApi.Session("getLeaderboard", request, result, error);

    public static void GetPlayerStatus(GetPlayerStatusRequest request, Action<GetPlayerStatusResult>? result, ErrorCallback? error) =>
        BackendClientApi.Session("getPlayerStatus", request, result, error);

    public static void SendFriendRequest(UserIdRequest request, Action<CommonResult>? result, ErrorCallback? error) =>
        BackendClientApi.Session("friendRequest", request, result, error);

    /// <summary>
    /// Shares the SetRequest type with SetFriendlyMatchRequest; only the endpoint name, here
    /// "friendResponse", tells the two apart, so swapping the strings would still compile.
    /// </summary>
    public static void SetFriendRequest(SetRequest request, Action<SetFriendResponse>? result, ErrorCallback? error) =>
        BackendClientApi.Session("friendResponse", request, result, error);

    public static void RemoveFriend(UserIdRequest request, Action<CommonResult>? result, ErrorCallback? error) =>
        BackendClientApi.Session("removeFriend", request, result, error);

    public static void SendFriendlyMatchRequest(SendFriendlyMatchRequest request, Action<FriendlyMatchResponse>? result, ErrorCallback? error) =>
        BackendClientApi.Session("sendFriendlyMatchRequest", request, result, error);

    /// <summary>
    /// Yields a plain CommonResult, whereas SetFriendRequest, given the same request type, yields a
    /// SetFriendResponse.
    /// </summary>
    public static void SetFriendlyMatchRequest(SetRequest request, Action<CommonResult>? result, ErrorCallback? error) =>
        BackendClientApi.Session("setFriendlyMatchRequest", request, result, error);

    public static void GetFriendlyMatchRequest(GetRequest request, Action<GetRequestStatus>? result, ErrorCallback? error) =>
        BackendClientApi.Session("getFriendlyMatchRequest", request, result, error);

    /// <summary>Spends a life; a request kept by an older version is null and sent as before, naming no board.</summary>
    public static void SpendLife(SpendLifeRequest? request, Action<CommonResult>? result, ErrorCallback? error) =>
        BackendClientApi.Session("spendLive", request, result, error);

    /// <summary>Reports a word of a board's list as not a word, or suggests a word a board refused.</summary>
    public static void ReportWord(ReportWordRequest request, Action<CommonResult>? result, ErrorCallback? error) =>
        BackendClientApi.Session("reportWord", request, result, error);

    /// <summary>
    /// The endpoint keeps its own name, "addFBFriends", which a search for the method's name will
    /// not find.
    /// </summary>
    public static void AddSocialFriends(AddSocialFriendsRequest request, Action<AddSocialFriendsResponse>? result, ErrorCallback? error) =>
        BackendClientApi.Session("addFBFriends", request, result, error);
}
