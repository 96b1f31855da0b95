using Npgsql;
using Quillfray.Server.Storage;
using Quillfray.Server.Storage.Postgres;

namespace Quillfray.Server.Tests.Storage;

/// <summary>
/// The store contract against PostgreSQL (the database named by <see cref="Variable"/>). Each test gets a schema of
/// its own, dropped afterwards, so tests neither see each other's rows nor leave any behind.
/// </summary>
[RequiresEnvironmentVariable(Variable)]
public sealed class PostgresStoreTests : StoreContractTests, IDisposable
{
    public const string Variable = "QUILLFRAY_TEST_POSTGRES";

    private readonly string _schema = "quillfray_test_" + Guid.NewGuid().ToString("N");

    private static string ServerConnectionString => Environment.GetEnvironmentVariable(Variable)
        ?? throw new InvalidOperationException($"{Variable} is not set.");

    protected override Task<IStore> CreateStoreAsync()
    {
        Execute($"CREATE SCHEMA {_schema}");
        var connection = new NpgsqlConnectionStringBuilder(ServerConnectionString) { SearchPath = _schema };
        return Task.FromResult<IStore>(new PostgresStore(connection.ConnectionString));
    }

    // xUnit disposes a test class after its asynchronous clean-up, so the store is closed by now.
    public void Dispose() => Execute($"DROP SCHEMA IF EXISTS {_schema} CASCADE");

    // The schema name is made here from a GUID, never from input: DDL cannot take it as a parameter.
    private static void Execute(string ddl)
    {
        using var connection = new NpgsqlConnection(ServerConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand(ddl, connection);
        command.ExecuteNonQuery();
    }
}
