namespace Quillfray.Server.Storage;

/// <summary>
/// A database the shared store logic (<see cref="SqlStore"/>) runs on. A write runs as one atomic operation and its
/// task completes only once it is durably committed. Each of its statements sees every write committed before the
/// statement ran; a write that decides from rows it read locks them (<see cref="RowLock"/>), so writes that depend on
/// the same rows run one after the other. A write may be run again from the start when the database asks for a
/// retry, so its work must only act through the session. A read sees every committed write.
/// </summary>
public interface ISqlDatabase : IAsyncDisposable
{
    /// <summary>The embedded folder of this database's migration scripts.</summary>
    string MigrationsFolder { get; }

    /// <summary>A query with the parameter "@name" that returns a row when that table exists.</summary>
    string TableExistsSql { get; }

    /// <summary>
    /// The clause that ends a SELECT of a write to lock the rows it reads of <paramref name="tables"/> (the names or
    /// aliases of its FROM clause, separated by commas) until the write commits; empty where writes run one at a time
    /// anyway. Locks are taken in the order the statements run: a write locks its player's row before anything else.
    /// </summary>
    string RowLock(string tables);

    /// <summary>A statement that holds every other migration back until this one commits, or null where writes run one at a time anyway.</summary>
    string? MigrationLockSql { get; }

    /// <summary>Runs <paramref name="work"/> on a read connection; a cancelled token stops it before it starts.</summary>
    Task<T> ReadAsync<T>(Func<ISqlSession, ValueTask<T>> work, CancellationToken cancellationToken = default);

    /// <summary>
    /// Runs <paramref name="work"/> as one write; the task completes once it is committed. A token cancelled before
    /// the write starts cancels it (nothing is written); once it runs, it commits or fails as a whole.
    /// </summary>
    Task<T> WriteAsync<T>(Func<ISqlSession, ValueTask<T>> work, CancellationToken cancellationToken = default);
}
