/*
 * Handles friend requests, the answers to them, removals, and friends claimed through the social
 * network. The first three handlers turn the outcome of a single store call into a wire answer.
 * Claiming social friends instead passes several gates in order: list size and id lengths, a
 * linked account, the network's own friend list, and only then the store write. That claim is all
 * or nothing, since one id that fails a gate refuses the whole list.
 */
using Quillfray.Backend.Contracts;
using Quillfray.Server.Configuration;
using Quillfray.Server.Limits;
using Quillfray.Server.Storage;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>Friend requests, friend removal and friends found through the social network.</summary>
public sealed class FriendApi(IStore store, SocialProof socialProof, RateLimits limits, ServerSettings settings, TimeProvider clock) : IApiModule
{
    private const int MaxSocialIds = 5000;
    private const int MaxSocialIdLength = 64;

    public void Register(EndpointTable endpoints)
    {
        endpoints.Map("friendRequest", WireJson.Default.UserIdRequest, WireJson.Default.CommonResult, SendRequestAsync);
        endpoints.Map("friendResponse", WireJson.Default.SetRequest, WireJson.Default.SetFriendResponse, AnswerRequestAsync);
        endpoints.Map("removeFriend", WireJson.Default.UserIdRequest, WireJson.Default.CommonResult, RemoveAsync);
        endpoints.Map("addFBFriends", WireJson.Default.AddSocialFriendsRequest, WireJson.Default.AddSocialFriendsResponse, AddSocialFriendsAsync);
        // Limit looks the endpoint up by name and throws when it is missing, so it must come after
        // the Map call. This limit counts the calling player's requests, while the one inside
        // SendRequestAsync is keyed by the receiver.
        endpoints.Limit("friendRequest", PlayerLimit.FriendRequests);
    }

    /// <summary>
    /// "ko" when the two are friends already, a request between them is pending, or the sender has too many requests
    /// waiting; 429 once the receiver has been sent its hour's worth (from anyone), so no crowd can flood one player.
    /// </summary>
    private async Task<Outcome<CommonResult>> SendRequestAsync(Caller caller, UserIdRequest request, CancellationToken cancellationToken)
    {
        // Runs before the store is asked, so at this point the receiver's id is not yet known to
        // belong to a player.
        if (!await limits.TryFriendRequestToAsync(request.UserId))
        {
            return ApiError.RateLimited;
        }

        var requested = new FriendRequestCommand(caller.UserId, request.UserId, clock.GetUtcNow(), settings.PendingFriendRequestsPerReceiver);
        // The last arm takes every status not named above it, so a status added to the enum would
        // be answered as "is not a player" until it gets its own arm.
        return await store.CreateFriendRequestAsync(requested, cancellationToken) switch
        {
            FriendRequestCreateStatus.Created => CommonResult.Ok,
            FriendRequestCreateStatus.AlreadyFriends or FriendRequestCreateStatus.AlreadyPending or FriendRequestCreateStatus.TooManyOpen => CommonResult.Ko,
            FriendRequestCreateStatus.ToSelf => ApiError.Invalid("userid", "must not be the player"),
            _ => ApiError.Invalid("userid", "is not a player"),
        };
    }

    private async Task<Outcome<SetFriendResponse>> AnswerRequestAsync(Caller caller, SetRequest request, CancellationToken cancellationToken)
    {
        var answer = await store.AnswerFriendRequestAsync(caller.UserId, request.RequestId, request.Accepted, clock.GetUtcNow(), cancellationToken);
        // Friend is read only for Accepted, where the store has to supply it. A declined request
        // is also a success, told apart by its null Friend.
        return answer.Status switch
        {
            FriendAnswerStatus.Accepted => new SetFriendResponse { Friend = WireIds.ToFriend(answer.Friend!) },
            FriendAnswerStatus.Declined => new SetFriendResponse { Friend = null },
            FriendAnswerStatus.NotPending => ApiError.Invalid("requestid", "was already answered"),
            FriendAnswerStatus.NotAllowed => ApiError.Invalid("accepted", "the sender of a request can only withdraw it"),
            _ => ApiError.Invalid("requestid", "is not a friend request of this player"),
        };
    }

    /// <summary>
    /// When the store reports false, the answer is "ko" and not an error.
    /// </summary>
    private async Task<Outcome<CommonResult>> RemoveAsync(Caller caller, UserIdRequest request, CancellationToken cancellationToken) =>
        await store.RemoveFriendAsync(caller.UserId, request.UserId, cancellationToken) ? CommonResult.Ok : CommonResult.Ko;

    private async Task<Outcome<AddSocialFriendsResponse>> AddSocialFriendsAsync(Caller caller, AddSocialFriendsRequest request, CancellationToken cancellationToken)
    {
        var check = new InputCheck().Count("FBIDs", request.SocialIds, MaxSocialIds);
        for (var i = 0; i < request.SocialIds.Count; i++)
        {
            // A null id counts as length 0 and fails the minimum of 1, so no null gets as far as
            // the friend list lookup below.
            check.Length($"FBIDs[{i}]", request.SocialIds[i], 1, MaxSocialIdLength);
        }

        if (check.Error is { } error)
        {
            return error;
        }

        // Only a player linked to a social-network account has social-network friends to claim.
        var player = await store.GetPlayerAsync(caller.UserId, cancellationToken);
        if (player is null || player.FacebookId.Length == 0)
        {
            // An unlinked player gets an empty success, and the ids sent are dropped.
            return new AddSocialFriendsResponse { Friends = [] };
        }

        // Only the social network's word makes someone a friend: an id it does not list would reveal a stranger.
        if (await socialProof.FriendIdsAsync(caller.UserId, player.FacebookId, cancellationToken) is not { } listed)
        {
            // Only null means unconfirmed. An empty friend list gets past this point and then
            // refuses each id in the loop below.
            return ApiError.Invalid("FBIDs", "the social network has not confirmed this player's friends: log in with it again");
        }

        // A fresh check gathers every unlisted id before refusing: if only the second of three is
        // unlisted, the answer names FBIDs[1] alone and none of the three is stored.
        var strangers = new InputCheck();
        for (var i = 0; i < request.SocialIds.Count; i++)
        {
            strangers.That(listed.Contains(request.SocialIds[i]), $"FBIDs[{i}]", "is not a friend of this player on the social network");
        }

        if (strangers.Error is { } refusal)
        {
            return refusal;
        }

        // Each id here has been found in the network's list. An empty request also gets this far
        // and passes the store no ids.
        var added = await store.AddSocialFriendsAsync(caller.UserId, request.SocialIds, clock.GetUtcNow(), cancellationToken);
        return new AddSocialFriendsResponse { Friends = added.Select(WireIds.ToFriend).ToList() };
    }
}
