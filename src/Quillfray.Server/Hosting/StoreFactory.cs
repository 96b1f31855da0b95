using Quillfray.Server.Configuration;
using Quillfray.Server.Storage;
using Quillfray.Server.Storage.Sqlite;

namespace Quillfray.Server.Hosting;

/// <summary>Opens the store the settings name: PostgreSQL for a connection string, otherwise a SQLite file.</summary>
public static class StoreFactory
{
    public static IStore Open(ServerSettings settings)
    {
        if (settings.UsesPostgres)
        {
            // Hook for the PostgreSQL store (Storage/Postgres), which takes the connection string.
            throw new NotSupportedException("This build has no PostgreSQL store; use a SQLite path for --db.");
        }

        return new SqliteStore(settings.SqlitePath);
    }
}
