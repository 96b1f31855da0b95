/*
 * Implements the store operations as SQL text and leaves connections, transactions and retries to
 * the ISqlDatabase it is built on. A database method opens one ReadAsync or WriteAsync and works
 * through the session passed to its delegate; the private helpers take that session, so their
 * statements join the caller's operation. A write delegate may be run again from the start after a
 * conflict, so it keeps its effects to the session and its own locals. Rules live in domain
 * classes: a method reads the state, asks for a decision and writes it. MigrateAsync comes first,
 * since operations other than GetSchemaVersionAsync need its tables.
 */
using System.Data.Common;
using Quillfray.Server.Domain;
using static Quillfray.Server.Storage.StoreTime;

namespace Quillfray.Server.Storage;

/// <summary>
/// The store's logic in portable SQL, run on one of the databases (<see cref="ISqlDatabase"/>): SQLite for the
/// embedded server, PostgreSQL for deployments. Every integer column is read as 64-bit, as both databases return it.
/// </summary>
public abstract class SqlStore : IStore
{
    /// <summary>
    /// The order is a contract with ReadPlayer, which reads by position: a column added in the
    /// middle shifts every index after it. COALESCE turns an unlinked (NULL) facebookid into an
    /// empty string, since GetString fails on NULL.
    /// </summary>
    private const string PlayerColumns =
        "id, beuid, username, region, COALESCE(facebookid, ''), platformid, deviceid, created_at, " +
        "elo, xp, xp_progression, gold, plasm, gems, consecutive_wins, lives, lives_anchor";

    /// <summary>A seat with its board's maximum score, in the columns <see cref="ReadSeatState"/> reads.</summary>
    private const string SelectSeats =
        "SELECT s.board_id, s.opponent_id, b.max_score, s.life_spent_at, s.my_score, s.enemy_score, s.elo, s.xp, s.xp_progression, s.consecutive_wins " +
        "FROM board_seats s JOIN boards b ON b.id = s.board_id";

    /// <summary>
    /// The five columns ReadCard reads, in its order. A query using them has to alias the users
    /// table as u.
    /// </summary>
    private const string CardColumns = "u.id, u.username, COALESCE(u.facebookid, ''), u.elo, u.xp";

    /// <summary>
    /// The queries that list and fetch files write this owner as a literal 0, so the constant and
    /// those queries have to change together.
    /// </summary>
    private const long SharedFilesOwner = 0;

    private readonly ISqlDatabase _db;

    protected SqlStore(ISqlDatabase database)
    {
        _db = database;
    }

    /// <summary>
    /// Runs every outstanding script in one write, so either all of them and their schema_version
    /// rows are committed or none are. With version 3 applied and scripts 1 to 5 embedded, 4 and 5
    /// run; a second call finds nothing to do.
    /// </summary>
    public Task MigrateAsync(CancellationToken cancellationToken = default)
    {
        var scripts = MigrationScripts.Load(_db.MigrationsFolder);
        return _db.WriteAsync(async s =>
        {
            // IF NOT EXISTS lets this run on a new database and on one already migrated; the table
            // has to exist before CurrentVersionAsync can query it.
            await s.ExecuteScriptAsync("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)");
            var current = await CurrentVersionAsync(s);
            // Compares with the highest applied version, not with a list of applied ones, so a new
            // script needs a number above those already released to be picked up.
            foreach (var script in scripts.Where(script => script.Version > current))
            {
                await s.ExecuteScriptAsync(script.Sql);
                await s.ExecuteAsync(
                    "INSERT INTO schema_version (version, name, applied_at) VALUES (@v, @n, @t)",
                    ("@v", script.Version), ("@n", script.Name), ("@t", ToStored(DateTimeOffset.UtcNow)));
            }

            return true;
        }, cancellationToken);
    }

    /// <summary>
    /// Looks for the table first, because selecting from schema_version on a database without
    /// migrations would fail instead of giving 0.
    /// </summary>
    public Task<int> GetSchemaVersionAsync(CancellationToken cancellationToken = default) =>
        _db.ReadAsync(async s =>
            await s.ScalarAsync(_db.TableExistsSql, ("@name", "schema_version")) is null ? 0 : await CurrentVersionAsync(s), cancellationToken);

