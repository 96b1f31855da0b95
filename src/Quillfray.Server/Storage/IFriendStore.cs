namespace Quillfray.Server.Storage;

/// <summary>
/// The store of friendships, friend requests and friendly-match requests, and the status poll that
/// reports them.
/// Each method is one atomic, durable operation, as <see cref="IStore"/> describes.
/// </summary>
public interface IFriendStore
{
    /// <summary>The player's accepted friends, ordered by the time the friendship began.</summary>
    Task<IReadOnlyList<FriendRecord>> GetFriendsAsync(long userId, CancellationToken cancellationToken = default);

    /// <summary>
    /// Reads what a status poll reports: every friend with their stored last-poll time, pending requests, answered
    /// watched requests, the invitation and the lives. <paramref name="watchedRequestIds"/> are friend-request ids the player
    /// sent and waits on; those that are answered come back in <see cref="StatusSnapshot.Updated"/> (ids of requests
    /// the player did not send are ignored). The invitation is the newest friendly-match request to this player that
    /// is open and unexpired at <paramref name="now"/>. Lives are returned as stored. The pending requests are the
    /// <paramref name="page"/> of each list (null for <see cref="StatusPage.First"/>).
    /// </summary>
    Task<StatusSnapshot> GetStatusAsync(long userId, IReadOnlyCollection<long> watchedRequestIds, DateTimeOffset now, StatusPage? page = null, CancellationToken cancellationToken = default);

    /// <summary>
    /// Creates a pending friend request unless it goes to oneself, to an unknown player or the bot, to a friend, or
    /// one is already pending between the two (either way), or the sender already has
    /// <see cref="StoreLimits.OpenFriendRequestsPerPlayer"/> requests waiting for an answer. A created request
    /// declines the receiver's oldest waiting ones past <see cref="FriendRequestCommand.MaxPendingReceived"/>.
    /// </summary>
    Task<FriendRequestCreateStatus> CreateFriendRequestAsync(FriendRequestCommand request, CancellationToken cancellationToken = default);

    /// <summary>
    /// Answers a pending request: its receiver may accept or decline, its sender may only decline (withdraw).
    /// Acceptance makes the two players friends and returns the other player as the new friend.
    /// </summary>
    Task<FriendAnswerOutcome> AnswerFriendRequestAsync(long userId, long requestId, bool accepted, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>Ends a friendship (both directions); false when the two were not friends.</summary>
    Task<bool> RemoveFriendAsync(long userId, long friendId, CancellationToken cancellationToken = default);

    /// <summary>
    /// Befriends every other player whose social-network id is in <paramref name="facebookIds"/> and who is not a
    /// friend yet; returns every player of those ids, friends now (a friendship the other side made earlier included,
    /// so a player who missed it learns of it).
    /// </summary>
    Task<IReadOnlyList<FriendRecord>> AddSocialFriendsAsync(long userId, IReadOnlyCollection<string> facebookIds, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>Stores an open friendly-match request; refused when the two players are not friends.</summary>
    Task<FriendlyMatchCreateOutcome> CreateFriendlyMatchAsync(NewFriendlyMatch request, CancellationToken cancellationToken = default);

    /// <summary>
    /// Answers an open, unexpired request: the invited player may accept or turn it down, the sender may only turn
    /// it down. Accepting a request between players who are no longer friends turns it down and answers
    /// <see cref="FriendlyAnswerStatus.Closed"/>.
    /// </summary>
    Task<FriendlyAnswerStatus> AnswerFriendlyMatchAsync(long userId, long requestId, bool accepted, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>The request, or null when unknown. Callers check that the reader is one of its two players.</summary>
    Task<FriendlyMatchRecord?> GetFriendlyMatchAsync(long requestId, CancellationToken cancellationToken = default);
}
