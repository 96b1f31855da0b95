using Quillfray.Server.Storage;
using Quillfray.Server.Storage.Sqlite;

namespace Quillfray.Server.Tests.Storage;

public sealed class SqliteStoreTests : StoreContractTests, IDisposable
{
    private readonly TempDirectory _directory = new();

    protected override Task<IStore> CreateStoreAsync() =>
        Task.FromResult<IStore>(new SqliteStore(Path.Combine(_directory.Path, "store.db")));

    public void Dispose() => _directory.Dispose();
}
