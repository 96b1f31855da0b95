using Npgsql;

namespace Quillfray.Server.Tests.Storage;

/// <summary>
/// A fresh schema in the test database named by <see cref="Variable"/>, dropped with everything in it on dispose:
/// a test that works in it neither sees other tests' rows nor leaves any behind.
/// </summary>
public sealed class PostgresTestSchema : IDisposable
{
    public const string Variable = "QUILLFRAY_TEST_POSTGRES";

    private readonly string _schema = "quillfray_test_" + Guid.NewGuid().ToString("N");

    public PostgresTestSchema()
    {
        Execute($"CREATE SCHEMA {_schema}");
        ConnectionString = new NpgsqlConnectionStringBuilder(ServerConnectionString) { SearchPath = _schema }.ConnectionString;
    }

    /// <summary>Connects to the test database with this schema first on the search path.</summary>
    public string ConnectionString { get; }

    private static string ServerConnectionString => Environment.GetEnvironmentVariable(Variable)
        ?? throw new InvalidOperationException($"{Variable} is not set.");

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
