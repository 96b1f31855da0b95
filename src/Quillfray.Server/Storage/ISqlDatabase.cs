namespace Quillfray.Server.Storage;

/// <summary>
/// A database the shared store logic (<see cref="SqlStore"/>) runs on. A write runs as one atomic operation,
/// isolated from every other write as if writes ran one at a time, and its task completes only once it is durably
/// committed; a write may be run again from the start when the database asks for a retry, so its work must only act
/// through the session. A read sees every committed write.
/// </summary>
public interface ISqlDatabase : IAsyncDisposable
{
    /// <summary>The embedded folder of this database's migration scripts.</summary>
    string MigrationsFolder { get; }

    /// <summary>A query with the parameter "@name" that returns a row when that table exists.</summary>
    string TableExistsSql { get; }

    /// <summary>Runs <paramref name="work"/> on a read connection; a cancelled token stops it before it starts.</summary>
    Task<T> ReadAsync<T>(Func<ISqlSession, ValueTask<T>> work, CancellationToken cancellationToken = default);

    /// <summary>
    /// Runs <paramref name="work"/> as one write; the task completes once it is committed. A token cancelled before
    /// the write starts cancels it (nothing is written); once it runs, it commits or fails as a whole.
    /// </summary>
    Task<T> WriteAsync<T>(Func<ISqlSession, ValueTask<T>> work, CancellationToken cancellationToken = default);
}
