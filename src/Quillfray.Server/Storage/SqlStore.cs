/*
 * Puts the storage areas behind one object: most public methods pass their arguments unchanged to
 * an area store built in the constructor, and the rules and SQL are found there. The work done
 * here concerns the database as a whole. MigrateAsync builds the schema and must run before calls
 * that use its tables, and PurgeAsync removes expired sessions and abandoned boards. One
 * ISqlDatabase is shared by all areas; it supplies what differs between databases, such as row
 * locks, the migration lock and the table lookup, and DisposeAsync ends it for all of them.
 */
using Quillfray.Server.Domain;
using static Quillfray.Server.Storage.StoreTime;

namespace Quillfray.Server.Storage;

/// <summary>
/// The store's logic in portable SQL, run on one of the databases (<see cref="ISqlDatabase"/>): SQLite for the
/// embedded server, PostgreSQL for deployments. Each area's operations live in a class of their own (players,
/// boards and results, friends, files and reports, word reports), all on the same database; this class serves them as one
/// <see cref="IStore"/> and keeps the schema and the housekeeping that spans areas. Every integer column is read as
/// 64-bit, as both databases return it.
/// </summary>
public abstract partial class SqlStore : IStore
{
    /// <summary>
    /// Owned by this class, which disposes it; the area stores only borrow it.
    /// </summary>
    private readonly ISqlDatabase _db;
    private readonly SqlPlayerStore _players;
    private readonly SqlBoardStore _boards;
    private readonly SqlFriendStore _friends;
    private readonly SqlFileStore _files;
    private readonly SqlWordReportStore _wordReports;

    /// <summary>
    /// A derived class picks the database by passing it in, and gives up its ownership with that.
    /// The same instance goes to each area, so they all work on the same data.
    /// </summary>
    protected SqlStore(ISqlDatabase database)
    {
        _db = database;
        _players = new SqlPlayerStore(database);
        _boards = new SqlBoardStore(database);
        _friends = new SqlFriendStore(database);
        _files = new SqlFileStore(database);
        _wordReports = new SqlWordReportStore(database);
    }

