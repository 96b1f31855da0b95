using Quillfray.Server.Domain;

namespace Quillfray.Server.Storage;

/// <summary>
/// Everything the server keeps. Each method is one operation: it either completes fully, committed to durable
/// storage before the returned task completes, or changes nothing and throws. Methods that take a rule object apply
/// it inside the operation, so a read-modify-write is never split across two operations. Times are passed in by the
/// caller (the server clock); the store never reads a clock. User id <see cref="MatchRules.BotUserId"/> (1) is
/// reserved for the bot and never belongs to a player; player ids start at 2.
/// </summary>
public interface IStore : IAsyncDisposable
{
    /// <summary>Brings the schema to the newest version (applies every migration not yet recorded, in order).</summary>
    Task MigrateAsync(CancellationToken cancellationToken = default);

    /// <summary>The schema version currently applied (0 before any migration).</summary>
    Task<int> GetSchemaVersionAsync(CancellationToken cancellationToken = default);

    // ----- players and sessions -----

    /// <summary>
    /// One login, atomically: finds the player this device belongs to, or creates one from the template (empty
    /// username, <see cref="LoginOutcome.Created"/> true). When <see cref="LoginCommand.FacebookId"/> is not empty:
    /// if another player holds it, that player is reported as the duplicate and remembered as the duplicate offered
    /// to this player (replacing any earlier offer); otherwise, if this player has no social-network id yet, it is
    /// linked. Finally the session is stored. Expired sessions are not purged here but by <see cref="PurgeAsync"/>.
    /// </summary>
    Task<LoginOutcome> LoginAsync(LoginCommand command, CancellationToken cancellationToken = default);

    /// <summary>Whether a player belongs to this device (its login would not create one).</summary>
    Task<bool> IsKnownDeviceAsync(string deviceId, CancellationToken cancellationToken = default);

    /// <summary>The session with this token hash, or null when unknown or expired at <paramref name="now"/>.</summary>
    Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>The player, or null when there is none with this id.</summary>
    Task<PlayerRecord?> GetPlayerAsync(long userId, CancellationToken cancellationToken = default);

    /// <summary>The player's accepted friends, ordered by the time the friendship began.</summary>
    Task<IReadOnlyList<FriendRecord>> GetFriendsAsync(long userId, CancellationToken cancellationToken = default);

