using Quillfray.Backend.Contracts;
using Quillfray.Server.Domain;
using Quillfray.Server.Storage;
using Quillfray.Server.Wire;
using Quillfray.Words;

namespace Quillfray.Server.Api;

/// <summary>The player's own data: userdata, name, statistics (read-only for clients), lives and the status poll.</summary>
public sealed class ProfileApi(IStore store, GameRules rules, LastSeenTracker lastSeen, TimeProvider clock) : IApiModule
{
    /// <summary>The one userdata key a client may set.</summary>
    public const string BoardLanguageKey = "BOARD_LANGUAGE";

    /// <summary>The one user field a client may set.</summary>
    public const string UsernameField = "username";

    /// <summary>Watched request ids read from one poll; later ones are ignored (a player has at most this many open).</summary>
    private const int MaxWatchedRequests = StoreLimits.OpenFriendRequestsPerPlayer;

    public void Register(EndpointTable endpoints)
    {
        endpoints.Map("setUserData", WireJson.Default.SetUserDataRequest, WireJson.Default.CommonResult, SetUserDataAsync);
        endpoints.Map("saveUserDataValue", WireJson.Default.SetUserDataValue, WireJson.Default.CommonResult, SaveUserDataValueAsync);
        endpoints.Map("updateUserStatistics", WireJson.Default.UserStatistics, WireJson.Default.CommonResult, RefuseStatistics);
        endpoints.MapOptional("spendLive", WireJson.Default.SpendLifeRequest, WireJson.Default.CommonResult, SpendLiveAsync);
        endpoints.Map("getPlayerStatus", WireJson.Default.GetPlayerStatusRequest, WireJson.Default.GetPlayerStatusResult, GetPlayerStatusAsync);
    }

    /// <summary>Stores the client-owned keys; other keys are ignored, and an invalid board language answers "ko".</summary>
    private async Task<Outcome<CommonResult>> SetUserDataAsync(Caller caller, SetUserDataRequest request, CancellationToken cancellationToken)
    {
        if (new InputCheck().Count("data", request.Data, 32).Error is { } error)
        {
            return error;
        }

        if (!request.Data.TryGetValue(BoardLanguageKey, out var language))
        {
            return CommonResult.Ok;
        }

        if (!BoardLanguages.TryParse(language, out _))
        {
            return CommonResult.Ko;
        }

        await store.SetUserDataAsync(caller.UserId, BoardLanguageKey, language, cancellationToken);
        return CommonResult.Ok;
    }

    /// <summary>
    /// Stores a valid name; a name the rule refuses answers "ko" as the game expects, but one carrying control or
    /// format characters answers an error naming the value, since no client of ours sends one.
    /// </summary>
    private async Task<Outcome<CommonResult>> SaveUserDataValueAsync(Caller caller, SetUserDataValue request, CancellationToken cancellationToken)
    {
        if (request.Field == UsernameField && DisplayText.Clean(request.Value) is null)
        {
            return ApiError.Invalid("value", DisplayText.RefusalMessage);
        }

        var name = request.Field == UsernameField ? NameRule.Accept(request.Value) : null;
        if (name is null)
        {
            return CommonResult.Ko;
        }

        await store.SetUsernameAsync(caller.UserId, name, cancellationToken);
        return CommonResult.Ok;
    }

    /// <summary>The server owns statistics: a client never sets its own rating.</summary>
    private static Task<Outcome<CommonResult>> RefuseStatistics(Caller caller, UserStatistics request, CancellationToken cancellationToken) =>
        Task.FromResult<Outcome<CommonResult>>(CommonResult.Ko);

    /// <summary>
    /// Spends a life for the match starting now, which makes that match's result competitive; a resend naming the
    /// same board answers "ok" again and takes nothing.
    /// </summary>
    private async Task<Outcome<CommonResult>> SpendLiveAsync(Caller caller, SpendLifeRequest? request, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow();
        var command = new SpendLifeCommand(caller.UserId, now, now - rules.ResultWindow, now - rules.OpponentResultWindow, request?.BoardId);
        return (await store.SpendLifeAsync(command, rules.Lives, cancellationToken)).Status switch
        {
            SpendLifeStatus.Spent or SpendLifeStatus.Repeated => CommonResult.Ok,
            SpendLifeStatus.UnknownBoard => ApiError.Invalid("boardid", "must be a board this player was served"),
            _ => CommonResult.Ko,
        };
    }

    private async Task<Outcome<GetPlayerStatusResult>> GetPlayerStatusAsync(Caller caller, GetPlayerStatusRequest request, CancellationToken cancellationToken)
    {
        var watched = (request.FriendRequests ?? []).Take(MaxWatchedRequests).Select(id => (long)id).ToList();
        var now = clock.GetUtcNow();
        lastSeen.Record(caller.UserId, now);
        var page = StatusPage.First with { SentAfter = request.SentAfter, ReceivedAfter = request.ReceivedAfter };
        var status = await store.GetStatusAsync(caller.UserId, watched, now, page, cancellationToken);
        var lives = rules.Lives.Current(status.Lives, now);
        return new GetPlayerStatusResult
        {
            OnlineFriends = OnlineFriends(status.OnlineFriends),
            RequestSentPending = status.SentPending.Select(WireIds.ToRequest).ToList(),
            RequestReceivedPending = status.ReceivedPending.Select(WireIds.ToRequest).ToList(),
            RequestSentMore = status.SentMore,
            RequestReceivedMore = status.ReceivedMore,
            RequestUpdated = status.Updated.Select(WireIds.ToRequest).ToList(),
            FriendlyMatch = status.Invitation is null ? null : WireIds.ToFriendlyMatch(status.Invitation),
            Lives = new LivesInfo { Count = lives.Count, NextLife = WireTime.ToServerSeconds(rules.Lives.NextLife(lives, now)) },
            AppConf = rules.AppConf,
        };
    }

    /// <summary>Every friend who has polled, with the time of their last poll.</summary>
    private List<OnlineFriends> OnlineFriends(IReadOnlyList<OnlineFriendRecord> friends)
    {
        var online = new List<OnlineFriends>(friends.Count);
        foreach (var friend in friends)
        {
            if (lastSeen.Latest(friend.Id, friend.LastSeen) is { } seen)
            {
                online.Add(new OnlineFriends { Id = WireIds.ToWire(friend.Id), LastUpdate = seen.UtcDateTime });
            }
        }

        return online;
    }
}
