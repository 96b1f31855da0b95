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
    private const string PlayerColumns =
        "id, beuid, username, region, COALESCE(facebookid, ''), platformid, deviceid, created_at, " +
        "elo, xp, xp_progression, gold, plasm, gems, consecutive_wins, lives, lives_anchor";

    private const string CardColumns = "u.id, u.username, COALESCE(u.facebookid, ''), u.elo, u.xp";

    private const long SharedFilesOwner = 0;

    private readonly ISqlDatabase _db;

    protected SqlStore(ISqlDatabase database)
    {
        _db = database;
    }

    public Task MigrateAsync(CancellationToken cancellationToken = default)
    {
        var scripts = MigrationScripts.Load(_db.MigrationsFolder);
        return _db.WriteAsync(s =>
        {
            s.ExecuteScript("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)");
            var current = CurrentVersion(s);
            foreach (var script in scripts.Where(script => script.Version > current))
            {
                s.ExecuteScript(script.Sql);
                s.Execute(
                    "INSERT INTO schema_version (version, name, applied_at) VALUES (@v, @n, @t)",
                    ("@v", script.Version), ("@n", script.Name), ("@t", ToStored(DateTimeOffset.UtcNow)));
            }

            return true;
        });
    }

    public Task<int> GetSchemaVersionAsync(CancellationToken cancellationToken = default) =>
        _db.ReadAsync(s =>
            s.Scalar(_db.TableExistsSql, ("@name", "schema_version")) is null ? 0 : CurrentVersion(s));

    public Task<LoginOutcome> LoginAsync(LoginCommand command, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s =>
        {
            var now = ToStored(command.Now);
            var userId = s.Scalar("SELECT user_id FROM devices WHERE deviceid = @d", ("@d", command.DeviceId)) as long?;
            var created = userId is null;
            userId ??= CreatePlayer(s, command, now);

            DuplicateRecord? duplicate = null;
            if (command.FacebookId.Length > 0)
            {
                duplicate = LinkOrFindDuplicate(s, userId.Value, command.FacebookId, onlyWhenUnlinked: true);
            }

            s.Execute("DELETE FROM sessions WHERE expires_at < @now", ("@now", now));
            InsertSession(s, userId.Value, command.DeviceId, command.Session, now);
            return new LoginOutcome(userId.Value, created, duplicate);
        });

    public Task<bool> IsKnownDeviceAsync(string deviceId, CancellationToken cancellationToken = default) =>
        _db.ReadAsync(s => s.Scalar("SELECT 1 FROM devices WHERE deviceid = @d", ("@d", deviceId)) is not null);

    public Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _db.ReadAsync(s => s.QuerySingle(
            "SELECT user_id, deviceid, expires_at FROM sessions WHERE token_hash = @h AND expires_at > @now",
            r => new SessionRecord(r.GetInt64(0), r.GetString(1), FromStored(r.GetInt64(2))),
            ("@h", tokenHash), ("@now", ToStored(now))));

    public Task<PlayerRecord?> GetPlayerAsync(long userId, CancellationToken cancellationToken = default) =>
        _db.ReadAsync(s =>
        {
            var userData = s.Query(
                "SELECT key, value FROM user_data WHERE user_id = @u",
                r => KeyValuePair.Create(r.GetString(0), r.GetString(1)),
                ("@u", userId));
            return s.QuerySingle(
                $"SELECT {PlayerColumns} FROM users WHERE id = @u AND id <> @bot",
                r => ReadPlayer(r, new Dictionary<string, string>(userData, StringComparer.Ordinal)),
                ("@u", userId), ("@bot", MatchRules.BotUserId));
        });

    public Task<IReadOnlyList<FriendRecord>> GetFriendsAsync(long userId, CancellationToken cancellationToken = default) =>
        _db.ReadAsync<IReadOnlyList<FriendRecord>>(s => s.Query(
            $"SELECT {CardColumns} FROM friendships f JOIN users u ON u.id = f.friend_id WHERE f.user_id = @u ORDER BY f.created_at, u.id",
            ReadCard,
            ("@u", userId)));

    public Task<DuplicateRecord?> UpdateIdentityAsync(long userId, IdentityUpdate update, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s =>
        {
            if (update.Username is not null)
            {
                s.Execute("UPDATE users SET username = @n WHERE id = @u", ("@n", update.Username), ("@u", userId));
            }

            s.Execute(
                "UPDATE users SET platformid = @p, region = @r WHERE id = @u",
                ("@p", update.PlatformId), ("@r", update.Region), ("@u", userId));
            if (update.FacebookId.Length == 0)
            {
                s.Execute("UPDATE users SET facebookid = NULL WHERE id = @u", ("@u", userId));
                return null;
            }

            return LinkOrFindDuplicate(s, userId, update.FacebookId, onlyWhenUnlinked: false);
        });

    public Task<RestoreOutcome?> RestoreDuplicateAsync(
        long userId,
        string deviceId,
        long duplicateId,
        byte[] oldTokenHash,
        NewSession newSession,
        DateTimeOffset now,
        CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s =>
        {
            if (!IsOffered(s, userId, duplicateId))
            {
                return null;
            }

            s.Execute(
                "INSERT INTO devices (deviceid, user_id) VALUES (@d, @u) ON CONFLICT (deviceid) DO UPDATE SET user_id = excluded.user_id",
                ("@d", deviceId), ("@u", duplicateId));
            s.Execute("UPDATE users SET offered_duplicate_id = NULL WHERE id = @u", ("@u", userId));
            s.Execute("DELETE FROM sessions WHERE token_hash = @h", ("@h", oldTokenHash));
            InsertSession(s, duplicateId, deviceId, newSession, ToStored(now));
            return new RestoreOutcome(duplicateId);
        });

    public Task<bool> DiscardDuplicateAsync(long userId, long duplicateId, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s =>
        {
            if (!IsOffered(s, userId, duplicateId))
            {
                return false;
            }

            var facebookId = s.Scalar("SELECT facebookid FROM users WHERE id = @d", ("@d", duplicateId)) as string;
            s.Execute("UPDATE users SET facebookid = NULL WHERE id = @d", ("@d", duplicateId));
            s.Execute("UPDATE users SET offered_duplicate_id = NULL WHERE id = @u", ("@u", userId));
            if (facebookId is not null)
            {
                s.Execute("UPDATE users SET facebookid = @f WHERE id = @u", ("@f", facebookId), ("@u", userId));
            }

            return true;
        });

    public Task SetUsernameAsync(long userId, string username, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s => s.Execute("UPDATE users SET username = @n WHERE id = @u", ("@n", username), ("@u", userId)));

    public Task SetUserDataAsync(long userId, string key, string value, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s => UpsertUserData(s, userId, key, value));

    public Task TouchLastSeenAsync(long userId, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s => s.Execute("UPDATE users SET last_seen = @t WHERE id = @u", ("@t", ToStored(now)), ("@u", userId)));

    public Task<StatusSnapshot> GetStatusAsync(long userId, IReadOnlyCollection<long> watchedRequestIds, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _db.ReadAsync(s =>
        {
            var online = s.Query(
                "SELECT u.id, u.last_seen FROM friendships f JOIN users u ON u.id = f.friend_id WHERE f.user_id = @u ORDER BY u.id",
                r => new OnlineFriendRecord(r.GetInt64(0), r.IsDBNull(1) ? null : FromStored(r.GetInt64(1))),
                ("@u", userId));
            var sent = s.Query(
                $"SELECT r.id, r.status, {CardColumns} FROM friend_requests r JOIN users u ON u.id = r.receiver_id WHERE r.sender_id = @u AND r.status = 0 ORDER BY r.id",
                ReadRequest,
                ("@u", userId));
            var received = s.Query(
                $"SELECT r.id, r.status, {CardColumns} FROM friend_requests r JOIN users u ON u.id = r.sender_id WHERE r.receiver_id = @u AND r.status = 0 ORDER BY r.id",
                ReadRequest,
                ("@u", userId));
            var updated = new List<FriendRequestView>();
            foreach (var requestId in watchedRequestIds.Distinct())
            {
                var view = s.QuerySingle(
                    $"SELECT r.id, r.status, {CardColumns} FROM friend_requests r JOIN users u ON u.id = r.receiver_id WHERE r.id = @id AND r.sender_id = @u AND r.status <> 0",
                    ReadRequest,
                    ("@id", requestId), ("@u", userId));
                if (view is not null)
                {
                    updated.Add(view);
                }
            }

            var invitation = s.QuerySingle(
                "SELECT m.id, m.sender_id, m.receiver_id, u.username, m.room_name, m.language, m.status, m.expires_at FROM friendly_matches m " +
                "JOIN users u ON u.id = m.sender_id WHERE m.receiver_id = @u AND m.status = 0 AND m.expires_at > @now ORDER BY m.id DESC LIMIT 1",
                ReadFriendlyMatch,
                ("@u", userId), ("@now", ToStored(now)));
            var lives = ReadLives(s, userId);
            return new StatusSnapshot(online, sent, received, updated, invitation, lives);
        });

    public Task<LivesState?> SpendLifeAsync(long userId, LivesRule rule, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s =>
        {
            var spent = rule.Spend(ReadLives(s, userId), now);
            if (spent is { } lives)
            {
                s.Execute(
                    "UPDATE users SET lives = @l, lives_anchor = @a WHERE id = @u",
                    ("@l", lives.Count), ("@a", ToStored(lives.Anchor)), ("@u", userId));
            }

            return spent;
        });

    public Task<long> CreateBoardAsync(NewBoard board, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s =>
        {
            var created = ToStored(board.CreatedAt);
            var boardId = (long)s.Scalar(
                "INSERT INTO boards (language, size, seed, max_score, player_id, opponent_id, created_at) VALUES (@l, @s, @seed, @m, @p, @o, @t) RETURNING id",
                ("@l", board.Language), ("@s", board.Size), ("@seed", unchecked((long)board.Seed)), ("@m", board.MaxScore),
                ("@p", board.PlayerId), ("@o", board.OpponentId), ("@t", created))!;
            InsertSeat(s, boardId, board.PlayerId, board.OpponentId, created);
            if (board.OpponentId != MatchRules.BotUserId && board.OpponentId != board.PlayerId)
            {
                InsertSeat(s, boardId, board.OpponentId, board.PlayerId, created);
            }

            return boardId;
        });

    public Task<MatchResultOutcome> RecordMatchResultAsync(MatchResultCommand command, MatchRules rules, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s =>
        {
            var userId = command.UserId;
            var open = FindOpenSeat(s, userId, requested: true, command.OpenSince)
                ?? FindOpenSeat(s, userId, requested: false, command.OpponentOpenSince);
            var latest = s.QuerySingle(
                "SELECT board_id, my_score, enemy_score, elo, xp, xp_progression, consecutive_wins FROM board_seats " +
                "WHERE user_id = @u AND answered_at IS NOT NULL ORDER BY board_id DESC LIMIT 1",
                r => new
                {
                    BoardId = r.GetInt64(0),
                    MyScore = r.GetInt32(1),
                    EnemyScore = r.GetInt32(2),
                    Answer = new MatchAnswer(r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6)),
                },
                ("@u", userId));
            if (latest is not null && latest.MyScore == command.MyScore && latest.EnemyScore == command.EnemyScore
                && (open is null || open.BoardId < latest.BoardId))
            {
                return new MatchResultOutcome(MatchResultStatus.Repeated, latest.Answer, latest.BoardId);
            }

            if (open is null)
            {
                return new MatchResultOutcome(MatchResultStatus.NoOpenBoard, null, 0);
            }

            if (!rules.IsPlausible(open.MaxScore, command.MyScore, command.EnemyScore))
            {
                return new MatchResultOutcome(MatchResultStatus.ScoreTooHigh, null, open.BoardId);
            }

            var player = s.QuerySingle(
                "SELECT elo, xp, xp_progression, gold, plasm, gems, consecutive_wins FROM users WHERE id = @u",
                r => (Stats: new PlayerStatistics(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5)), Wins: r.GetInt32(6)),
                ("@u", userId));
            var opponentRating = open.OpponentId == MatchRules.BotUserId
                ? rules.BotRating
                : s.Scalar("SELECT elo FROM users WHERE id = @o", ("@o", open.OpponentId)) is long elo ? (int)elo : rules.BotRating;
            var answer = rules.Apply(player.Stats, player.Wins, command.MyScore, command.EnemyScore, opponentRating);

            s.Execute(
                "UPDATE users SET elo = @e, xp = @x, xp_progression = @p, consecutive_wins = @w WHERE id = @u",
                ("@e", answer.Elo), ("@x", answer.Xp), ("@p", answer.XpProgression), ("@w", answer.ConsecutiveWins), ("@u", userId));
            s.Execute(
                "UPDATE board_seats SET my_score = @m, enemy_score = @n, elo = @e, xp = @x, xp_progression = @p, consecutive_wins = @w, answered_at = @t " +
                "WHERE board_id = @b AND user_id = @u",
                ("@m", command.MyScore), ("@n", command.EnemyScore), ("@e", answer.Elo), ("@x", answer.Xp), ("@p", answer.XpProgression),
                ("@w", answer.ConsecutiveWins), ("@t", ToStored(command.Now)), ("@b", open.BoardId), ("@u", userId));
            return new MatchResultOutcome(MatchResultStatus.Recorded, answer, open.BoardId);
        });

    public Task<FriendRequestCreateStatus> CreateFriendRequestAsync(long senderId, long receiverId, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s =>
        {
            if (senderId == receiverId)
            {
                return FriendRequestCreateStatus.ToSelf;
            }

            if (!IsPlayer(s, receiverId))
            {
                return FriendRequestCreateStatus.UnknownUser;
            }

            if (AreFriends(s, senderId, receiverId))
            {
                return FriendRequestCreateStatus.AlreadyFriends;
            }

            var pending = s.Scalar(
                "SELECT 1 FROM friend_requests WHERE status = 0 AND ((sender_id = @a AND receiver_id = @b) OR (sender_id = @b AND receiver_id = @a))",
                ("@a", senderId), ("@b", receiverId));
            if (pending is not null)
            {
                return FriendRequestCreateStatus.AlreadyPending;
            }

            var open = (long)s.Scalar("SELECT COUNT(*) FROM friend_requests WHERE sender_id = @a AND status = 0", ("@a", senderId))!;
            if (open >= StoreLimits.OpenFriendRequestsPerPlayer)
            {
                return FriendRequestCreateStatus.TooManyOpen;
            }

            s.Execute(
                "INSERT INTO friend_requests (sender_id, receiver_id, status, created_at) VALUES (@a, @b, 0, @t)",
                ("@a", senderId), ("@b", receiverId), ("@t", ToStored(now)));
            return FriendRequestCreateStatus.Created;
        });

    public Task<FriendAnswerOutcome> AnswerFriendRequestAsync(long userId, long requestId, bool accepted, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s =>
        {
            var request = s.QuerySingle(
                "SELECT sender_id, receiver_id, status FROM friend_requests WHERE id = @id",
                r => new { Sender = r.GetInt64(0), Receiver = r.GetInt64(1), Status = r.GetInt32(2) },
                ("@id", requestId));
            if (request is null || (request.Sender != userId && request.Receiver != userId))
            {
                return new FriendAnswerOutcome(FriendAnswerStatus.NotFound, null);
            }

            if (request.Status != (int)FriendRequestStatus.Pending)
            {
                return new FriendAnswerOutcome(FriendAnswerStatus.NotPending, null);
            }

            if (accepted && userId == request.Sender)
            {
                return new FriendAnswerOutcome(FriendAnswerStatus.NotAllowed, null);
            }

            var status = accepted ? FriendRequestStatus.Accepted : FriendRequestStatus.Declined;
            s.Execute(
                "UPDATE friend_requests SET status = @s, answered_at = @t WHERE id = @id",
                ("@s", (int)status), ("@t", ToStored(now)), ("@id", requestId));
            if (!accepted)
            {
                return new FriendAnswerOutcome(FriendAnswerStatus.Declined, null);
            }

            var otherId = request.Sender == userId ? request.Receiver : request.Sender;
            Befriend(s, userId, otherId, ToStored(now));
            return new FriendAnswerOutcome(FriendAnswerStatus.Accepted, ReadCardById(s, otherId));
        });

    public Task<bool> RemoveFriendAsync(long userId, long friendId, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s => s.Execute(
            "DELETE FROM friendships WHERE (user_id = @a AND friend_id = @b) OR (user_id = @b AND friend_id = @a)",
            ("@a", userId), ("@b", friendId)) > 0);

    public Task<IReadOnlyList<FriendRecord>> AddSocialFriendsAsync(long userId, IReadOnlyCollection<string> facebookIds, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _db.WriteAsync<IReadOnlyList<FriendRecord>>(s =>
        {
            var added = new List<FriendRecord>();
            foreach (var facebookId in facebookIds.Distinct(StringComparer.Ordinal))
            {
                var card = s.QuerySingle($"SELECT {CardColumns} FROM users u WHERE u.facebookid = @f", ReadCard, ("@f", facebookId));
                if (card is null || card.Id == userId || AreFriends(s, userId, card.Id))
                {
                    continue;
                }

                Befriend(s, userId, card.Id, ToStored(now));
                added.Add(card);
            }

            return added;
        });

    public Task<FriendlyMatchCreateOutcome> CreateFriendlyMatchAsync(NewFriendlyMatch request, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s =>
        {
            if (!AreFriends(s, request.SenderId, request.ReceiverId))
            {
                return new FriendlyMatchCreateOutcome(FriendlyMatchCreateStatus.NotFriends, null);
            }

            var id = (long)s.Scalar(
                "INSERT INTO friendly_matches (sender_id, receiver_id, room_name, language, status, created_at, expires_at) VALUES (@s, @r, @n, @l, 0, @c, @e) RETURNING id",
                ("@s", request.SenderId), ("@r", request.ReceiverId), ("@n", request.RoomName), ("@l", request.Language),
                ("@c", ToStored(request.CreatedAt)), ("@e", ToStored(request.ExpiresAt)))!;
            return new FriendlyMatchCreateOutcome(FriendlyMatchCreateStatus.Created, ReadFriendlyMatchById(s, id));
        });

    public Task<FriendlyAnswerStatus> AnswerFriendlyMatchAsync(long userId, long requestId, bool accepted, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s =>
        {
            var match = ReadFriendlyMatchById(s, requestId);
            if (match is null || (match.SenderId != userId && match.ReceiverId != userId))
            {
                return FriendlyAnswerStatus.NotFound;
            }

            if (match.Status != FriendlyMatchStatus.Open || match.ExpiresAt <= now)
            {
                return FriendlyAnswerStatus.Closed;
            }

            if (accepted && userId != match.ReceiverId)
            {
                return FriendlyAnswerStatus.NotAllowed;
            }

            var status = accepted ? FriendlyMatchStatus.Accepted : FriendlyMatchStatus.TurnedDown;
            s.Execute("UPDATE friendly_matches SET status = @s WHERE id = @id", ("@s", (int)status), ("@id", requestId));
            return FriendlyAnswerStatus.Answered;
        });

    public Task<FriendlyMatchRecord?> GetFriendlyMatchAsync(long requestId, CancellationToken cancellationToken = default) =>
        _db.ReadAsync(s => ReadFriendlyMatchById(s, requestId));

    public Task<IReadOnlyList<RemoteFileInfo>> ListFilesAsync(long ownerId, CancellationToken cancellationToken = default) =>
        _db.ReadAsync<IReadOnlyList<RemoteFileInfo>>(s =>
        {
            var rows = s.Query(
                "SELECT file_id, version, md5, owner_id FROM remote_files WHERE owner_id = 0 OR owner_id = @o ORDER BY file_id, owner_id DESC",
                r => new RemoteFileInfo(r.GetString(0), r.GetInt32(1), r.GetString(2)),
                ("@o", ownerId));
            return rows.DistinctBy(file => file.FileId, StringComparer.Ordinal).ToList();
        });

    public Task<IReadOnlyDictionary<string, byte[]>> GetFileContentsAsync(long ownerId, IReadOnlyCollection<string> fileIds, CancellationToken cancellationToken = default) =>
        _db.ReadAsync<IReadOnlyDictionary<string, byte[]>>(s =>
        {
            var contents = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var fileId in fileIds.Distinct(StringComparer.Ordinal))
            {
                var content = s.Scalar(
                    "SELECT content FROM remote_files WHERE file_id = @f AND (owner_id = @o OR owner_id = 0) ORDER BY owner_id DESC LIMIT 1",
                    ("@f", fileId), ("@o", ownerId));
                if (content is byte[] bytes)
                {
                    contents[fileId] = bytes;
                }
            }

            return contents;
        });

    public Task<RemoteFileInfo?> PutFileAsync(RemoteFileUpload upload, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s =>
        {
            var others = (long)s.Scalar(
                "SELECT COUNT(*) FROM remote_files WHERE owner_id = @o AND file_id <> @f",
                ("@o", upload.OwnerId), ("@f", upload.FileId))!;
            if (upload.OwnerId != SharedFilesOwner && others >= StoreLimits.FilesPerPlayer)
            {
                return null;
            }

            var version = (long)s.Scalar(
                "INSERT INTO remote_files (owner_id, file_id, type, version, md5, content, updated_at) VALUES (@o, @f, @ty, 1, @m, @c, @t) " +
                "ON CONFLICT (owner_id, file_id) DO UPDATE SET type = excluded.type, version = remote_files.version + 1, md5 = excluded.md5, " +
                "content = excluded.content, updated_at = excluded.updated_at RETURNING version",
                ("@o", upload.OwnerId), ("@f", upload.FileId), ("@ty", upload.Type), ("@m", upload.Md5), ("@c", upload.Content),
                ("@t", ToStored(upload.Now)))!;
            return new RemoteFileInfo(upload.FileId, (int)version, upload.Md5);
        });

    public Task AddErrorReportAsync(ErrorReport report, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s =>
        {
            s.Execute(
                "INSERT INTO error_reports (user_id, version, error_message, function_name, type, created_at) VALUES (@u, @v, @m, @f, @ty, @t)",
                ("@u", report.UserId), ("@v", report.Version), ("@m", report.ErrorMessage), ("@f", report.Function), ("@ty", report.Type),
                ("@t", ToStored(report.Now)));
            return s.Execute(
                "DELETE FROM error_reports WHERE user_id = @u AND id <= (SELECT id FROM error_reports WHERE user_id = @u ORDER BY id DESC LIMIT 1 OFFSET @keep)",
                ("@u", report.UserId), ("@keep", StoreLimits.ErrorReportsPerPlayer));
        });

    public Task AddActionLogAsync(ActionLog log, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s =>
        {
            s.Execute(
                "INSERT INTO action_logs (user_id, actions, created_at) VALUES (@u, @a, @t)",
                ("@u", log.UserId), ("@a", log.Actions), ("@t", ToStored(log.Now)));
            return s.Execute(
                "DELETE FROM action_logs WHERE user_id = @u AND id <= (SELECT id FROM action_logs WHERE user_id = @u ORDER BY id DESC LIMIT 1 OFFSET @keep)",
                ("@u", log.UserId), ("@keep", StoreLimits.ActionLogsPerPlayer));
        });

    public Task SaveDeviceInfoAsync(DeviceInfo info, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(s =>
        {
            s.Execute(
                "INSERT INTO device_infos (user_id, device_unique_id, game_bundle, game_version, device_name, device_model, device_type, operating_system, updated_at) " +
                "VALUES (@u, @d, @b, @v, @n, @m, @ty, @os, @t) ON CONFLICT (user_id, device_unique_id) DO UPDATE SET game_bundle = excluded.game_bundle, " +
                "game_version = excluded.game_version, device_name = excluded.device_name, device_model = excluded.device_model, " +
                "device_type = excluded.device_type, operating_system = excluded.operating_system, updated_at = excluded.updated_at",
                ("@u", info.UserId), ("@d", info.DeviceUniqueId), ("@b", info.GameBundle), ("@v", info.GameVersion), ("@n", info.DeviceName),
                ("@m", info.DeviceModel), ("@ty", info.DeviceType), ("@os", info.OperatingSystem), ("@t", ToStored(info.Now)));
            return s.Execute(
                "DELETE FROM device_infos WHERE user_id = @u AND updated_at < " +
                "(SELECT updated_at FROM device_infos WHERE user_id = @u ORDER BY updated_at DESC LIMIT 1 OFFSET @keep)",
                ("@u", info.UserId), ("@keep", StoreLimits.DevicesPerPlayer - 1));
        });

    public ValueTask DisposeAsync() => _db.DisposeAsync();

    private static int CurrentVersion(ISqlSession s) =>
        (int)(long)s.Scalar("SELECT COALESCE(MAX(version), 0) FROM schema_version")!;

    private static long CreatePlayer(ISqlSession s, LoginCommand command, long now)
    {
        var stats = command.Template.Statistics;
        var userId = (long)s.Scalar(
            "INSERT INTO users (beuid, deviceid, platformid, created_at, elo, xp, xp_progression, gold, plasm, gems, lives, lives_anchor) " +
            "VALUES (@b, @d, @p, @t, @e, @x, @xp, @g, @pl, @ge, @l, @t) RETURNING id",
            ("@b", command.NewBeuid), ("@d", command.DeviceId), ("@p", command.PlatformId), ("@t", now), ("@e", stats.Elo), ("@x", stats.Xp),
            ("@xp", stats.XpProgression), ("@g", stats.Gold), ("@pl", stats.Plasm), ("@ge", stats.Gems), ("@l", command.Template.Lives))!;
        s.Execute("INSERT INTO devices (deviceid, user_id) VALUES (@d, @u)", ("@d", command.DeviceId), ("@u", userId));
        foreach (var (key, value) in command.Template.UserData)
        {
            UpsertUserData(s, userId, key, value);
        }

        return userId;
    }

    private static DuplicateRecord? LinkOrFindDuplicate(ISqlSession s, long userId, string facebookId, bool onlyWhenUnlinked)
    {
        var holder = s.QuerySingle(
            "SELECT id, username, elo, created_at FROM users WHERE facebookid = @f",
            r => new DuplicateRecord(r.GetInt64(0), r.GetString(1), r.GetInt32(2), FromStored(r.GetInt64(3))),
            ("@f", facebookId));
        if (holder is not null && holder.Id != userId)
        {
            s.Execute("UPDATE users SET offered_duplicate_id = @d WHERE id = @u", ("@d", holder.Id), ("@u", userId));
            return holder;
        }

        if (holder is null)
        {
            var sql = onlyWhenUnlinked
                ? "UPDATE users SET facebookid = @f WHERE id = @u AND facebookid IS NULL"
                : "UPDATE users SET facebookid = @f WHERE id = @u";
            s.Execute(sql, ("@f", facebookId), ("@u", userId));
        }

        return null;
    }

    private static bool IsOffered(ISqlSession s, long userId, long duplicateId) =>
        s.Scalar("SELECT offered_duplicate_id FROM users WHERE id = @u", ("@u", userId)) is long offered && offered == duplicateId;

    private static void InsertSession(ISqlSession s, long userId, string deviceId, NewSession session, long now) =>
        s.Execute(
            "INSERT INTO sessions (token_hash, user_id, deviceid, created_at, expires_at) VALUES (@h, @u, @d, @c, @e)",
            ("@h", session.TokenHash), ("@u", userId), ("@d", deviceId), ("@c", now), ("@e", ToStored(session.ExpiresAt)));

    private static int UpsertUserData(ISqlSession s, long userId, string key, string value) =>
        s.Execute(
            "INSERT INTO user_data (user_id, key, value) VALUES (@u, @k, @v) ON CONFLICT (user_id, key) DO UPDATE SET value = excluded.value",
            ("@u", userId), ("@k", key), ("@v", value));

    private static void InsertSeat(ISqlSession s, long boardId, long userId, long opponentId, long created) =>
        s.Execute(
            "INSERT INTO board_seats (board_id, user_id, opponent_id, created_at) VALUES (@b, @u, @o, @t)",
            ("@b", boardId), ("@u", userId), ("@o", opponentId), ("@t", created));

    /// <summary>
    /// The player's latest seat without a result on a board served since <paramref name="since"/> that the player
    /// requested (<paramref name="requested"/>) or that names the player as the opponent.
    /// </summary>
    private static OpenSeat? FindOpenSeat(ISqlSession s, long userId, bool requested, DateTimeOffset since) =>
        s.QuerySingle(
            "SELECT s.board_id, s.opponent_id, b.max_score FROM board_seats s JOIN boards b ON b.id = s.board_id " +
            $"WHERE s.user_id = @u AND b.{(requested ? "player_id" : "opponent_id")} = @u AND s.answered_at IS NULL AND s.created_at >= @since ORDER BY s.board_id DESC LIMIT 1",
            r => new OpenSeat(r.GetInt64(0), r.GetInt64(1), r.GetInt32(2)),
            ("@u", userId), ("@since", ToStored(since)));

    private static bool IsPlayer(ISqlSession s, long userId) =>
        s.Scalar("SELECT 1 FROM users WHERE id = @u AND id <> @bot", ("@u", userId), ("@bot", MatchRules.BotUserId)) is not null;

    private static bool AreFriends(ISqlSession s, long a, long b) =>
        s.Scalar("SELECT 1 FROM friendships WHERE user_id = @a AND friend_id = @b", ("@a", a), ("@b", b)) is not null;

    private static void Befriend(ISqlSession s, long a, long b, long now)
    {
        const string Sql = "INSERT INTO friendships (user_id, friend_id, created_at) VALUES (@a, @b, @t) ON CONFLICT (user_id, friend_id) DO NOTHING";
        s.Execute(Sql, ("@a", a), ("@b", b), ("@t", now));
        s.Execute(Sql, ("@a", b), ("@b", a), ("@t", now));
    }

    private static LivesState ReadLives(ISqlSession s, long userId) =>
        s.QuerySingle(
            "SELECT lives, lives_anchor FROM users WHERE id = @u",
            r => new LivesState(r.GetInt32(0), FromStored(r.GetInt64(1))),
            ("@u", userId));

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

    private static FriendRecord ReadCard(DbDataReader r) => ReadCard(r, 0);

    private static FriendRecord ReadCard(DbDataReader r, int first) =>
        new(r.GetInt64(first), r.GetString(first + 1), r.GetString(first + 2), r.GetInt32(first + 3), r.GetInt32(first + 4));

    private static FriendRecord? ReadCardById(ISqlSession s, long userId) =>
        s.QuerySingle($"SELECT {CardColumns} FROM users u WHERE u.id = @u", ReadCard, ("@u", userId));

    private static FriendRequestView ReadRequest(DbDataReader r) =>
        new(r.GetInt64(0), (FriendRequestStatus)r.GetInt32(1), ReadCard(r, 2));

    private static FriendlyMatchRecord ReadFriendlyMatch(DbDataReader r) => new(
        r.GetInt64(0),
        r.GetInt64(1),
        r.GetInt64(2),
        r.GetString(3),
        r.GetString(4),
        r.GetString(5),
        (FriendlyMatchStatus)r.GetInt32(6),
        FromStored(r.GetInt64(7)));

    private static FriendlyMatchRecord? ReadFriendlyMatchById(ISqlSession s, long requestId) =>
        s.QuerySingle(
            "SELECT m.id, m.sender_id, m.receiver_id, u.username, m.room_name, m.language, m.status, m.expires_at FROM friendly_matches m " +
            "JOIN users u ON u.id = m.sender_id WHERE m.id = @id",
            ReadFriendlyMatch,
            ("@id", requestId));

    private sealed record OpenSeat(long BoardId, long OpponentId, int MaxScore);
}
