namespace Quillfray.Server.Storage.Sqlite;

/// <summary>The embedded store: one SQLite file in WAL mode (see <see cref="SqliteDatabase"/> for the write path).</summary>
public sealed class SqliteStore : SqlStore
{
    /// <summary>The time-out a store opened without one waits for another process's write lock.</summary>
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Opens (creating when missing) the database file at <paramref name="path"/>; a write waits at most
    /// <paramref name="busyTimeout"/> (default 5 s) for a write lock another process holds, then fails with
    /// <see cref="StoreBusyException"/>.
    /// </summary>
    public SqliteStore(string path, TimeSpan? busyTimeout = null)
        : base(new SqliteDatabase(path, busyTimeout ?? DefaultBusyTimeout))
    {
    }
}
