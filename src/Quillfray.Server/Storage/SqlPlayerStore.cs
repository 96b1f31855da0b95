/*
 * Keeps player rows and what hangs off them: a device id leads to a user id, and that to the
 * profile, its sessions and its key-value data. Each public method is one read or write on the
 * database, the only state held here. Login and identity updates meet in LinkOrFindDuplicateAsync,
 * which links a social id or records the profile already holding it as an offer on the player's
 * row. Restoring or discarding a duplicate needs that offer to stand, and ends it. Statements
 * whose result is needed at once are awaited; the rest are queued for the same write.
 */
using System.Data.Common;
using Quillfray.Server.Domain;
using static Quillfray.Server.Storage.StoreTime;

namespace Quillfray.Server.Storage;

/// <summary>Players, their devices, sessions, social-network links and duplicate profiles, and their user data.</summary>
internal sealed class SqlPlayerStore(ISqlDatabase db) : IPlayerStore
{
    /// <summary>
    /// The pair (user_id, key) is unique, so writing a key twice leaves one row with the later
    /// value.
    /// </summary>
    private const string UpsertUserData =
        "INSERT INTO user_data (user_id, key, value) VALUES (@u, @k, @v) ON CONFLICT (user_id, key) DO UPDATE SET value = excluded.value";

    /// <summary>
    /// ReadPlayer takes these by position, from 0 for id to 16 for lives_anchor, so a column added
    /// or moved here must be matched there. An unlinked facebookid is NULL in the table and is read
    /// as an empty string.
    /// </summary>
    private const string PlayerColumns =
        "id, beuid, username, region, COALESCE(facebookid, ''), platformid, deviceid, created_at, " +
        "elo, xp, xp_progression, gold, plasm, gems, consecutive_wins, lives, lives_anchor";

    /// <summary>
    /// The device decides who logs in, not the social id: a known device keeps its user even when
    /// FacebookId belongs to another profile, which is then at most returned as a duplicate to
    /// restore or discard.
    /// </summary>
    public Task<LoginOutcome> LoginAsync(LoginCommand command, CancellationToken cancellationToken = default) =>
        db.WriteAsync(async s =>
        {
            var now = ToStored(command.Now);
            var userId = await s.ScalarAsync("SELECT user_id FROM devices WHERE deviceid = @d", ("@d", command.DeviceId)) as long?;
            // Taken before the next line fills userId in, since afterwards a new player looks the
            // same as a known one.
            var created = userId is null;
            userId ??= await CreatePlayerAsync(s, command, now);

            DuplicateRecord? duplicate = null;
            if (command.FacebookId.Length > 0)
            {
                // A login fills only an empty link: a player tied to id A who logs in with an
                // unheld id B keeps A, because the update then matches no row.
                duplicate = await LinkOrFindDuplicateAsync(s, userId.Value, command.FacebookId, onlyWhenUnlinked: true);
            }

            EnqueueSession(s, userId.Value, command.DeviceId, command.Session, now);
            return new LoginOutcome(userId.Value, created, duplicate);
        }, cancellationToken);

    public Task<bool> IsKnownDeviceAsync(string deviceId, CancellationToken cancellationToken = default) =>
        db.ReadAsync(async s => await s.ScalarAsync("SELECT 1 FROM devices WHERE deviceid = @d", ("@d", deviceId)) is not null, cancellationToken);

    /// <summary>
    /// The expiry test is strict: a session stored with expires_at 1000 is found at 999 and gives
    /// null at 1000, the same answer as an unknown hash.
    /// </summary>
    public Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        db.ReadAsync(s => s.QuerySingleAsync(
            "SELECT user_id, deviceid, expires_at FROM sessions WHERE token_hash = @h AND expires_at > @now",
            r => new SessionRecord(r.GetInt64(0), r.GetString(1), FromStored(r.GetInt64(2))),
            ("@h", tokenHash), ("@now", ToStored(now))), cancellationToken);

    /// <summary>
    /// Gives null for the bot's id as well as for an unknown one.
    /// </summary>
    public Task<PlayerRecord?> GetPlayerAsync(long userId, CancellationToken cancellationToken = default) =>
        db.ReadAsync(async s =>
        {
            var batch = new SqlBatch();
            // Queued ahead of the player query on purpose: that query's row reader copies
            // userData.All, so these rows must have been read by then.
            var userData = batch.Query("SELECT key, value FROM user_data WHERE user_id = @u", r => KeyValuePair.Create(r.GetString(0), r.GetString(1)), ("@u", userId));
            var player = batch.Query(
                $"SELECT {PlayerColumns} FROM users WHERE id = @u AND id <> @bot",
                r => ReadPlayer(r, new Dictionary<string, string>(userData.All, StringComparer.Ordinal)),
                ("@u", userId), ("@bot", MatchRules.BotUserId));
            await s.RunAsync(batch);
            return player.First;
        }, cancellationToken);

