using Quillfray.Server.Storage;
using Quillfray.Server.Storage.Postgres;

namespace Quillfray.Server.Tests.Storage;

/// <summary>The store contract against PostgreSQL, each test in a schema of its own.</summary>
[RequiresEnvironmentVariable(PostgresTestSchema.Variable)]
public sealed class PostgresStoreTests : StoreContractTests, IDisposable
{
    private readonly List<PostgresTestSchema> _others = [];
    private PostgresTestSchema? _schema;

    protected override Task<IStore> CreateStoreAsync()
    {
        _schema = new PostgresTestSchema();
        return Task.FromResult<IStore>(new PostgresStore(_schema.ConnectionString));
    }

    protected override (Func<ISqlDatabase> OpenDatabase, Func<IStore> OpenStore) CreateEmptyDatabase()
    {
        var schema = new PostgresTestSchema();
        _others.Add(schema);
        return (() => new PostgresDatabase(schema.ConnectionString), () => new PostgresStore(schema.ConnectionString));
    }

    protected override ISqlDatabase OpenStoreDatabase() => new PostgresDatabase(_schema!.ConnectionString);

    [StoreFact]
    public async Task Servers_starting_together_migrate_one_schema_once()
    {
        using var shared = new PostgresTestSchema();
        var stores = Enumerable.Range(0, 4).Select(_ => new PostgresStore(shared.ConnectionString)).ToList();
        try
        {
            await Task.WhenAll(stores.Select(store => store.MigrateAsync()));

            var newest = await Store.GetSchemaVersionAsync();
            Assert.All(await Task.WhenAll(stores.Select(store => store.GetSchemaVersionAsync())), version => Assert.Equal(newest, version));
        }
        finally
        {
            foreach (var store in stores)
            {
                await store.DisposeAsync();
            }
        }
    }

    // xUnit disposes a test class after its asynchronous clean-up, so the store is closed by now.
    public void Dispose()
    {
        _schema?.Dispose();
        _others.ForEach(schema => schema.Dispose());
    }
}
