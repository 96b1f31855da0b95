/*
 * Maps each call kind of the request queue to a uniform delegate, so that a caller holding just an
 * enum value and an untyped request object can reach the strongly typed endpoint wrappers. For
 * looks the kind up in a table filled once, when the class is initialised, and the returned
 * binding's Dispatch runs the wrapper with the request and the two callbacks. The two Bind
 * overloads erase the wrappers' generic types, one for calls with a request model and one for
 * calls without. Two separate sets mark the kinds to keep across a restart and the kinds that may
 * be dropped; they share no member, and the bindings themselves do not consult them.
 */
using Quillfray.Game.Backend.Models;

namespace Quillfray.Game.Backend;

/// <summary>How the request queue makes each <see cref="CallFunctions"/> call: its request model and its endpoint wrapper.</summary>
internal static class CallTable
{
    /// <summary>The calls written to local storage before they are sent and resent until the server answered.</summary>
    public static readonly IReadOnlySet<CallFunctions> Durable = new HashSet<CallFunctions> { CallFunctions.SEND_MATCH_RESULT, CallFunctions.SPENDLIVE };

    /// <summary>The calls the queue may drop when too many wait while offline.</summary>
    public static readonly IReadOnlySet<CallFunctions> Droppable = new HashSet<CallFunctions> { CallFunctions.REPORT_ERROR, CallFunctions.SET_ACTION_LOG };

    /// <summary>
    /// Every CallFunctions member has an entry here, and a new member needs one too: the compiler
    /// does not check this, and For throws ArgumentOutOfRangeException for a kind without one. A
    /// key written twice would not fail either, because the index initialiser lets the later entry
    /// replace the earlier.
    /// </summary>
    private static readonly Dictionary<CallFunctions, CallBinding> Bindings = new()
    {
        [CallFunctions.REPORT_ERROR] = Bind<ErrorReportRequest, ErrorReportResult>(BackEndClientAPI.ReportError),
        [CallFunctions.GET_SERVER_TIME] = Bind<GetServerTimeResult>(BackEndClientAPI.GetServerTime),
        [CallFunctions.UPDATE_USER_INFO] = Bind<UserInfoRequest, UpdateUserInfoResponse>(BackEndClientAPI.SetUserInfo),
        [CallFunctions.GET_FILES_VERSION] = Bind<GetFilesVersionResult>(BackEndClientAPI.GetFilesVersion),
        [CallFunctions.GET_FILES_CONTENT] = Bind<GetFilesContentRequest, GetFilesContentResult>(BackEndClientAPI.GetFilesContent),
        [CallFunctions.PUT_FILES_CONTENT] = Bind<PutFileContentRequest, CommonResult>(BackEndClientAPI.PutFilesContent),
        [CallFunctions.GET_APP_CONF] = Bind<AppConfiguration>(WordsClientAPI.GetAppConf),
        [CallFunctions.UPDATE_PLAYER_STATISTICS] = Bind<UserStatistics, CommonResult>(WordsClientAPI.UpdateUserStatistics),
        [CallFunctions.UPDATE_PLAYER_DATA] = Bind<SetUserDataRequest, CommonResult>(WordsClientAPI.UpdateUserData),
        [CallFunctions.SET_ACTION_LOG] = Bind<ActionLogSaveRequest, CommonResult>(WordsClientAPI.SaveActionLog),
        [CallFunctions.SEND_MATCH_RESULT] = Bind<SendMatchResultRequest, SendMatchResultResponse>(WordsClientAPI.SendMatchResult),
        [CallFunctions.GET_TITLE_DATA] = Bind<GetTitleDataResult>(BackEndClientAPI.GetTitleData),
        [CallFunctions.GET_BOARD] = Bind<GetBoardRequest, GetBoardResult>(WordsClientAPI.GetBoard),
        [CallFunctions.GET_PLAYER_STATUS] = Bind<GetPlayerStatusRequest, GetPlayerStatusResult>(WordsClientAPI.GetPlayerStatus),
        [CallFunctions.SEND_FRIEND_REQUEST] = Bind<UserIdRequest, CommonResult>(WordsClientAPI.SendFriendRequest),
        [CallFunctions.SET_FRIEND_REQUEST] = Bind<SetRequest, SetFriendResponse>(WordsClientAPI.SetFriendRequest),
        [CallFunctions.REMOVE_FRIEND] = Bind<UserIdRequest, CommonResult>(WordsClientAPI.RemoveFriend),
        [CallFunctions.SEND_FRIENDLYMATCH_REQUEST] = Bind<SendFriendlyMatchRequest, FriendlyMatchResponse>(WordsClientAPI.SendFriendlyMatchRequest),
        [CallFunctions.SET_FRIENDLYMATCH_REQUEST] = Bind<SetRequest, CommonResult>(WordsClientAPI.SetFriendlyMatchRequest),
        [CallFunctions.GET_FRIENDLYMATCH_REQUEST] = Bind<GetRequest, GetRequestStatus>(WordsClientAPI.GetFriendlyMatchRequest),
        [CallFunctions.SET_USER_DATA_VALUE] = Bind<SetUserDataValue, CommonResult>(BackEndClientAPI.SetUserDataValue),
        [CallFunctions.SPENDLIVE] = Bind<CommonResult>(WordsClientAPI.SpendLive),
        [CallFunctions.ADD_FB_FRIENDS] = Bind<AddFBFriendsRequest, AddFBFriendsResponse>(WordsClientAPI.AddFBFriends),
        [CallFunctions.DISCARD_PROFILE] = Bind<UserIdRequest, CommonResult>(BackEndClientAPI.DiscardProfile),
        [CallFunctions.RESTORE_PROFILE] = Bind<UserIdRequest, RestoreResponse>(BackEndClientAPI.RestoreProfile),
    };

    /// <summary>The binding of <paramref name="function"/>.</summary>
    public static CallBinding For(CallFunctions function) =>
        Bindings.TryGetValue(function, out var binding) ? binding : throw new ArgumentOutOfRangeException(nameof(function), function, "Not a queued call");

    /// <summary>
    /// The request type is checked only at dispatch: the cast throws InvalidCastException for a
    /// wrong model, while null passes through to the wrapper. For GET_BOARD, RequestType is
    /// GetBoardRequest, and the GetBoardResult reaches the caller's callback as a plain object.
    /// </summary>
    private static CallBinding Bind<TRequest, TResult>(Action<TRequest, Action<TResult>?, ErrorCallback?> wrapper)
        where TRequest : BackEndRequestCommon
        where TResult : BackEndResultCommon =>
        new(typeof(TRequest), (request, onResult, onError) => wrapper((TRequest)request!, result => onResult(result), onError));

    /// <summary>
    /// Chosen by its single type argument, for wrappers that take only callbacks. RequestType is
    /// then null, and a request object passed to Dispatch is silently ignored. SPENDLIVE is such a
    /// call although it is durable, so code that restores a stored call must accept a null
    /// RequestType.
    /// </summary>
    private static CallBinding Bind<TResult>(Action<Action<TResult>?, ErrorCallback?> wrapper)
        where TResult : BackEndResultCommon =>
        new(null, (_, onResult, onError) => wrapper(result => onResult(result), onError));
}

/// <summary>One call kind: its request model (null when it sends none) and how to dispatch it.</summary>
internal sealed record CallBinding(Type? RequestType, Action<object?, Action<object>, ErrorCallback> Dispatch);
