namespace Quillfray.Server.Storage;

/// <summary>
/// The store of players: their devices, sessions, social-network links, duplicate profiles and user data.
/// Each method is one atomic, durable operation, as <see cref="IStore"/> describes.
/// </summary>
public interface IPlayerStore
{
    /// <summary>
    /// One login, atomically: finds the player this device belongs to, or creates one from the template (empty
    /// username, <see cref="LoginOutcome.Created"/> true). When <see cref="LoginCommand.FacebookId"/> is not empty:
    /// if another player holds it, that player is reported as the duplicate and remembered as the duplicate offered
    /// to this player (replacing any earlier offer); otherwise, if this player has no social-network id yet, it is
    /// linked. Finally the session is stored. Expired sessions are not purged here but by <see cref="IStore.PurgeAsync"/>.
    /// </summary>
    Task<LoginOutcome> LoginAsync(LoginCommand command, CancellationToken cancellationToken = default);

    /// <summary>Whether a player belongs to this device (its login would not create one).</summary>
    Task<bool> IsKnownDeviceAsync(string deviceId, CancellationToken cancellationToken = default);

    /// <summary>The session with this token hash, or null when unknown or expired at <paramref name="now"/>.</summary>
    Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>The player, or null when there is none with this id.</summary>
    Task<PlayerRecord?> GetPlayerAsync(long userId, CancellationToken cancellationToken = default);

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
}
