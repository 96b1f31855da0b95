using Npgsql;

namespace Quillfray.Server.Storage.Postgres;

/// <summary>
/// PostgreSQL through a pooled <see cref="NpgsqlDataSource"/>. Each write is one read-committed transaction whose
/// statements travel in as few round trips as the work allows (see <see cref="PostgresSession"/>); a rule that reads
/// before it writes locks the rows it reads (<see cref="RowLock"/>), so concurrent writes of one player wait for each
/// other instead of failing and being run again. A write that PostgreSQL still aborts for a conflict (a deadlock, or a
/// unique key taken by a concurrent transaction) is run again from the start after a short random pause; the run
/// after it finds the other's rows committed, so it does not fail again the same way. Commits are durable before the
/// task completes (PostgreSQL's synchronous commit).
/// </summary>
internal sealed class PostgresDatabase : ISqlDatabase
{
    private const int MaxAttempts = 30;

    /// <summary>The longest pause before a retry; pauses grow from 1 ms, doubling, with random jitter.</summary>
    private const int MaxBackoffMilliseconds = 50;

    /// <summary>
    /// Statements each pooled connection keeps prepared: every statement of the store, the transaction's own and the
    /// variants the statuses and batches make, with room to spare.
    /// </summary>
    private const int MaxAutoPrepare = 256;

    private readonly NpgsqlDataSource _dataSource;

    public PostgresDatabase(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);

        // The builder's text holds only the keywords that were given.
        bool IsGiven(string keyword) => builder.ConnectionString.Contains(keyword, StringComparison.OrdinalIgnoreCase);
        if (!IsGiven("Maximum Pool Size"))
        {
            // A write holds its connection for a round trip or two, not for the request: about one connection per
            // core keeps the database busy without queueing requests behind the pool; several servers then share the
            // database's max_connections.
            builder.MaxPoolSize = DefaultMaxPoolSize;
        }

        if (builder.MaxAutoPrepare == 0)
        {
            // The store runs a fixed set of statements: let Npgsql prepare them once per pooled connection.
            builder.MaxAutoPrepare = MaxAutoPrepare;
        }

        if (!IsGiven("No Reset On Close"))
        {
            // The store leaves no state on a connection (no SET, temporary table or lock outlives its operation), so
            // a connection goes back to the pool without the reset statements that would run with its next use.
            builder.NoResetOnClose = true;
        }

        _dataSource = NpgsqlDataSource.Create(builder);
    }

    /// <summary>Connections per server unless the connection string says otherwise.</summary>
    public static int DefaultMaxPoolSize { get; } = Math.Clamp(Environment.ProcessorCount * 2, 8, 64);

    public string MigrationsFolder => "Storage/Postgres/Migrations";

    public string TableExistsSql => "SELECT 1 FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = @name";

    /// <summary>A lock on the version table that only one transaction holds at a time (reads of it go on).</summary>
    public string MigrationLockSql => "LOCK TABLE schema_version IN SHARE ROW EXCLUSIVE MODE";

    /// <summary>
    /// "No key update" leaves the rows' keys to foreign-key checks, so a player whose row one write holds can still be
    /// named by another write's new board.
    /// </summary>
    public string RowLock(string tables) => " FOR NO KEY UPDATE OF " + tables;

    public async Task<T> ReadAsync<T>(Func<ISqlSession, ValueTask<T>> work, CancellationToken cancellationToken = default)
    {
        // A pooled connection opens without looking at the token.
        cancellationToken.ThrowIfCancellationRequested();
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        return await work(new PostgresSession(connection, write: false, cancellationToken)).ConfigureAwait(false);
    }

    public async Task<T> WriteAsync<T>(Func<ISqlSession, ValueTask<T>> work, CancellationToken cancellationToken = default)
    {
        for (var attempt = 1; ; attempt++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            try
            {
                await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
                var session = new PostgresSession(connection, write: true, cancellationToken);
                try
                {
                    var result = await work(session).ConfigureAwait(false);

                    // Not cancelled once the work has run: the write commits or fails as a whole, never in doubt.
                    await session.CommitAsync().ConfigureAwait(false);
                    return result;
                }
                catch
                {
                    await session.RollbackAsync().ConfigureAwait(false);
                    throw;
                }
            }
            catch (PostgresException e) when (attempt < MaxAttempts && IsConflict(e))
            {
                await Task.Delay(Random.Shared.Next(1, Math.Min(MaxBackoffMilliseconds, 1 << attempt) + 1), cancellationToken).ConfigureAwait(false);
            }
        }
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    /// <summary>
    /// A conflict that running the write again resolves. Serialization failures come only from a database whose
    /// default isolation is stronger than read committed (the implicit transactions of one-round-trip writes take it).
    /// </summary>
    private static bool IsConflict(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation;
}
