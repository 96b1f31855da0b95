using Quillfray.Server.Storage;

namespace Quillfray.Server.Domain;

/// <summary>The two players of a friend request and where it stands.</summary>
public sealed record FriendRequestState(long SenderId, long ReceiverId, FriendRequestStatus Status);

/// <summary>Who may answer a friend request: its receiver accepts or declines, its sender may only withdraw (decline).</summary>
public static class FriendRequestAnswer
{
    /// <summary>
    /// The answer of <paramref name="userId"/>: <see cref="FriendAnswerStatus.Accepted"/> or
    /// <see cref="FriendAnswerStatus.Declined"/> when it may be stored, else why not.
    /// </summary>
    public static FriendAnswerStatus Decide(FriendRequestState? request, long userId, bool accepted)
    {
        if (request is null || (request.SenderId != userId && request.ReceiverId != userId))
        {
            return FriendAnswerStatus.NotFound;
        }

        if (request.Status != FriendRequestStatus.Pending)
        {
            return FriendAnswerStatus.NotPending;
        }

        if (accepted && userId == request.SenderId)
        {
            return FriendAnswerStatus.NotAllowed;
        }

        return accepted ? FriendAnswerStatus.Accepted : FriendAnswerStatus.Declined;
    }
}