    /// <summary>
    /// Stores the pushed identity fields. An empty social-network id unlinks the player's one. A social-network id
    /// held by another player is not stored: that player is returned as the duplicate and remembered as offered to
    /// this player. Returns null when there is no duplicate.
    /// </summary>
    Task<DuplicateRecord?> UpdateIdentityAsync(long userId, IdentityUpdate update, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>
    /// Makes the duplicate offered to <paramref name="userId"/> the player of <paramref name="deviceId"/>, replaces
    /// the caller's session (<paramref name="oldTokenHash"/>) by <paramref name="newSession"/> for the restored
    /// player, and clears the offer. Returns null (and changes nothing) when <paramref name="duplicateId"/> is not the
    /// duplicate offered to this player.
    /// </summary>
    Task<RestoreOutcome?> RestoreDuplicateAsync(
        long userId,
        string deviceId,
        long duplicateId,
        byte[] oldTokenHash,
        NewSession newSession,
        DateTimeOffset now,
        CancellationToken cancellationToken = default);

    /// <summary>
    /// Keeps the current player: the social-network id moves from the offered duplicate to <paramref name="userId"/>
    /// and the offer is cleared. Returns false (and changes nothing) when <paramref name="duplicateId"/> is not the
    /// duplicate offered to this player.
    /// </summary>
    Task<bool> DiscardDuplicateAsync(long userId, long duplicateId, CancellationToken cancellationToken = default);

    /// <summary>Sets the display name (already validated).</summary>
    Task SetUsernameAsync(long userId, string username, CancellationToken cancellationToken = default);

    /// <summary>Sets (adds or replaces) one <c>userdata</c> entry (key and value already validated).</summary>
    Task SetUserDataAsync(long userId, string key, string value, CancellationToken cancellationToken = default);

    /// <summary>
    /// Stores the time of a player's last status poll, unless a later one is stored already (several servers write
    /// the polls they saw, in any order).
    /// </summary>
    Task TouchLastSeenAsync(long userId, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>
    /// Reads what a status poll reports: every friend with their stored last-poll time, pending requests, answered
    /// watched requests, the invitation and the lives. <paramref name="watchedRequestIds"/> are friend-request ids the player
    /// sent and waits on; those that are answered come back in <see cref="StatusSnapshot.Updated"/> (ids of requests
    /// the player did not send are ignored). The invitation is the newest friendly-match request to this player that
    /// is open and unexpired at <paramref name="now"/>. Lives are returned as stored.
    /// </summary>
    Task<StatusSnapshot> GetStatusAsync(long userId, IReadOnlyCollection<long> watchedRequestIds, DateTimeOffset now, CancellationToken cancellationToken = default);

    // ----- lives -----

    /// <summary>
    /// Spends one life under <paramref name="rule"/>, atomically, for the open board a result naming no board would
    /// bind to now (see <see cref="RecordMatchResultAsync"/>), which makes that board's result competitive; null
    /// (nothing changed) when none is left.
    /// </summary>
    Task<LivesState?> SpendLifeAsync(SpendLifeCommand command, LivesRule rule, CancellationToken cancellationToken = default);

    // ----- boards and results -----

    /// <summary>Stores a served board and returns its id.</summary>
    Task<long> CreateBoardAsync(NewBoard board, CancellationToken cancellationToken = default);

    /// <summary>
    /// Records a result once, atomically. A result naming its board (<see cref="MatchResultCommand.BoardId"/>) binds to
    /// the player's seat on that board; if that seat already has a result, its first answer is returned
    /// (<see cref="MatchResultStatus.Repeated"/>). A result naming no board binds to the player's latest board without
    /// a result from them among the boards they requested, served at or after <see cref="MatchResultCommand.OpenSince"/>;
    /// when there is none, to the latest such board that names them as the opponent, served at or after
    /// <see cref="MatchResultCommand.OpponentOpenSince"/> (so nobody else's board request can take a player's result
    /// while that player has a board of their own waiting); if the player's latest answered board carries the same
    /// two scores and no newer board is waiting, that first answer is returned. Scores that <paramref name="rules"/>
    /// find implausible for the board are refused. A result for a board a life was spent for is competitive: the
    /// player's statistics and winning streak are updated by <paramref name="rules"/> against the opponent's current
    /// rating (the bot's fixed rating for the bot); any other result is casual and changes no statistics. Either way
    /// the answer is stored with the result.
    /// </summary>
    Task<MatchResultOutcome> RecordMatchResultAsync(MatchResultCommand command, MatchRules rules, CancellationToken cancellationToken = default);

    // ----- friends -----

    /// <summary>
    /// Creates a pending friend request unless it goes to oneself, to an unknown player or the bot, to a friend, or
    /// one is already pending between the two (either way), or the sender already has
    /// <see cref="StoreLimits.OpenFriendRequestsPerPlayer"/> requests waiting for an answer.
    /// </summary>
    Task<FriendRequestCreateStatus> CreateFriendRequestAsync(long senderId, long receiverId, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>
    /// Answers a pending request: its receiver may accept or decline, its sender may only decline (withdraw).
    /// Acceptance makes the two players friends and returns the other player as the new friend.
    /// </summary>
    Task<FriendAnswerOutcome> AnswerFriendRequestAsync(long userId, long requestId, bool accepted, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>Ends a friendship (both directions); false when the two were not friends.</summary>
    Task<bool> RemoveFriendAsync(long userId, long friendId, CancellationToken cancellationToken = default);

    /// <summary>
    /// Befriends every other player whose social-network id is in <paramref name="facebookIds"/> and who is not a
    /// friend yet; returns the friends added.
    /// </summary>
    Task<IReadOnlyList<FriendRecord>> AddSocialFriendsAsync(long userId, IReadOnlyCollection<string> facebookIds, DateTimeOffset now, CancellationToken cancellationToken = default);

    // ----- friendly matches -----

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

    // ----- remote files -----

    /// <summary>The files visible to a player: the shared ones (owner 0) and the player's own (which win on the same id).</summary>
    Task<IReadOnlyList<RemoteFileInfo>> ListFilesAsync(long ownerId, CancellationToken cancellationToken = default);

    /// <summary>The content of the visible files among <paramref name="fileIds"/>; ids without a file are left out.</summary>
    Task<IReadOnlyDictionary<string, byte[]>> GetFileContentsAsync(long ownerId, IReadOnlyCollection<string> fileIds, CancellationToken cancellationToken = default);

    /// <summary>
    /// Stores a file (its version goes up by one on every store) and returns its new listing entry; null (nothing
    /// stored) when a player other than the shared owner 0 already owns <see cref="StoreLimits.FilesPerPlayer"/>
    /// other files.
    /// </summary>
    Task<RemoteFileInfo?> PutFileAsync(RemoteFileUpload upload, CancellationToken cancellationToken = default);

    // ----- housekeeping -----

    /// <summary>
    /// Deletes the sessions expired at <paramref name="now"/> and the boards served before
    /// <paramref name="openBoardsBefore"/> that hold no result from either player (with their seats).
    /// </summary>
    Task<PurgeOutcome> PurgeAsync(DateTimeOffset now, DateTimeOffset openBoardsBefore, CancellationToken cancellationToken = default);

    // ----- reports -----

    /// <summary>Stores an error report; only the player's latest <see cref="StoreLimits.ErrorReportsPerPlayer"/> are kept.</summary>
    Task AddErrorReportAsync(ErrorReport report, CancellationToken cancellationToken = default);

    /// <summary>Stores an action log; only the player's latest <see cref="StoreLimits.ActionLogsPerPlayer"/> are kept.</summary>
    Task AddActionLogAsync(ActionLog log, CancellationToken cancellationToken = default);

    /// <summary>
    /// Stores the device description (one per player and device, replaced by the latest); only the player's
    /// <see cref="StoreLimits.DevicesPerPlayer"/> most recently described devices are kept.
    /// </summary>
    Task SaveDeviceInfoAsync(DeviceInfo info, CancellationToken cancellationToken = default);
}
