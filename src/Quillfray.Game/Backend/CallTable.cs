/*
 * Pairs call kinds with type-erased delegates, so that code holding just an enum value and an
 * untyped request can reach a strongly typed endpoint wrapper. The two `Bind` overloads build the
 * pairs once, when the static class is initialised, and `For` looks them up, throwing for a kind
 * that has no entry. The caller then runs `Dispatch` with the request and both callbacks, and gets
 * the result back as a plain object. `Durable` and `Droppable` classify kinds separately from the
 * table and share no member, so a new kind needs a table entry and, where it applies, a place in
 * one of the sets.
 */
using Quillfray.Backend.Contracts;

namespace Quillfray.Game.Backend;

/// <summary>How the request queue makes each <see cref="BackendCall"/> call: its request model and its endpoint wrapper.</summary>
internal static class CallTable
{
    /// <summary>The calls written to local storage before they are sent and resent until the server answered.</summary>
    public static readonly IReadOnlySet<BackendCall> Durable = new HashSet<BackendCall> { BackendCall.SendMatchResult, BackendCall.SpendLife };

    /// <summary>The calls the queue may drop when too many wait while offline.</summary>
    public static readonly IReadOnlySet<BackendCall> Droppable = new HashSet<BackendCall> { BackendCall.ReportError, BackendCall.SetActionLog };

    /// <summary>
    /// The compiler checks that a wrapper fits its type arguments, but not that it belongs to its
    /// key: `SendFriendRequest` and `RemoveFriend` both take `UserIdRequest` and give
    /// `CommonResult`, so swapping their wrappers would still compile. A key entered twice would
    /// not throw either, because the indexer form lets the later entry replace the earlier one.
    /// </summary>
    private static readonly Dictionary<BackendCall, CallBinding> Bindings = new()
    {
        [BackendCall.ReportError] = Bind<ErrorReportRequest, ErrorReportResult>(BackendClientApi.ReportError),
        [BackendCall.GetServerTime] = Bind<GetServerTimeResult>(BackendClientApi.GetServerTime),
        [BackendCall.UpdateUserInfo] = Bind<UserInfoRequest, UpdateUserInfoResponse>(BackendClientApi.SetUserInfo),
        [BackendCall.GetFilesVersion] = Bind<GetFilesVersionResult>(BackendClientApi.GetFilesVersion),
        [BackendCall.GetFilesContent] = Bind<GetFilesContentRequest, GetFilesContentResult>(BackendClientApi.GetFilesContent),
        [BackendCall.PutFilesContent] = Bind<PutFileContentRequest, CommonResult>(BackendClientApi.PutFilesContent),
        [BackendCall.GetAppConf] = Bind<AppConfiguration>(WordsClientApi.GetAppConf),
        [BackendCall.UpdatePlayerStatistics] = Bind<UserStatistics, CommonResult>(WordsClientApi.UpdateUserStatistics),
        [BackendCall.UpdatePlayerData] = Bind<SetUserDataRequest, CommonResult>(WordsClientApi.UpdateUserData),
        [BackendCall.SetActionLog] = Bind<ActionLogSaveRequest, CommonResult>(WordsClientApi.SaveActionLog),
        [BackendCall.SendMatchResult] = Bind<SendMatchResultRequest, SendMatchResultResponse>(WordsClientApi.SendMatchResult),
        [BackendCall.GetTitleData] = Bind<GetTitleDataResult>(BackendClientApi.GetTitleData),
        [BackendCall.GetBoard] = Bind<GetBoardRequest, GetBoardResult>(WordsClientApi.GetBoard),
        [BackendCall.GetPlayerStatus] = Bind<GetPlayerStatusRequest, GetPlayerStatusResult>(WordsClientApi.GetPlayerStatus),
        [BackendCall.SendFriendRequest] = Bind<UserIdRequest, CommonResult>(WordsClientApi.SendFriendRequest),
        [BackendCall.SetFriendRequest] = Bind<SetRequest, SetFriendResponse>(WordsClientApi.SetFriendRequest),
        [BackendCall.RemoveFriend] = Bind<UserIdRequest, CommonResult>(WordsClientApi.RemoveFriend),
        [BackendCall.SendFriendlyMatchRequest] = Bind<SendFriendlyMatchRequest, FriendlyMatchResponse>(WordsClientApi.SendFriendlyMatchRequest),
        [BackendCall.SetFriendlyMatchRequest] = Bind<SetRequest, CommonResult>(WordsClientApi.SetFriendlyMatchRequest),
        [BackendCall.GetFriendlyMatchRequest] = Bind<GetRequest, GetRequestStatus>(WordsClientApi.GetFriendlyMatchRequest),
        [BackendCall.SetUserDataValue] = Bind<SetUserDataValue, CommonResult>(BackendClientApi.SetUserDataValue),
        [BackendCall.SpendLife] = Bind<SpendLifeRequest, CommonResult>(WordsClientApi.SpendLife),
        [BackendCall.AddSocialFriends] = Bind<AddSocialFriendsRequest, AddSocialFriendsResponse>(WordsClientApi.AddSocialFriends),
        [BackendCall.DiscardProfile] = Bind<UserIdRequest, CommonResult>(BackendClientApi.DiscardProfile),
        [BackendCall.RestoreProfile] = Bind<UserIdRequest, RestoreResponse>(BackendClientApi.RestoreProfile),
        [BackendCall.ReportWord] = Bind<ReportWordRequest, CommonResult>(WordsClientApi.ReportWord),
        [BackendCall.GetMatchHistory] = Bind<MatchHistoryRequest, MatchHistoryResult>(WordsClientApi.GetMatchHistory),
        [BackendCall.GetLeaderboard] = Bind<LeaderboardRequest, LeaderboardResult>(WordsClientApi.GetLeaderboard),
    };

    /// <summary>The binding of <paramref name="function"/>.</summary>
    public static CallBinding For(BackendCall function) =>
        Bindings.TryGetValue(function, out var binding) ? binding : throw new ArgumentOutOfRangeException(nameof(function), function, "Not a queued call");

    /// <summary>
    /// The cast runs at dispatch, not at binding: a request of another type throws
    /// `InvalidCastException` before the wrapper is called, while null passes the cast and reaches
    /// the wrapper. `RequestType` lets a caller learn the expected model beforehand. For
    /// `SpendLife` it is `SpendLifeRequest`, and the `CommonResult` reaches `onResult` as an object
    /// that the receiver must cast back.
    /// </summary>
    private static CallBinding Bind<TRequest, TResult>(Action<TRequest, Action<TResult>?, ErrorCallback?> wrapper)
        where TRequest : class
        where TResult : class =>
        new(typeof(TRequest), (request, onResult, onError) => wrapper((TRequest)request!, result => onResult(result), onError));

    /// <summary>
    /// Chosen by the single type argument, for wrappers that take callbacks only. `RequestType` is
    /// null and `Dispatch` discards its first argument, so a request passed to `GetServerTime`, for
    /// example, is ignored without an error.
    /// </summary>
    private static CallBinding Bind<TResult>(Action<Action<TResult>?, ErrorCallback?> wrapper)
        where TResult : class =>
        new(null, (_, onResult, onError) => wrapper(result => onResult(result), onError));
}

/// <summary>One call kind: its request model (null when it sends none) and how to dispatch it.</summary>
internal sealed record CallBinding(Type? RequestType, Action<object?, Action<object>, ErrorCallback> Dispatch);