    /// <summary>
    /// Everything from finding the player to storing the session is one write. If two first logins
    /// of one device collide, the unique deviceid stops the second; when PostgreSQL runs it again,
    /// it finds the player the first one created.
    /// </summary>
    public Task<LoginOutcome> LoginAsync(LoginCommand command, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(async s =>
        {
            var now = ToStored(command.Now);
            // No row gives null, and "as long?" keeps that as "unknown device", which the next
            // lines turn into a new player.
            var userId = await s.ScalarAsync("SELECT user_id FROM devices WHERE deviceid = @d", ("@d", command.DeviceId)) as long?;
            var created = userId is null;
            userId ??= await CreatePlayerAsync(s, command, now);

            DuplicateRecord? duplicate = null;
            if (command.FacebookId.Length > 0)
            {
                // A login only fills an empty link: a player already linked to another id keeps
                // it. An id held by someone else still comes back as a duplicate, whatever this
                // player's own link is.
                duplicate = await LinkOrFindDuplicateAsync(s, userId.Value, command.FacebookId, onlyWhenUnlinked: true);
            }

            await InsertSessionAsync(s, userId.Value, command.DeviceId, command.Session, now);
            return new LoginOutcome(userId.Value, created, duplicate);
        }, cancellationToken);

    public Task<bool> IsKnownDeviceAsync(string deviceId, CancellationToken cancellationToken = default) =>
        _db.ReadAsync(async s => await s.ScalarAsync("SELECT 1 FROM devices WHERE deviceid = @d", ("@d", deviceId)) is not null, cancellationToken);

    /// <summary>
    /// The expiry test is part of the query, so an expired session looks the same as an unknown
    /// hash. The comparison is strict: a session that expires exactly at now is already over.
    /// </summary>
    public Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _db.ReadAsync(s => s.QuerySingleAsync(
            "SELECT user_id, deviceid, expires_at FROM sessions WHERE token_hash = @h AND expires_at > @now",
            r => new SessionRecord(r.GetInt64(0), r.GetString(1), FromStored(r.GetInt64(2))),
            ("@h", tokenHash), ("@now", ToStored(now))), cancellationToken);

    public Task<PlayerRecord?> GetPlayerAsync(long userId, CancellationToken cancellationToken = default) =>
        _db.ReadAsync(async s =>
        {
            // Read before the player because the row mapper below is synchronous and cannot run a
            // query itself. Key and user are unique together in user_data, so building the
            // dictionary meets no duplicate key.
            var userData = await s.QueryAsync(
                "SELECT key, value FROM user_data WHERE user_id = @u",
                r => KeyValuePair.Create(r.GetString(0), r.GetString(1)),
                ("@u", userId));
            // Excluding the bot's id makes the bot look like an unknown player, even if the users
            // table holds a row for it.
            return await s.QuerySingleAsync(
                $"SELECT {PlayerColumns} FROM users WHERE id = @u AND id <> @bot",
                r => ReadPlayer(r, new Dictionary<string, string>(userData, StringComparer.Ordinal)),
                ("@u", userId), ("@bot", MatchRules.BotUserId));
        }, cancellationToken);

    /// <summary>
    /// A friendship is stored as two mirrored rows, so filtering on user_id alone finds it
    /// whichever side began it. The id breaks ties between friends added at the same moment, as
    /// AddSocialFriendsAsync does.
    /// </summary>
    public Task<IReadOnlyList<FriendRecord>> GetFriendsAsync(long userId, CancellationToken cancellationToken = default) =>
        _db.ReadAsync<IReadOnlyList<FriendRecord>>(async s => await s.QueryAsync(
            $"SELECT {CardColumns} FROM friendships f JOIN users u ON u.id = f.friend_id WHERE f.user_id = @u ORDER BY f.created_at, u.id",
            ReadCard,
            ("@u", userId)), cancellationToken);

    public Task<DuplicateRecord?> UpdateIdentityAsync(long userId, IdentityUpdate update, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(async s =>
        {
            // A null username leaves the stored name alone; platform and region below are written
            // on every call.
            if (update.Username is not null)
            {
                await s.ExecuteAsync("UPDATE users SET username = @n WHERE id = @u", ("@n", update.Username), ("@u", userId));
            }

            await s.ExecuteAsync(
                "UPDATE users SET platformid = @p, region = @r WHERE id = @u",
                ("@p", update.PlatformId), ("@r", update.Region), ("@u", userId));
            // An empty id is stored as NULL, the value the "facebookid IS NULL" test in
            // LinkOrFindDuplicateAsync treats as unlinked.
            if (update.FacebookId.Length == 0)
            {
                await s.ExecuteAsync("UPDATE users SET facebookid = NULL WHERE id = @u", ("@u", userId));
                return null;
            }

            // Unlike a login, a pushed id replaces an existing link. If another player holds it,
            // the current link stays and only the offer is recorded.
            return await LinkOrFindDuplicateAsync(s, userId, update.FacebookId, onlyWhenUnlinked: false);
        }, cancellationToken);

    public Task<RestoreOutcome?> RestoreDuplicateAsync(
        long userId,
        string deviceId,
        long duplicateId,
        byte[] oldTokenHash,
        NewSession newSession,
        DateTimeOffset now,
        CancellationToken cancellationToken = default) =>
        _db.WriteAsync(async s =>
        {
            // Checked before the first write, so an id that was not offered leaves the device, the
            // offer and the session as they were.
            if (!await IsOfferedAsync(s, userId, duplicateId))
            {
                return null;
            }

            // Moving the device's row is what makes later logins from it reach the restored
            // player. If device d belonged to player 7 and 3 is restored, d now points to 3;
            // player 7's own row stays, minus its offer.
            await s.ExecuteAsync(
                "INSERT INTO devices (deviceid, user_id) VALUES (@d, @u) ON CONFLICT (deviceid) DO UPDATE SET user_id = excluded.user_id",
                ("@d", deviceId), ("@u", duplicateId));
            await s.ExecuteAsync("UPDATE users SET offered_duplicate_id = NULL WHERE id = @u", ("@u", userId));
            // Without this the caller's old token would go on working for the player they just
            // left.
            await s.ExecuteAsync("DELETE FROM sessions WHERE token_hash = @h", ("@h", oldTokenHash));
            await InsertSessionAsync(s, duplicateId, deviceId, newSession, ToStored(now));
            return new RestoreOutcome(duplicateId);
        }, cancellationToken);

    /// <summary>
    /// Moves the social id in three steps: read it, clear it on the duplicate, then give it to the
    /// user. In this order two players never hold it at once. The duplicate itself is not deleted.
    /// </summary>
    public Task<bool> DiscardDuplicateAsync(long userId, long duplicateId, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(async s =>
        {
            if (!await IsOfferedAsync(s, userId, duplicateId))
            {
                return false;
            }

            var facebookId = await s.ScalarAsync("SELECT facebookid FROM users WHERE id = @d", ("@d", duplicateId)) as string;
            await s.ExecuteAsync("UPDATE users SET facebookid = NULL WHERE id = @d", ("@d", duplicateId));
            await s.ExecuteAsync("UPDATE users SET offered_duplicate_id = NULL WHERE id = @u", ("@u", userId));
            // The duplicate may have lost its id since the offer was made. Then the user's own
            // link stays as it is, yet the offer is cleared and the call still succeeds.
            if (facebookId is not null)
            {
                await s.ExecuteAsync("UPDATE users SET facebookid = @f WHERE id = @u", ("@f", facebookId), ("@u", userId));
            }

            return true;
        }, cancellationToken);

    public Task SetUsernameAsync(long userId, string username, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s => s.ExecuteAsync("UPDATE users SET username = @n WHERE id = @u", ("@n", username), ("@u", userId)), cancellationToken);

    public Task SetUserDataAsync(long userId, string key, string value, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s => UpsertUserDataAsync(s, userId, key, value), cancellationToken);

    /// <summary>
    /// The comparison sits in the UPDATE itself, so a late poll simply matches no row: with 10:05
    /// stored, a poll from 10:03 changes nothing. NULL, for a player who has not polled yet, needs
    /// its own test because comparing with NULL is not true.
    /// </summary>
    public Task TouchLastSeenAsync(long userId, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s => s.ExecuteAsync(
            "UPDATE users SET last_seen = @t WHERE id = @u AND (last_seen IS NULL OR last_seen < @t)",
            ("@t", ToStored(now)), ("@u", userId)), cancellationToken);

    public Task<StatusSnapshot> GetStatusAsync(long userId, IReadOnlyCollection<long> watchedRequestIds, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _db.ReadAsync(async s =>
        {
            // A friend who has no stored poll comes back with a null time and is not dropped.
            var online = await s.QueryAsync(
                "SELECT u.id, u.last_seen FROM friendships f JOIN users u ON u.id = f.friend_id WHERE f.user_id = @u ORDER BY u.id",
                r => new OnlineFriendRecord(r.GetInt64(0), r.IsDBNull(1) ? null : FromStored(r.GetInt64(1))),
                ("@u", userId));
            // Status 0 is a pending request. Here the join goes to the receiver and in the next
            // query to the sender, so the card shows the other player in both lists.
            var sent = await s.QueryAsync(
                $"SELECT r.id, r.status, {CardColumns} FROM friend_requests r JOIN users u ON u.id = r.receiver_id WHERE r.sender_id = @u AND r.status = 0 ORDER BY r.id",
                ReadRequest,
                ("@u", userId));
            var received = await s.QueryAsync(
                $"SELECT r.id, r.status, {CardColumns} FROM friend_requests r JOIN users u ON u.id = r.sender_id WHERE r.receiver_id = @u AND r.status = 0 ORDER BY r.id",
                ReadRequest,
                ("@u", userId));
            var updated = new List<FriendRequestView>();
            // Runs one query per distinct id, so a repeated id is reported once. The sender_id
            // condition is what drops requests that someone else sent; the status condition drops
            // those still waiting.
            foreach (var requestId in watchedRequestIds.Distinct())
            {
                var view = await s.QuerySingleAsync(
                    $"SELECT r.id, r.status, {CardColumns} FROM friend_requests r JOIN users u ON u.id = r.receiver_id WHERE r.id = @id AND r.sender_id = @u AND r.status <> 0",
                    ReadRequest,
                    ("@id", requestId), ("@u", userId));
                if (view is not null)
                {
                    updated.Add(view);
                }
            }

            // The highest id is taken as the newest, and an invitation expiring exactly at now no
            // longer counts. Older open invitations stay hidden until this one is answered or
            // expires.
            var invitation = await s.QuerySingleAsync(
                "SELECT m.id, m.sender_id, m.receiver_id, u.username, m.room_name, m.language, m.status, m.expires_at FROM friendly_matches m " +
                "JOIN users u ON u.id = m.sender_id WHERE m.receiver_id = @u AND m.status = 0 AND m.expires_at > @now ORDER BY m.id DESC LIMIT 1",
                ReadFriendlyMatch,
                ("@u", userId), ("@now", ToStored(now)));
            var lives = await ReadLivesAsync(s, userId);
            return new StatusSnapshot(online, sent, received, updated, invitation, lives);
        }, cancellationToken);

    /// <summary>
    /// Reads the lives, lets the rule decide, and writes the new count and anchor in one write, so
    /// two simultaneous spends cannot both use the same life.
    /// </summary>
    public Task<LivesState?> SpendLifeAsync(SpendLifeCommand command, LivesRule rule, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(async s =>
        {
            var userId = command.UserId;
            var spent = rule.Spend(await ReadLivesAsync(s, userId), command.Now);
            // Null from the rule means no life is left; returning here, before the first UPDATE,
            // is what leaves everything unchanged.
            if (spent is not { } lives)
            {
                return spent;
            }

            await s.ExecuteAsync(
                "UPDATE users SET lives = @l, lives_anchor = @a WHERE id = @u",
                ("@l", lives.Count), ("@a", ToStored(lives.Anchor)), ("@u", userId));
            // Uses the same search as a result without a board id, so with the same cutoffs both
            // pick the same seat. When no seat is open, the life is still spent but no board
            // becomes competitive.
            if (await FindBindableSeatAsync(s, userId, command.OpenSince, command.OpponentOpenSince) is { } seat)
            {
                // The NULL test keeps the time of the first life spent on this seat.
                await s.ExecuteAsync(
                    "UPDATE board_seats SET life_spent_at = @t WHERE board_id = @b AND user_id = @u AND life_spent_at IS NULL",
                    ("@t", ToStored(command.Now)), ("@b", seat.BoardId), ("@u", userId));
            }

            return spent;
        }, cancellationToken);

    /// <summary>
    /// Stores the board and its seats in one write. The seats, not the board, later carry each
    /// player's result and spent life.
    /// </summary>
    public Task<long> CreateBoardAsync(NewBoard board, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(async s =>
        {
            var created = ToStored(board.CreatedAt);
            // RETURNING gives the new id in the same statement, for the seats to refer to. A seed
            // above long.MaxValue is kept as the negative number with the same 64 bits, and
            // unchecked makes that wrap instead of throwing.
            var boardId = (long)(await s.ScalarAsync(
                "INSERT INTO boards (language, size, seed, max_score, player_id, opponent_id, created_at) VALUES (@l, @s, @seed, @m, @p, @o, @t) RETURNING id",
                ("@l", board.Language), ("@s", board.Size), ("@seed", unchecked((long)board.Seed)), ("@m", board.MaxScore),
                ("@p", board.PlayerId), ("@o", board.OpponentId), ("@t", created)))!;
            await InsertSeatAsync(s, boardId, board.PlayerId, board.OpponentId, created);
            // The bot reports no results, so it gets no seat, and a board against oneself needs
            // just one. Players 5 and 9 give the seats (5 against 9) and (9 against 5); player 5
            // against the bot gives one.
            if (board.OpponentId != MatchRules.BotUserId && board.OpponentId != board.PlayerId)
            {
                await InsertSeatAsync(s, boardId, board.OpponentId, board.PlayerId, created);
            }

            return boardId;
        }, cancellationToken);

    /// <summary>
    /// Works in three stages: ResultBinding picks the seat and the status, the rules compute the
    /// answer, and both the statistics and the seat are written. They share one write, so
    /// statistics cannot change without the seat being marked as answered, and a resent result
    /// finds its first answer instead of counting twice.
    /// </summary>
    public Task<MatchResultOutcome> RecordMatchResultAsync(MatchResultCommand command, MatchRules rules, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(async s =>
        {
            var userId = command.UserId;
            // A named board the player has no seat on gives a null seat, which the binding has to
            // handle. Without a name it gets two candidates: the open seat and the latest answered
            // one, needed to recognise a resent result.
            var decision = command.BoardId is { } boardId
                ? ResultBinding.ForNamedBoard(await ReadSeatAsync(s, userId, boardId), command.MyScore, command.EnemyScore, rules)
                : ResultBinding.ForLatestBoard(
                    await FindBindableSeatAsync(s, userId, command.OpenSince, command.OpponentOpenSince),
                    await ReadLatestAnsweredSeatAsync(s, userId),
                    command.MyScore,
                    command.EnemyScore,
                    rules);
            var seat = decision.Seat;
            // Every status but Recorded ends here without a write. The answer is the one stored
            // with the seat, if it has a result; with no seat at all, the board id and the score
            // cap are 0.
            if (decision.Status != MatchResultStatus.Recorded)
            {
                return new MatchResultOutcome(decision.Status, seat?.Result?.Answer, seat?.BoardId ?? 0, ScoreCap: seat is null ? 0 : rules.ScoreCap(seat.MaxScore));
            }

            // Gold, plasm and gems are read to complete the statistics, but the updates below do
            // not write them.
            var player = await s.QuerySingleAsync(
                "SELECT elo, xp, xp_progression, gold, plasm, gems, consecutive_wins FROM users WHERE id = @u",
                r => (Stats: new PlayerStatistics(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5)), Wins: r.GetInt32(6)),
                ("@u", userId));
            // The answer for a casual result: it is built from the current statistics and is
            // stored with the seat just like a computed one.
            var answer = MatchRules.Unchanged(player.Stats, player.Wins);
            if (decision.Competitive)
            {
                // The rating is the opponent's at this moment, not when the board was served. If
                // the opponent reported first and moved from 1200 to 1212, 1212 counts here. The
                // bot's rating also stands in when the opponent's row is not found. The value is
                // unboxed as long because that is the type the databases return.
                var opponentRating = seat!.OpponentId == MatchRules.BotUserId
                    ? rules.BotRating
                    : await s.ScalarAsync("SELECT elo FROM users WHERE id = @o", ("@o", seat.OpponentId)) is long elo ? (int)elo : rules.BotRating;
                answer = rules.Apply(player.Stats, player.Wins, command.MyScore, command.EnemyScore, opponentRating);
                await s.ExecuteAsync(
                    "UPDATE users SET elo = @e, xp = @x, xp_progression = @p, consecutive_wins = @w WHERE id = @u",
                    ("@e", answer.Elo), ("@x", answer.Xp), ("@p", answer.XpProgression), ("@w", answer.ConsecutiveWins), ("@u", userId));
            }

            // Setting answered_at closes the seat: the open-seat search skips it from now on, and
            // PurgeAsync keeps its board. The scores and the answer are written together, which
            // lets ReadSeatState judge by my_score alone.
            await s.ExecuteAsync(
                "UPDATE board_seats SET my_score = @m, enemy_score = @n, elo = @e, xp = @x, xp_progression = @p, consecutive_wins = @w, answered_at = @t " +
                "WHERE board_id = @b AND user_id = @u",
                ("@m", command.MyScore), ("@n", command.EnemyScore), ("@e", answer.Elo), ("@x", answer.Xp), ("@p", answer.XpProgression),
                ("@w", answer.ConsecutiveWins), ("@t", ToStored(command.Now)), ("@b", seat!.BoardId), ("@u", userId));
            return new MatchResultOutcome(MatchResultStatus.Recorded, answer, seat.BoardId, decision.Competitive);
        }, cancellationToken);

    /// <summary>
    /// The checks run in a fixed order, so a request failing several of them reports the first.
    /// Checking and inserting are one write, so two players asking each other at the same time do
    /// not both get a pending request.
    /// </summary>
    public Task<FriendRequestCreateStatus> CreateFriendRequestAsync(long senderId, long receiverId, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(async s =>
        {
            if (senderId == receiverId)
            {
                return FriendRequestCreateStatus.ToSelf;
            }

            if (!await IsPlayerAsync(s, receiverId))
            {
                return FriendRequestCreateStatus.UnknownUser;
            }

            if (await AreFriendsAsync(s, senderId, receiverId))
            {
                return FriendRequestCreateStatus.AlreadyFriends;
            }

            // Looks in both directions: if B has already asked A, A should answer that request and
            // not send another.
            var pending = await s.ScalarAsync(
                "SELECT 1 FROM friend_requests WHERE status = 0 AND ((sender_id = @a AND receiver_id = @b) OR (sender_id = @b AND receiver_id = @a))",
                ("@a", senderId), ("@b", receiverId));
            if (pending is not null)
            {
                return FriendRequestCreateStatus.AlreadyPending;
            }

            var open = (long)(await s.ScalarAsync("SELECT COUNT(*) FROM friend_requests WHERE sender_id = @a AND status = 0", ("@a", senderId)))!;
            // The count leaves out the new request, so a sender can reach the limit exactly: with
            // a limit of 50, the 50th request is stored and the 51st refused. Answered requests no
            // longer count.
            if (open >= StoreLimits.OpenFriendRequestsPerPlayer)
            {
                return FriendRequestCreateStatus.TooManyOpen;
            }

            await s.ExecuteAsync(
                "INSERT INTO friend_requests (sender_id, receiver_id, status, created_at) VALUES (@a, @b, 0, @t)",
                ("@a", senderId), ("@b", receiverId), ("@t", ToStored(now)));
            return FriendRequestCreateStatus.Created;
        }, cancellationToken);

    /// <summary>
    /// Reads the request, lets FriendRequestAnswer decide whether this user may give this answer,
    /// and then stores it. An unknown id reaches the decision as null.
    /// </summary>
    public Task<FriendAnswerOutcome> AnswerFriendRequestAsync(long userId, long requestId, bool accepted, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(async s =>
        {
            var request = await s.QuerySingleAsync(
                "SELECT sender_id, receiver_id, status FROM friend_requests WHERE id = @id",
                r => new FriendRequestState(r.GetInt64(0), r.GetInt64(1), (FriendRequestStatus)r.GetInt32(2)),
                ("@id", requestId));
            var answer = FriendRequestAnswer.Decide(request, userId, accepted);
            // Any other status means the answer is not allowed, and the request stays as it was.
            if (answer is not (FriendAnswerStatus.Accepted or FriendAnswerStatus.Declined))
            {
                return new FriendAnswerOutcome(answer, null);
            }

            var status = accepted ? FriendRequestStatus.Accepted : FriendRequestStatus.Declined;
            await s.ExecuteAsync(
                "UPDATE friend_requests SET status = @s, answered_at = @t WHERE id = @id",
                ("@s", (int)status), ("@t", ToStored(now)), ("@id", requestId));
            if (!accepted)
            {
                return new FriendAnswerOutcome(FriendAnswerStatus.Declined, null);
            }

            // The decision has already refused a null request, hence the "!". The card returned is
            // the other player's, for the caller to show as the new friend.
            var otherId = request!.SenderId == userId ? request.ReceiverId : request.SenderId;
            await BefriendAsync(s, userId, otherId, ToStored(now));
            return new FriendAnswerOutcome(FriendAnswerStatus.Accepted, await ReadCardByIdAsync(s, otherId));
        }, cancellationToken);

    /// <summary>
    /// Both mirrored rows go in one statement, so the friendship cannot remain on one side.
    /// Normally two rows are deleted; zero means they were not friends.
    /// </summary>
    public Task<bool> RemoveFriendAsync(long userId, long friendId, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(async s => await s.ExecuteAsync(
            "DELETE FROM friendships WHERE (user_id = @a AND friend_id = @b) OR (user_id = @b AND friend_id = @a)",
            ("@a", userId), ("@b", friendId)) > 0, cancellationToken);

    public Task<IReadOnlyList<FriendRecord>> AddSocialFriendsAsync(long userId, IReadOnlyCollection<string> facebookIds, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _db.WriteAsync<IReadOnlyList<FriendRecord>>(async s =>
        {
            var added = new List<FriendRecord>();
            foreach (var facebookId in facebookIds.Distinct(StringComparer.Ordinal))
            {
                var card = await s.QuerySingleAsync($"SELECT {CardColumns} FROM users u WHERE u.facebookid = @f", ReadCard, ("@f", facebookId));
                // Skips an id nobody holds, the player's own id and existing friends, so the
                // returned list holds only friendships made now. A request still pending between
                // the two is left in place.
                if (card is null || card.Id == userId || await AreFriendsAsync(s, userId, card.Id))
                {
                    continue;
                }

                await BefriendAsync(s, userId, card.Id, ToStored(now));
                added.Add(card);
            }

            return added;
        }, cancellationToken);

    /// <summary>
    /// Friendship is tested when the invitation is made and again when it is answered, since it may
    /// end in between.
    /// </summary>
    public Task<FriendlyMatchCreateOutcome> CreateFriendlyMatchAsync(NewFriendlyMatch request, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(async s =>
        {
            if (!await AreFriendsAsync(s, request.SenderId, request.ReceiverId))
            {
                return new FriendlyMatchCreateOutcome(FriendlyMatchCreateStatus.NotFriends, null);
            }

            var id = (long)(await s.ScalarAsync(
                "INSERT INTO friendly_matches (sender_id, receiver_id, room_name, language, status, created_at, expires_at) VALUES (@s, @r, @n, @l, 0, @c, @e) RETURNING id",
                ("@s", request.SenderId), ("@r", request.ReceiverId), ("@n", request.RoomName), ("@l", request.Language),
                ("@c", ToStored(request.CreatedAt)), ("@e", ToStored(request.ExpiresAt))))!;
            // Reads the row back because the record carries the sender's username, which comes
            // from the join with users.
            return new FriendlyMatchCreateOutcome(FriendlyMatchCreateStatus.Created, await ReadFriendlyMatchByIdAsync(s, id));
        }, cancellationToken);

    public Task<FriendlyAnswerStatus> AnswerFriendlyMatchAsync(long userId, long requestId, bool accepted, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(async s =>
        {
            var match = await ReadFriendlyMatchByIdAsync(s, requestId);
            // Looked up in the same write as the answer, so a friendship ending meanwhile cannot
            // slip between the test and the update.
            var stillFriends = match is not null && await AreFriendsAsync(s, match.SenderId, match.ReceiverId);
            var decision = FriendlyMatchAnswer.Decide(match, userId, accepted, now, stillFriends);
            // The decision carries two separate things: the status to store, or null to leave the
            // row alone, and the status to report. They can differ: a request between former
            // friends is stored as turned down but reported as closed.
            if (decision.NewStatus is { } status)
            {
                await s.ExecuteAsync("UPDATE friendly_matches SET status = @s WHERE id = @id", ("@s", (int)status), ("@id", requestId));
            }

            return decision.Status;
        }, cancellationToken);

    public Task<FriendlyMatchRecord?> GetFriendlyMatchAsync(long requestId, CancellationToken cancellationToken = default) =>
        _db.ReadAsync(s => ReadFriendlyMatchByIdAsync(s, requestId), cancellationToken);

    public Task<IReadOnlyList<RemoteFileInfo>> ListFilesAsync(long ownerId, CancellationToken cancellationToken = default) =>
        _db.ReadAsync<IReadOnlyList<RemoteFileInfo>>(async s =>
        {
            // Player ids are above 0, so descending owner_id puts a player's own file before the
            // shared one with the same id. DistinctBy below relies on this because it keeps the
            // first of each id: rows a/7, a/0, b/0 give player 7's a and the shared b.
            var rows = await s.QueryAsync(
                "SELECT file_id, version, md5, owner_id FROM remote_files WHERE owner_id = 0 OR owner_id = @o ORDER BY file_id, owner_id DESC",
                r => new RemoteFileInfo(r.GetString(0), r.GetInt32(1), r.GetString(2)),
                ("@o", ownerId));
            return rows.DistinctBy(file => file.FileId, StringComparer.Ordinal).ToList();
        }, cancellationToken);

    public Task<IReadOnlyDictionary<string, byte[]>> GetFileContentsAsync(long ownerId, IReadOnlyCollection<string> fileIds, CancellationToken cancellationToken = default) =>
        _db.ReadAsync<IReadOnlyDictionary<string, byte[]>>(async s =>
        {
            var contents = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var fileId in fileIds.Distinct(StringComparer.Ordinal))
            {
                // Applies the precedence of ListFilesAsync to one id: the highest owner comes
                // first and LIMIT 1 drops the shared copy behind it.
                var content = await s.ScalarAsync(
                    "SELECT content FROM remote_files WHERE file_id = @f AND (owner_id = @o OR owner_id = 0) ORDER BY owner_id DESC LIMIT 1",
                    ("@f", fileId), ("@o", ownerId));
                // No row gives null, which fails this test, so the id is simply missing from the
                // result.
                if (content is byte[] bytes)
                {
                    contents[fileId] = bytes;
                }
            }

            return contents;
        }, cancellationToken);

    public Task<RemoteFileInfo?> PutFileAsync(RemoteFileUpload upload, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(async s =>
        {
            // Leaves out the file being stored, so a player at the limit can still replace a file.
            // With a limit of 20 and 20 files, replacing one counts 19 others and passes, while a
            // new one counts 20 and is refused.
            var others = (long)(await s.ScalarAsync(
                "SELECT COUNT(*) FROM remote_files WHERE owner_id = @o AND file_id <> @f",
                ("@o", upload.OwnerId), ("@f", upload.FileId)))!;
            if (upload.OwnerId != SharedFilesOwner && others >= StoreLimits.FilesPerPlayer)
            {
                return null;
            }

            // One statement both creates and replaces. A new file gets version 1; on a conflict,
            // remote_files.version is the stored number and excluded holds the new values, so
            // version 4 becomes 5. RETURNING gives whichever applies.
            var version = (long)(await s.ScalarAsync(
                "INSERT INTO remote_files (owner_id, file_id, type, version, md5, content, updated_at) VALUES (@o, @f, @ty, 1, @m, @c, @t) " +
                "ON CONFLICT (owner_id, file_id) DO UPDATE SET type = excluded.type, version = remote_files.version + 1, md5 = excluded.md5, " +
                "content = excluded.content, updated_at = excluded.updated_at RETURNING version",
                ("@o", upload.OwnerId), ("@f", upload.FileId), ("@ty", upload.Type), ("@m", upload.Md5), ("@c", upload.Content),
                ("@t", ToStored(upload.Now))))!;
            return new RemoteFileInfo(upload.FileId, (int)version, upload.Md5);
        }, cancellationToken);

    public Task AddErrorReportAsync(ErrorReport report, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(async s =>
        {
            await s.ExecuteAsync(
                "INSERT INTO error_reports (user_id, version, error_message, function_name, type, created_at) VALUES (@u, @v, @m, @f, @ty, @t)",
                ("@u", report.UserId), ("@v", report.Version), ("@m", report.ErrorMessage), ("@f", report.Function), ("@ty", report.Type),
                ("@t", ToStored(report.Now)));
            return await s.ExecuteAsync(
                "DELETE FROM error_reports WHERE user_id = @u AND id <= (SELECT id FROM error_reports WHERE user_id = @u ORDER BY id DESC LIMIT 1 OFFSET @keep)",
                ("@u", report.UserId), ("@keep", StoreLimits.ErrorReportsPerPlayer));
        }, cancellationToken);

    public Task AddActionLogAsync(ActionLog log, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(async s =>
        {
            await s.ExecuteAsync(
                "INSERT INTO action_logs (user_id, actions, created_at) VALUES (@u, @a, @t)",
                ("@u", log.UserId), ("@a", log.Actions), ("@t", ToStored(log.Now)));
            // The same trimming as for error reports, counted per user, so one player's logs do
            // not push out another's.
            return await s.ExecuteAsync(
                "DELETE FROM action_logs WHERE user_id = @u AND id <= (SELECT id FROM action_logs WHERE user_id = @u ORDER BY id DESC LIMIT 1 OFFSET @keep)",
                ("@u", log.UserId), ("@keep", StoreLimits.ActionLogsPerPlayer));
        }, cancellationToken);

    public Task SaveDeviceInfoAsync(DeviceInfo info, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(async s =>
        {
            // Describing a known device again updates its row and its time, which moves it to the
            // front of the order the trimming below uses.
            await s.ExecuteAsync(
                "INSERT INTO device_infos (user_id, device_unique_id, game_bundle, game_version, device_name, device_model, device_type, operating_system, updated_at) " +
                "VALUES (@u, @d, @b, @v, @n, @m, @ty, @os, @t) ON CONFLICT (user_id, device_unique_id) DO UPDATE SET game_bundle = excluded.game_bundle, " +
                "game_version = excluded.game_version, device_name = excluded.device_name, device_model = excluded.device_model, " +
                "device_type = excluded.device_type, operating_system = excluded.operating_system, updated_at = excluded.updated_at",
                ("@u", info.UserId), ("@d", info.DeviceUniqueId), ("@b", info.GameBundle), ("@v", info.GameVersion), ("@n", info.DeviceName),
                ("@m", info.DeviceModel), ("@ty", info.DeviceType), ("@os", info.OperatingSystem), ("@t", ToStored(info.Now)));
            // Goes by updated_at, since a replaced row keeps its place in the table. The offset is
            // one less than the limit because the row found is the last to keep: with a limit of 3
            // and times 50, 40, 30, 20 it finds 30 and deletes 20. Devices that share the boundary
            // time stay.
            return await s.ExecuteAsync(
                "DELETE FROM device_infos WHERE user_id = @u AND updated_at < " +
                "(SELECT updated_at FROM device_infos WHERE user_id = @u ORDER BY updated_at DESC LIMIT 1 OFFSET @keep)",
                ("@u", info.UserId), ("@keep", StoreLimits.DevicesPerPlayer - 1));
        }, cancellationToken);

    public Task<PurgeOutcome> PurgeAsync(DateTimeOffset now, DateTimeOffset openBoardsBefore, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(async s =>
        {
            // One answered seat is enough to keep a board with both its seats, so the other
            // player's result can still be recorded.
            const string Stale = "SELECT b.id FROM boards b WHERE b.created_at < @before " +
                "AND NOT EXISTS (SELECT 1 FROM board_seats a WHERE a.board_id = b.id AND a.answered_at IS NOT NULL)";
            var sessions = await s.ExecuteAsync("DELETE FROM sessions WHERE expires_at < @now", ("@now", ToStored(now)));
            // Seats go first: the next statement deletes old boards that have no seats left, and
            // this one is what empties them. Run the other way round, the stale boards would still
            // have seats and stay.
            await s.ExecuteAsync($"DELETE FROM board_seats WHERE board_id IN ({Stale})", ("@before", ToStored(openBoardsBefore)));
            var boards = await s.ExecuteAsync(
                "DELETE FROM boards WHERE created_at < @before AND NOT EXISTS (SELECT 1 FROM board_seats a WHERE a.board_id = boards.id)",
                ("@before", ToStored(openBoardsBefore)));
            return new PurgeOutcome(sessions, boards);
        }, cancellationToken);

    public ValueTask DisposeAsync() => _db.DisposeAsync();

    /// <summary>
    /// An empty table has no maximum, so COALESCE makes it 0. The boxed value has to be unboxed as
    /// long before it is narrowed to int; a direct cast to int would throw.
    /// </summary>
    private static async ValueTask<int> CurrentVersionAsync(ISqlSession s) =>
        (int)(long)(await s.ScalarAsync("SELECT COALESCE(MAX(version), 0) FROM schema_version"))!;

    /// <summary>
    /// Creates the player, the device's link to it and the template's user data, in that order,
    /// since the later rows need the new id. Username, region and facebookid are not given and take
    /// their column defaults.
    /// </summary>
    private static async ValueTask<long> CreatePlayerAsync(ISqlSession s, LoginCommand command, long now)
    {
        var stats = command.Template.Statistics;
        var userId = (long)(await s.ScalarAsync(
            "INSERT INTO users (beuid, deviceid, platformid, created_at, elo, xp, xp_progression, gold, plasm, gems, lives, lives_anchor) " +
            "VALUES (@b, @d, @p, @t, @e, @x, @xp, @g, @pl, @ge, @l, @t) RETURNING id",
            ("@b", command.NewBeuid), ("@d", command.DeviceId), ("@p", command.PlatformId), ("@t", now), ("@e", stats.Elo), ("@x", stats.Xp),
            ("@xp", stats.XpProgression), ("@g", stats.Gold), ("@pl", stats.Plasm), ("@ge", stats.Gems), ("@l", command.Template.Lives)))!;
        // This row, not users.deviceid, is what LoginAsync looks up, so without it the next login
        // would create another player.
        await s.ExecuteAsync("INSERT INTO devices (deviceid, user_id) VALUES (@d, @u)", ("@d", command.DeviceId), ("@u", userId));
        foreach (var (key, value) in command.Template.UserData)
        {
            await UpsertUserDataAsync(s, userId, key, value);
        }

        return userId;
    }

    /// <summary>
    /// Finds who holds the social id and acts on it: records and returns another holder as the
    /// offered duplicate, or links the id. Null means no duplicate, not necessarily that a link was
    /// written.
    /// </summary>
    private static async ValueTask<DuplicateRecord?> LinkOrFindDuplicateAsync(ISqlSession s, long userId, string facebookId, bool onlyWhenUnlinked)
    {
        var holder = await s.QuerySingleAsync(
            "SELECT id, username, elo, xp, created_at FROM users WHERE facebookid = @f",
            r => new DuplicateRecord(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), FromStored(r.GetInt64(4))),
            ("@f", facebookId));
        switch (DuplicateProfiles.ForSocialId(userId, holder?.Id))
        {
            case SocialIdAction.OfferDuplicate:
                // A player has one offer column, so this replaces any earlier offer;
                // RestoreDuplicateAsync and DiscardDuplicateAsync then accept just this id.
                await s.ExecuteAsync("UPDATE users SET offered_duplicate_id = @d WHERE id = @u", ("@d", holder!.Id), ("@u", userId));
                return holder;
            case SocialIdAction.Link:
                // With the NULL test, a player who already has another id matches no row and keeps
                // it; the result is null either way.
                var sql = onlyWhenUnlinked
                    ? "UPDATE users SET facebookid = @f WHERE id = @u AND facebookid IS NULL"
                    : "UPDATE users SET facebookid = @f WHERE id = @u";
                await s.ExecuteAsync(sql, ("@f", facebookId), ("@u", userId));
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Guards both answers to an offer: the id the caller sends counts only if it equals the one
    /// stored for this player. An unknown player or an empty offer reads as null.
    /// </summary>
    private static async ValueTask<bool> IsOfferedAsync(ISqlSession s, long userId, long duplicateId) =>
        DuplicateProfiles.IsOffered(await s.ScalarAsync("SELECT offered_duplicate_id FROM users WHERE id = @u", ("@u", userId)) as long?, duplicateId);

    /// <summary>
    /// The table is keyed by the token's hash, the same value FindSessionAsync searches for, so the
    /// token itself does not appear here.
    /// </summary>
    private static async ValueTask InsertSessionAsync(ISqlSession s, long userId, string deviceId, NewSession session, long now) =>
        await s.ExecuteAsync(
            "INSERT INTO sessions (token_hash, user_id, deviceid, created_at, expires_at) VALUES (@h, @u, @d, @c, @e)",
            ("@h", session.TokenHash), ("@u", userId), ("@d", deviceId), ("@c", now), ("@e", ToStored(session.ExpiresAt)));

    /// <summary>
    /// Returns the row count because WriteAsync needs a result from its delegate; callers do not
    /// use it.
    /// </summary>
    private static async ValueTask<int> UpsertUserDataAsync(ISqlSession s, long userId, string key, string value) =>
        await s.ExecuteAsync(
            "INSERT INTO user_data (user_id, key, value) VALUES (@u, @k, @v) ON CONFLICT (user_id, key) DO UPDATE SET value = excluded.value",
            ("@u", userId), ("@k", key), ("@v", value));

    /// <summary>
    /// The seat takes the board's creation time, which the open-seat search compares with its
    /// cutoff.
    /// </summary>
    private static async ValueTask InsertSeatAsync(ISqlSession s, long boardId, long userId, long opponentId, long created) =>
        await s.ExecuteAsync(
            "INSERT INTO board_seats (board_id, user_id, opponent_id, created_at) VALUES (@b, @u, @o, @t)",
            ("@b", boardId), ("@u", userId), ("@o", opponentId), ("@t", created));

    /// <summary>
    /// The open seat a result that names no board binds to (and a life is spent for): the player's latest seat
    /// without a result on a board they requested, served since <paramref name="requestedSince"/>; when there is
    /// none, the latest such seat on a board naming them as the opponent, served since <paramref name="namedSince"/>.
    /// </summary>
    private static async ValueTask<SeatState?> FindBindableSeatAsync(ISqlSession s, long userId, DateTimeOffset requestedSince, DateTimeOffset namedSince) =>
        await FindOpenSeatAsync(s, userId, "player_id", requestedSince) ?? await FindOpenSeatAsync(s, userId, "opponent_id", namedSince);

    /// <summary>
    /// A column name cannot be a parameter, so side goes into the SQL text; it has to be one of the
    /// two fixed names FindBindableSeatAsync passes. The cutoff is inclusive, and the highest board
    /// id counts as the latest.
    /// </summary>
    private static async ValueTask<SeatState?> FindOpenSeatAsync(ISqlSession s, long userId, string side, DateTimeOffset since) =>
        await s.QuerySingleAsync(
            $"{SelectSeats} WHERE s.user_id = @u AND b.{side} = @u AND s.answered_at IS NULL AND s.created_at >= @since ORDER BY s.board_id DESC LIMIT 1",
            ReadSeatState,
            ("@u", userId), ("@since", ToStored(since)));

    /// <summary>
    /// Reads the seat whether answered or not, since a result naming its board has to find an
    /// earlier answer too. Null means the player has no seat on that board.
    /// </summary>
    private static async ValueTask<SeatState?> ReadSeatAsync(ISqlSession s, long userId, long boardId) =>
        await s.QuerySingleAsync(
            $"{SelectSeats} WHERE s.board_id = @b AND s.user_id = @u",
            ReadSeatState,
            ("@b", boardId), ("@u", userId));

    /// <summary>
    /// The player's latest answered seat. An answered seat takes no new result, so its board's maximum is not read
    /// (0): leaving the boards table out keeps this read off the index page every new board is written to, where on
    /// PostgreSQL it made concurrent results and board requests conflict.
    /// </summary>
    private static async ValueTask<SeatState?> ReadLatestAnsweredSeatAsync(ISqlSession s, long userId) =>
        await s.QuerySingleAsync(
            "SELECT s.board_id, s.opponent_id, 0, s.life_spent_at, s.my_score, s.enemy_score, s.elo, s.xp, s.xp_progression, s.consecutive_wins " +
            "FROM board_seats s WHERE s.user_id = @u AND s.answered_at IS NOT NULL ORDER BY s.board_id DESC LIMIT 1",
            ReadSeatState,
            ("@u", userId));

    /// <summary>
    /// Reads by position, so both SelectSeats and the query in ReadLatestAnsweredSeatAsync have to
    /// keep these ten columns in order. A NULL my_score means no result yet; the columns after it
    /// are then NULL too and must not be read.
    /// </summary>
    private static SeatState ReadSeatState(DbDataReader r) => new(
        r.GetInt64(0),
        r.GetInt64(1),
        r.GetInt32(2),
        !r.IsDBNull(3),
        r.IsDBNull(4)
            ? null
            : new SeatResult(r.GetInt32(4), r.GetInt32(5), new MatchAnswer(r.GetInt32(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9))));

    /// <summary>
    /// The bot's id is refused even if it has a row, so nobody can send it a friend request.
    /// </summary>
    private static async ValueTask<bool> IsPlayerAsync(ISqlSession s, long userId) =>
        await s.ScalarAsync("SELECT 1 FROM users WHERE id = @u AND id <> @bot", ("@u", userId), ("@bot", MatchRules.BotUserId)) is not null;

    /// <summary>
    /// One direction is enough, because BefriendAsync writes both rows and RemoveFriendAsync
    /// deletes both.
    /// </summary>
    private static async ValueTask<bool> AreFriendsAsync(ISqlSession s, long a, long b) =>
        await s.ScalarAsync("SELECT 1 FROM friendships WHERE user_id = @a AND friend_id = @b", ("@a", a), ("@b", b)) is not null;

    /// <summary>
    /// Stores the friendship as two mirrored rows with the same time, so each player's list can be
    /// read by user_id alone.
    /// </summary>
    private static async ValueTask BefriendAsync(ISqlSession s, long a, long b, long now)
    {
        // DO NOTHING matters when the two became friends through AddSocialFriendsAsync while a
        // request was pending: accepting it later keeps the rows and their first date instead of
        // failing.
        const string Sql = "INSERT INTO friendships (user_id, friend_id, created_at) VALUES (@a, @b, @t) ON CONFLICT (user_id, friend_id) DO NOTHING";
        await s.ExecuteAsync(Sql, ("@a", a), ("@b", b), ("@t", now));
        await s.ExecuteAsync(Sql, ("@a", b), ("@b", a), ("@t", now));
    }

    /// <summary>
    /// Returns the stored count and anchor with no rule applied: GetStatusAsync passes them on as
    /// they are, and SpendLifeAsync gives them to the rule together with the current time.
    /// </summary>
    private static async ValueTask<LivesState> ReadLivesAsync(ISqlSession s, long userId) =>
        await s.QuerySingleAsync(
            "SELECT lives, lives_anchor FROM users WHERE id = @u",
            r => new LivesState(r.GetInt32(0), FromStored(r.GetInt64(1))),
            ("@u", userId));

    /// <summary>
    /// Positions follow PlayerColumns: 8 to 13 fill the statistics, 14 is the winning streak, 15
    /// and 16 the lives. The user data comes from a separate query.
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

    /// <summary>
    /// Gives QueryAsync a mapper with a single argument, which the overload with an offset cannot
    /// be.
    /// </summary>
    private static FriendRecord ReadCard(DbDataReader r) => ReadCard(r, 0);

    /// <summary>
    /// Reads the five CardColumns from position first: 0 when the card stands alone, 2 when a
    /// request's id and status come before it, so that its columns are 2 to 6.
    /// </summary>
    private static FriendRecord ReadCard(DbDataReader r, int first) =>
        new(r.GetInt64(first), r.GetString(first + 1), r.GetString(first + 2), r.GetInt32(first + 3), r.GetInt32(first + 4));

    private static async ValueTask<FriendRecord?> ReadCardByIdAsync(ISqlSession s, long userId) =>
        await s.QuerySingleAsync($"SELECT {CardColumns} FROM users u WHERE u.id = @u", ReadCard, ("@u", userId));

    private static FriendRequestView ReadRequest(DbDataReader r) =>
        new(r.GetInt64(0), (FriendRequestStatus)r.GetInt32(1), ReadCard(r, 2));

    /// <summary>
    /// Two queries feed this, the invitation in GetStatusAsync and ReadFriendlyMatchByIdAsync, and
    /// both have to select these eight columns in this order. The name at position 3 is the
    /// sender's.
    /// </summary>
    private static FriendlyMatchRecord ReadFriendlyMatch(DbDataReader r) => new(
        r.GetInt64(0),
        r.GetInt64(1),
        r.GetInt64(2),
        r.GetString(3),
        r.GetString(4),
        r.GetString(5),
        (FriendlyMatchStatus)r.GetInt32(6),
        FromStored(r.GetInt64(7)));

    /// <summary>
    /// Has no test for status or expiry, unlike the invitation query, so answered and expired
    /// requests are found too and the decision can tell them from unknown ones.
    /// </summary>
    private static async ValueTask<FriendlyMatchRecord?> ReadFriendlyMatchByIdAsync(ISqlSession s, long requestId) =>
        await s.QuerySingleAsync(
            "SELECT m.id, m.sender_id, m.receiver_id, u.username, m.room_name, m.language, m.status, m.expires_at FROM friendly_matches m " +
            "JOIN users u ON u.id = m.sender_id WHERE m.id = @id",
            ReadFriendlyMatch,
            ("@id", requestId));

}
