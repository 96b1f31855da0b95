namespace Quillfray.Server.Storage.Postgres;

/// <summary>The deployment store: PostgreSQL, for servers that share one database behind a load balancer.</summary>
public sealed class PostgresStore : SqlStore
{
    /// <summary>Connects with a connection string in either form <see cref="PostgresConnectionString"/> accepts.</summary>
    public PostgresStore(string connectionString)
        : base(new PostgresDatabase(PostgresConnectionString.ToKeywords(connectionString)))
    {
    }
}
