using Npgsql;

namespace Quillfray.Bench.Server;

/// <summary>A fresh PostgreSQL schema for one bench run, dropped with its tables on dispose.</summary>
internal sealed class BenchSchema : IDisposable
{
    private readonly string _serverConnectionString;
    private readonly string _name;

    private BenchSchema(string serverConnectionString, string name)
    {
        _serverConnectionString = serverConnectionString;
        _name = name;
        ConnectionString = new NpgsqlConnectionStringBuilder(serverConnectionString) { SearchPath = name }.ConnectionString;
    }

    public string ConnectionString { get; }

    public static BenchSchema Create(string serverConnectionString)
    {
        var schema = new BenchSchema(serverConnectionString, "quillfray_bench_" + Guid.NewGuid().ToString("N"));
        schema.Execute($"CREATE SCHEMA {schema._name}");
        return schema;
    }

    public void Dispose() => Execute($"DROP SCHEMA IF EXISTS {_name} CASCADE");

    // The schema name is made here from a GUID, never from input: DDL cannot take it as a parameter.
    private void Execute(string ddl)
    {
        using var connection = new NpgsqlConnection(_serverConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand(ddl, connection);
        command.ExecuteNonQuery();
    }
}
