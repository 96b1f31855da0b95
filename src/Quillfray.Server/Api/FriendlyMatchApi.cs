using System.Security.Cryptography;
using Quillfray.Backend.Contracts;
using Quillfray.Server.Limits;
using Quillfray.Server.Storage;
using Quillfray.Server.Wire;
using Quillfray.Words;

namespace Quillfray.Server.Api;

/// <summary>
/// Friendly-match requests between friends: a random room name (128 bits, so it cannot be guessed), open for
/// <see cref="GameRules.FriendlyMatchLifetime"/>, status 0 open, 1 accepted, 2 turned down (an open request that
/// expired reads as 2). Only its two players can read or answer a request. A new request is pushed to the receiver's
/// realtime connection at once.
/// </summary>
public sealed class FriendlyMatchApi(IStore store, GameRules rules, TimeProvider clock, IFriendlyMatchNotifier notifier) : IApiModule
{
    public void Register(EndpointTable endpoints)
    {
        endpoints.Map("sendFriendlyMatchRequest", WireJson.Default.SendFriendlyMatchRequest, WireJson.Default.FriendlyMatchResponse, SendAsync);
        endpoints.Limit("sendFriendlyMatchRequest", PlayerLimit.FriendlyMatchRequests);
        endpoints.Map("setFriendlyMatchRequest", WireJson.Default.SetRequest, WireJson.Default.CommonResult, AnswerAsync);
        endpoints.Map("getFriendlyMatchRequest", WireJson.Default.GetRequest, WireJson.Default.GetRequestStatus, GetAsync);
    }

    private async Task<Outcome<FriendlyMatchResponse>> SendAsync(Caller caller, SendFriendlyMatchRequest request, CancellationToken cancellationToken)
    {
        var check = new InputCheck().That(BoardLanguages.TryParse(request.Language, out _), "language", "must be a board language name");
        if (check.Error is { } error)
        {
            return error;
        }

        var now = clock.GetUtcNow();
        var room = "fm-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var created = await store.CreateFriendlyMatchAsync(
            new NewFriendlyMatch(caller.UserId, request.UserId, room, request.Language, now, now + rules.FriendlyMatchLifetime),
            cancellationToken);
        if (created.Request is null)
        {
            return ApiError.Invalid("userid", "is not a friend of this player");
        }

        // What the receiver's status poll would bring, at once (the stored request is the truth either way).
        var answer = WireIds.ToFriendlyMatch(created.Request);
        notifier.RequestMade(created.Request.ReceiverId, answer);
        return answer;
    }

    /// <summary>
    /// Turning down answers "ko" for a request that does not exist or is not the caller's (the game sends id 0 when
    /// the player cancels before its own send finished) or that is closed. The game takes any success of an
    /// acceptance as the way into the match room, so accepting such a request is an error instead.
    /// </summary>
    private async Task<Outcome<CommonResult>> AnswerAsync(Caller caller, SetRequest request, CancellationToken cancellationToken) =>
        await store.AnswerFriendlyMatchAsync(caller.UserId, request.RequestId, request.Accepted, clock.GetUtcNow(), cancellationToken) switch
        {
            FriendlyAnswerStatus.Answered => CommonResult.Ok,
            _ when !request.Accepted => CommonResult.Ko,
            FriendlyAnswerStatus.Closed => ApiError.Closed("friendly-match request"),
            FriendlyAnswerStatus.NotAllowed => ApiError.Invalid("accepted", "only the invited player can accept"),
            _ => NotYours(),
        };

    private async Task<Outcome<GetRequestStatus>> GetAsync(Caller caller, GetRequest request, CancellationToken cancellationToken)
    {
        var match = await store.GetFriendlyMatchAsync(request.RequestId, cancellationToken);
        if (match is null || (match.SenderId != caller.UserId && match.ReceiverId != caller.UserId))
        {
            return NotYours();
        }

        var expired = match.Status == FriendlyMatchStatus.Open && match.ExpiresAt <= clock.GetUtcNow();
        return new GetRequestStatus { Status = (int)(expired ? FriendlyMatchStatus.TurnedDown : match.Status) };
    }

    private static ApiError NotYours() => ApiError.Invalid("requestid", "is not a friendly-match request of this player");
}
