using Quillfray.Server.Storage;
using Quillfray.Server.Storage.Postgres;

namespace Quillfray.Server.Tests.Storage;

/// <summary>The store contract against PostgreSQL, each test in a schema of its own.</summary>
[RequiresEnvironmentVariable(PostgresTestSchema.Variable)]
public sealed class PostgresStoreTests : StoreContractTests, IDisposable
{
    private PostgresTestSchema? _schema;

    protected override Task<IStore> CreateStoreAsync()
    {
        _schema = new PostgresTestSchema();
        return Task.FromResult<IStore>(new PostgresStore(_schema.ConnectionString));
    }

    // xUnit disposes a test class after its asynchronous clean-up, so the store is closed by now.
    public void Dispose() => _schema?.Dispose();
}