    /// <summary>
    /// Platform and region are overwritten on each call, while a null username leaves the stored
    /// one alone. A null result means only that no duplicate was found; the id may have been
    /// linked, unlinked or left as it was.
    /// </summary>
    public Task<DuplicateRecord?> UpdateIdentityAsync(long userId, IdentityUpdate update, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        db.WriteAsync(async s =>
        {
            if (update.Username is not null)
            {
                s.Enqueue("UPDATE users SET username = @n WHERE id = @u", ("@n", update.Username), ("@u", userId));
            }

            s.Enqueue(
                "UPDATE users SET platformid = @p, region = @r WHERE id = @u",
                ("@p", update.PlatformId), ("@r", update.Region), ("@u", userId));
            if (update.FacebookId.Length == 0)
            {
                // Stored as NULL, not as an empty string, because a login's link applies only
                // where facebookid IS NULL.
                s.Enqueue("UPDATE users SET facebookid = NULL WHERE id = @u", ("@u", userId));
                return null;
            }

            return await LinkOrFindDuplicateAsync(s, userId, update.FacebookId, onlyWhenUnlinked: false);
        }, cancellationToken);

    /// <summary>
    /// Switches the device to the duplicate profile rather than merging the two: the player's own
    /// row and data stay as they are, apart from the cleared offer. Null means this duplicate was
    /// not on offer, and nothing is written.
    /// </summary>
    public Task<RestoreOutcome?> RestoreDuplicateAsync(
        long userId,
        string deviceId,
        long duplicateId,
        byte[] oldTokenHash,
        NewSession newSession,
        DateTimeOffset now,
        CancellationToken cancellationToken = default) =>
        db.WriteAsync(async s =>
        {
            if (!await IsOfferedAsync(s, userId, duplicateId))
            {
                return null;
            }

            // Repoints the existing device row, so the next LoginAsync from this device finds the
            // duplicate's user id.
            s.Enqueue(
                "INSERT INTO devices (deviceid, user_id) VALUES (@d, @u) ON CONFLICT (deviceid) DO UPDATE SET user_id = excluded.user_id",
                ("@d", deviceId), ("@u", duplicateId));
            s.Enqueue("UPDATE users SET offered_duplicate_id = NULL WHERE id = @u", ("@u", userId));
            // Only the session with this hash ends; the player's sessions under other hashes are
            // kept.
            s.Enqueue("DELETE FROM sessions WHERE token_hash = @h", ("@h", oldTokenHash));
            EnqueueSession(s, duplicateId, deviceId, newSession, ToStored(now));
            return new RestoreOutcome(duplicateId);
        }, cancellationToken);

    /// <summary>
    /// Moves the social id from the duplicate to the player and keeps both profiles. False means
    /// the duplicate was not on offer, and nothing changes.
    /// </summary>
    public Task<bool> DiscardDuplicateAsync(long userId, long duplicateId, CancellationToken cancellationToken = default) =>
        db.WriteAsync(async s =>
        {
            if (!await IsOfferedAsync(s, userId, duplicateId))
            {
                return false;
            }

            // Read before the next statement clears it, and under a row lock so that no other
            // write changes it in between. When the duplicate has no social id any more, the
            // player's own link is left untouched.
            var facebookId = await s.ScalarAsync($"SELECT facebookid FROM users WHERE id = @d{db.RowLock("users")}", ("@d", duplicateId)) as string;
            // Cleared before the player receives it, so that two rows do not hold one social id
            // even within the write.
            s.Enqueue("UPDATE users SET facebookid = NULL WHERE id = @d", ("@d", duplicateId));
            s.Enqueue("UPDATE users SET offered_duplicate_id = NULL WHERE id = @u", ("@u", userId));
            if (facebookId is not null)
            {
                s.Enqueue("UPDATE users SET facebookid = @f WHERE id = @u", ("@f", facebookId), ("@u", userId));
            }

            return true;
        }, cancellationToken);

    public Task SetUsernameAsync(long userId, string username, CancellationToken cancellationToken = default) =>
        db.WriteAsync(s => s.EnqueueLast("UPDATE users SET username = @n WHERE id = @u", ("@n", username), ("@u", userId)), cancellationToken);

    public Task SetUserDataAsync(long userId, string key, string value, CancellationToken cancellationToken = default) =>
        db.WriteAsync(s => s.EnqueueLast(UpsertUserData, ("@u", userId), ("@k", key), ("@v", value)), cancellationToken);

    /// <summary>
    /// The time only moves forward: with 500 stored, a late call carrying 400 matches no row, while
    /// 600 replaces it.
    /// </summary>
    public Task TouchLastSeenAsync(long userId, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        db.WriteAsync(
            s => s.EnqueueLast("UPDATE users SET last_seen = @t WHERE id = @u AND (last_seen IS NULL OR last_seen < @t)", ("@t", ToStored(now)), ("@u", userId)),
            cancellationToken);


    /// <summary>
    /// The insert is awaited, not queued, because the rows that follow need the id it returns. The
    /// same time fills created_at and lives_anchor.
    /// </summary>
    private static async ValueTask<long> CreatePlayerAsync(ISqlSession s, LoginCommand command, long now)
    {
        var stats = command.Template.Statistics;
        var userId = (long)(await s.ScalarAsync(
            "INSERT INTO users (beuid, deviceid, platformid, created_at, elo, xp, xp_progression, gold, plasm, gems, lives, lives_anchor) " +
            "VALUES (@b, @d, @p, @t, @e, @x, @xp, @g, @pl, @ge, @l, @t) RETURNING id",
            ("@b", command.NewBeuid), ("@d", command.DeviceId), ("@p", command.PlatformId), ("@t", now), ("@e", stats.Elo), ("@x", stats.Xp),
            ("@xp", stats.XpProgression), ("@g", stats.Gold), ("@pl", stats.Plasm), ("@ge", stats.Gems), ("@l", command.Template.Lives)))!;
        // LoginAsync looks players up in this table, so without the row the next login from the
        // device would create another player.
        s.Enqueue("INSERT INTO devices (deviceid, user_id) VALUES (@d, @u)", ("@d", command.DeviceId), ("@u", userId));
        foreach (var (key, value) in command.Template.UserData)
        {
            s.Enqueue(UpsertUserData, ("@u", userId), ("@k", key), ("@v", value));
        }

        return userId;
    }

    /// <summary>
    /// Returns the other profile only when it is to be offered. A null result covers both a link
    /// made and nothing to do.
    /// </summary>
    private static async ValueTask<DuplicateRecord?> LinkOrFindDuplicateAsync(ISqlSession s, long userId, string facebookId, bool onlyWhenUnlinked)
    {
        var holder = await s.QuerySingleAsync(
            "SELECT id, username, elo, xp, created_at FROM users WHERE facebookid = @f",
            r => new DuplicateRecord(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), FromStored(r.GetInt64(4))),
            ("@f", facebookId));
        // The decision gets a null holder when no profile has the social id, and the player's own
        // id when the link already exists.
        switch (DuplicateProfiles.ForSocialId(userId, holder?.Id))
        {
            case SocialIdAction.OfferDuplicate:
                // The row has room for one offer, so a newer duplicate replaces an earlier one.
                // IsOfferedAsync later checks against this value.
                s.Enqueue("UPDATE users SET offered_duplicate_id = @d WHERE id = @u", ("@d", holder!.Id), ("@u", userId));
                return holder;
            case SocialIdAction.Link:
                var sql = onlyWhenUnlinked
                    ? "UPDATE users SET facebookid = @f WHERE id = @u AND facebookid IS NULL"
                    : "UPDATE users SET facebookid = @f WHERE id = @u";
                s.Enqueue(sql, ("@f", facebookId), ("@u", userId));
                return null;
            default:
                return null;
        }
    }

    /// <summary>Whether the duplicate is the one offered to the player, whose row stays locked until the write commits.</summary>
    private async ValueTask<bool> IsOfferedAsync(ISqlSession s, long userId, long duplicateId) =>
        DuplicateProfiles.IsOffered(await s.ScalarAsync($"SELECT offered_duplicate_id FROM users WHERE id = @u{db.RowLock("users")}", ("@u", userId)) as long?, duplicateId);

    /// <summary>
    /// Here now is already in stored form, while the session's expiry is converted on the way in;
    /// passing a raw time for now would mix the two.
    /// </summary>
    private static void EnqueueSession(ISqlSession s, long userId, string deviceId, NewSession session, long now) =>
        s.Enqueue(
            "INSERT INTO sessions (token_hash, user_id, deviceid, created_at, expires_at) VALUES (@h, @u, @d, @c, @e)",
            ("@h", session.TokenHash), ("@u", userId), ("@d", deviceId), ("@c", now), ("@e", ToStored(session.ExpiresAt)));


    /// <summary>The player's lives, read with <paramref name="rowLock"/> (a write's lock on the row, or none).</summary>
    internal static SqlRows<LivesState> QueryLives(SqlBatch batch, long userId, string rowLock) =>
        batch.Query(
            $"SELECT lives, lives_anchor FROM users WHERE id = @u{rowLock}",
            r => new LivesState(r.GetInt32(0), FromStored(r.GetInt64(1))),
            ("@u", userId));

    /// <summary>
    /// The indexes follow PlayerColumns. Neighbouring columns often share a type, so a swapped pair
    /// would fill the wrong fields without an error.
    /// </summary>
    private static PlayerRecord ReadPlayer(DbDataReader r, IReadOnlyDictionary<string, string> userData) => new(
        r.GetInt64(0),
        r.GetString(1),
        r.GetString(2),
        r.GetString(3),
        r.GetString(4),
        r.GetString(5),
        r.GetString(6),
        FromStored(r.GetInt64(7)),
        new PlayerStatistics(r.GetInt32(8), r.GetInt32(9), r.GetInt32(10), r.GetInt32(11), r.GetInt32(12), r.GetInt32(13)),
        r.GetInt32(14),
        new LivesState(r.GetInt32(15), FromStored(r.GetInt64(16))),
        userData);
}
