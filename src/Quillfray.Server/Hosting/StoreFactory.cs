using Quillfray.Server.Configuration;
using Quillfray.Server.Storage;
using Quillfray.Server.Storage.Postgres;
using Quillfray.Server.Storage.Sqlite;

namespace Quillfray.Server.Hosting;

/// <summary>Opens the store the settings name: PostgreSQL for a connection string, otherwise a SQLite file.</summary>
public static class StoreFactory
{
    public static IStore Open(ServerSettings settings) =>
        settings.UsesPostgres ? new PostgresStore(settings.Db) : new SqliteStore(settings.SqlitePath, TimeSpan.FromSeconds(settings.BusyTimeoutSeconds));
}
