namespace Quillfray.Server.Storage.Sqlite;

/// <summary>The embedded store: one SQLite file in WAL mode (see <see cref="SqliteDatabase"/> for the write path).</summary>
public sealed class SqliteStore : SqlStore
{
    /// <summary>Opens (creating when missing) the database file at <paramref name="path"/>.</summary>
    public SqliteStore(string path)
        : base(new SqliteDatabase(path))
    {
    }
}