    /// <summary>
    /// Can be run at each start: with no script above the recorded version, it changes nothing. The
    /// scripts and their version rows go through a single write, so a version is recorded together
    /// with the changes it stands for.
    /// </summary>
    public Task MigrateAsync(CancellationToken cancellationToken = default)
    {
        // Loaded before the write begins, so no lock is held while the scripts are being read.
        var scripts = MigrationScripts.Load(_db.MigrationsFolder);
        return _db.WriteAsync(async s =>
        {
            // Must exist before the version can be read, and IF NOT EXISTS lets this run on each
            // start.
            await s.ExecuteScriptAsync("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)");
            if (_db.MigrationLockSql is { } migrationLock)
            {
                // Servers that start together: one migrates, the others then find the newest version.
                await s.ExecuteAsync(migrationLock);
            }
            // Read only after the lock is held. Read earlier, it could miss versions another
            // server was just committing, and their scripts would run twice.
            var current = await CurrentVersionAsync(s);
            // Compares with the highest recorded version only: at version 3, scripts 4 and 5 run.
            // A script added later with a number at or below the current version is skipped, so
            // new scripts need higher numbers. They run in the order Load gives them.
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
    /// Works on a database that was never migrated: the table is looked up first, because selecting
    /// from a missing one would fail. Both a missing and an empty table give 0.
    /// </summary>
    public Task<int> GetSchemaVersionAsync(CancellationToken cancellationToken = default) =>
        _db.ReadAsync(async s =>
            await s.ScalarAsync(_db.TableExistsSql, ("@name", "schema_version")) is null ? 0 : await CurrentVersionAsync(s), cancellationToken);

    /// <summary>
    /// Boards with an answered seat are never removed. The others go once older than
    /// openBoardsBefore, but one on which a life was spent has to be older than spentBoardsBefore
    /// too.
    /// </summary>
    public Task<PurgeOutcome> PurgeAsync(DateTimeOffset now, DateTimeOffset openBoardsBefore, DateTimeOffset spentBoardsBefore, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(async s =>
        {
            // With openBoardsBefore at 90 and spentBoardsBefore at 70, an unanswered board created
            // at 80 is stale if no life was spent on it and stays if one was. One created at 60 is
            // stale either way, and one created at 95 is kept.
            const string Stale = "SELECT b.id FROM boards b WHERE b.created_at < @before " +
                "AND NOT EXISTS (SELECT 1 FROM board_seats a WHERE a.board_id = b.id AND a.answered_at IS NOT NULL) " +
                "AND (b.created_at < @spentBefore OR NOT EXISTS (SELECT 1 FROM board_seats l WHERE l.board_id = b.id AND l.life_spent_at IS NOT NULL))";
            // Strictly below now, while FindSessionAsync already refuses a session that expires
            // exactly now; a session is therefore unusable before it is deleted.
            var sessions = await s.ExecuteAsync("DELETE FROM sessions WHERE expires_at < @now", ("@now", ToStored(now)));
            // Both bounds are fixed once, so the locking query and the delete choose boards by the
            // same limits.
            var before = ("@before", (object?)ToStored(openBoardsBefore));
            var spentBefore = ("@spentBefore", (object?)ToStored(spentBoardsBefore));

            // The stale boards' seats are locked first, and only then chosen again for deleting: a result or a life
            // recorded on one meanwhile (each locks its seat) has committed by then, and keeps its board.
            await s.QueryAsync($"SELECT board_id FROM board_seats WHERE board_id IN ({Stale}){_db.RowLock("board_seats")}", r => true, before, spentBefore);
            // Seats go before their boards, because the next statement recognises a board to
            // delete by its having no seats left.
            await s.ExecuteAsync($"DELETE FROM board_seats WHERE board_id IN ({Stale})", before, spentBefore);
            // This also takes old boards that had no seats to begin with, so the count returned
            // can be higher than the number of boards emptied just above.
            var boards = await s.ExecuteAsync(
                "DELETE FROM boards WHERE created_at < @before AND NOT EXISTS (SELECT 1 FROM board_seats a WHERE a.board_id = boards.id)",
                before);
            return new PurgeOutcome(sessions, boards);
        }, cancellationToken);

    /// <summary>
    /// Creates the player when the device is unknown, so the caller needs no separate registration
    /// step; the outcome tells which of the two happened.
    /// </summary>
    public Task<LoginOutcome> LoginAsync(LoginCommand command, CancellationToken cancellationToken = default) =>
        _players.LoginAsync(command, cancellationToken);

    public Task<bool> IsKnownDeviceAsync(string deviceId, CancellationToken cancellationToken = default) =>
        _players.IsKnownDeviceAsync(deviceId, cancellationToken);

    public Task<SessionRecord?> FindSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _players.FindSessionAsync(tokenHash, now, cancellationToken);

    public Task<PlayerRecord?> GetPlayerAsync(long userId, CancellationToken cancellationToken = default) =>
        _players.GetPlayerAsync(userId, cancellationToken);

    /// <summary>
    /// A non-null result is a profile that already holds the social id. It stays on offer until
    /// RestoreDuplicateAsync or DiscardDuplicateAsync settles it, or another offer replaces it.
    /// </summary>
    public Task<DuplicateRecord?> UpdateIdentityAsync(long userId, IdentityUpdate update, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _players.UpdateIdentityAsync(userId, update, now, cancellationToken);

    /// <summary>
    /// On success the old token stops working and the new session belongs to the duplicate, so the
    /// caller must go on with the user id in the outcome, not with userId.
    /// </summary>
    public Task<RestoreOutcome?> RestoreDuplicateAsync(
        long userId,
        string deviceId,
        long duplicateId,
        byte[] oldTokenHash,
        NewSession newSession,
        DateTimeOffset now,
        CancellationToken cancellationToken = default) =>
        _players.RestoreDuplicateAsync(userId, deviceId, duplicateId, oldTokenHash, newSession, now, cancellationToken);

    public Task<bool> DiscardDuplicateAsync(long userId, long duplicateId, CancellationToken cancellationToken = default) =>
        _players.DiscardDuplicateAsync(userId, duplicateId, cancellationToken);

    public Task SetUsernameAsync(long userId, string username, CancellationToken cancellationToken = default) =>
        _players.SetUsernameAsync(userId, username, cancellationToken);

    /// <summary>
    /// Replaces the value of one key and leaves the player's other keys alone.
    /// </summary>
    public Task SetUserDataAsync(long userId, string key, string value, CancellationToken cancellationToken = default) =>
        _players.SetUserDataAsync(userId, key, value, cancellationToken);

    public Task TouchLastSeenAsync(long userId, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _players.TouchLastSeenAsync(userId, now, cancellationToken);

    /// <summary>
    /// The lives rule comes in with each call, as the match rules do for RecordMatchResultAsync;
    /// this class keeps no game settings, so the caller must pass the ones in force.
    /// </summary>
    public Task<SpendLifeOutcome> SpendLifeAsync(SpendLifeCommand command, LivesRule rule, CancellationToken cancellationToken = default) =>
        _boards.SpendLifeAsync(command, rule, cancellationToken);

    public Task<long> CreateBoardAsync(NewBoard board, CancellationToken cancellationToken = default) =>
        _boards.CreateBoardAsync(board, cancellationToken);

    public Task<MatchResultOutcome> RecordMatchResultAsync(MatchResultCommand command, MatchRules rules, CancellationToken cancellationToken = default) =>
        _boards.RecordMatchResultAsync(command, rules, cancellationToken);

    /// <summary>
    /// No write is opened here around the forwarded calls, so two calls in a row are not one unit;
    /// work that must succeed or fail together belongs in a single method of an area store.
    /// </summary>
    public Task<IReadOnlyList<FriendRecord>> GetFriendsAsync(long userId, CancellationToken cancellationToken = default) =>
        _friends.GetFriendsAsync(userId, cancellationToken);

    public Task<StatusSnapshot> GetStatusAsync(long userId, IReadOnlyCollection<long> watchedRequestIds, DateTimeOffset now, StatusPage? page = null, CancellationToken cancellationToken = default) =>
        _friends.GetStatusAsync(userId, watchedRequestIds, now, page, cancellationToken);

    public Task<FriendRequestCreateStatus> CreateFriendRequestAsync(FriendRequestCommand request, CancellationToken cancellationToken = default) =>
        _friends.CreateFriendRequestAsync(request, cancellationToken);

    public Task<FriendAnswerOutcome> AnswerFriendRequestAsync(long userId, long requestId, bool accepted, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _friends.AnswerFriendRequestAsync(userId, requestId, accepted, now, cancellationToken);

    public Task<bool> RemoveFriendAsync(long userId, long friendId, CancellationToken cancellationToken = default) =>
        _friends.RemoveFriendAsync(userId, friendId, cancellationToken);

    public Task<IReadOnlyList<FriendRecord>> AddSocialFriendsAsync(long userId, IReadOnlyCollection<string> facebookIds, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _friends.AddSocialFriendsAsync(userId, facebookIds, now, cancellationToken);

    public Task<FriendlyMatchCreateOutcome> CreateFriendlyMatchAsync(NewFriendlyMatch request, CancellationToken cancellationToken = default) =>
        _friends.CreateFriendlyMatchAsync(request, cancellationToken);

    public Task<FriendlyAnswerStatus> AnswerFriendlyMatchAsync(long userId, long requestId, bool accepted, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        _friends.AnswerFriendlyMatchAsync(userId, requestId, accepted, now, cancellationToken);

    public Task<FriendlyMatchRecord?> GetFriendlyMatchAsync(long requestId, CancellationToken cancellationToken = default) =>
        _friends.GetFriendlyMatchAsync(requestId, cancellationToken);

    public Task<IReadOnlyList<RemoteFileInfo>> ListFilesAsync(long ownerId, CancellationToken cancellationToken = default) =>
        _files.ListFilesAsync(ownerId, cancellationToken);

    public Task<IReadOnlyDictionary<string, byte[]>> GetFileContentsAsync(long ownerId, IReadOnlyCollection<string> fileIds, CancellationToken cancellationToken = default) =>
        _files.GetFileContentsAsync(ownerId, fileIds, cancellationToken);

    /// <summary>
    /// The result can be null and is passed on as it comes, so callers have to handle that case.
    /// </summary>
    public Task<RemoteFileInfo?> PutFileAsync(RemoteFileUpload upload, CancellationToken cancellationToken = default) =>
        _files.PutFileAsync(upload, cancellationToken);

    public Task AddErrorReportAsync(ErrorReport report, CancellationToken cancellationToken = default) =>
        _files.AddErrorReportAsync(report, cancellationToken);

    public Task AddActionLogAsync(ActionLog log, CancellationToken cancellationToken = default) =>
        _files.AddActionLogAsync(log, cancellationToken);

    public Task SaveDeviceInfoAsync(DeviceInfo info, CancellationToken cancellationToken = default) =>
        _files.SaveDeviceInfoAsync(info, cancellationToken);

    public Task<WordReportStatus> AddWordReportAsync(WordReport report, CancellationToken cancellationToken = default) =>
        _wordReports.AddWordReportAsync(report, cancellationToken);

    /// <summary>
    /// A null kind is handed on as null, not replaced by a default here.
    /// </summary>
    public Task<IReadOnlyList<ReportedWord>> GetMostReportedWordsAsync(
        string language, WordReportKind? kind, int limit, CancellationToken cancellationToken = default) =>
        _wordReports.GetMostReportedWordsAsync(language, kind, limit, cancellationToken);

    /// <summary>
    /// Ends the database under all the area stores at once, so no operation may be running or
    /// started after this.
    /// </summary>
    public ValueTask DisposeAsync() => _db.DisposeAsync();

    /// <summary>
    /// The scalar arrives as a boxed long, which must be unboxed as long before it can be narrowed
    /// to int. COALESCE gives 0 when no version is recorded, so every script numbered from 1 is
    /// then due.
    /// </summary>
    private static async ValueTask<int> CurrentVersionAsync(ISqlSession s) =>
        (int)(long)(await s.ScalarAsync("SELECT COALESCE(MAX(version), 0) FROM schema_version"))!;
}
