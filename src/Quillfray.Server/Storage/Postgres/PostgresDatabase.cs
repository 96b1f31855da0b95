using System.Data;
using Npgsql;

namespace Quillfray.Server.Storage.Postgres;

/// <summary>
/// PostgreSQL through a pooled <see cref="NpgsqlDataSource"/>. Each write is one SERIALIZABLE transaction, so writes
/// behave as if they ran one at a time (as on the embedded store's single writer); a transaction that PostgreSQL
/// aborts for a conflict with a concurrent one (serialization failure, deadlock, or a unique key taken meanwhile)
/// is run again from the start after a short random pause (exponential backoff). Commits are durable before the task completes (PostgreSQL's synchronous commit).
/// </summary>
internal sealed class PostgresDatabase : ISqlDatabase
{
    private const int MaxAttempts = 30;

    /// <summary>The longest pause before a retry; pauses grow from 1 ms, doubling, with random jitter.</summary>
    private const int MaxBackoffMilliseconds = 50;

    /// <summary>Connections per server unless the connection string says otherwise: several servers share the database's limit.</summary>
    private const int DefaultMaxPoolSize = 32;

    private readonly NpgsqlDataSource _dataSource;

    public PostgresDatabase(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);

        // The builder's text holds only the keywords that were given.
        if (!builder.ConnectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase))
        {
            builder.MaxPoolSize = DefaultMaxPoolSize;
        }

        if (builder.MaxAutoPrepare == 0)
        {
            // The store runs a fixed set of statements: let Npgsql prepare them once per pooled connection.
            builder.MaxAutoPrepare = 64;
        }

        _dataSource = NpgsqlDataSource.Create(builder);
    }

    public string MigrationsFolder => "Storage/Postgres/Migrations";

    public string TableExistsSql => "SELECT 1 FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = @name";

    public async Task<T> ReadAsync<T>(Func<ISqlSession, ValueTask<T>> work, CancellationToken cancellationToken = default)
    {
        // A pooled connection opens without looking at the token.
        cancellationToken.ThrowIfCancellationRequested();
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        return await work(new PostgresSession(connection, null, cancellationToken)).ConfigureAwait(false);
    }

    public async Task<T> WriteAsync<T>(Func<ISqlSession, ValueTask<T>> work, CancellationToken cancellationToken = default)
    {
        for (var attempt = 1; ; attempt++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            try
            {
                await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
                await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.Serializable, cancellationToken).ConfigureAwait(false);
                var result = await work(new PostgresSession(connection, transaction, cancellationToken)).ConfigureAwait(false);
                await transaction.CommitAsync().ConfigureAwait(false);
                return result;
            }
            catch (PostgresException e) when (attempt < MaxAttempts && IsConflict(e))
            {
                await Task.Delay(Random.Shared.Next(1, Math.Min(MaxBackoffMilliseconds, 1 << attempt) + 1), cancellationToken).ConfigureAwait(false);
            }
        }
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    private static bool IsConflict(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation;
}
