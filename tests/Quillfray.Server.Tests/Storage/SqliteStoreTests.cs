/*
 * Runs the shared store contract on SQLite by supplying its stores and databases from files in a
 * temporary directory, and adds a test of how many reports and devices are kept per player.
 * CreateStoreAsync and OpenStoreDatabase must name the same file, because tests write through the
 * store and then read its tables directly.
 */
using Quillfray.Server.Storage;
using Quillfray.Server.Storage.Sqlite;

namespace Quillfray.Server.Tests.Storage;


public sealed class SqliteStoreTests : StoreContractTests, IDisposable
{
    private readonly TempDirectory _directory = new();

    protected override Task<IStore> CreateStoreAsync() =>
        Task.FromResult<IStore>(new SqliteStore(Path.Combine(_directory.Path, "store.db")));

    protected override (Func<ISqlDatabase> OpenDatabase, Func<IStore> OpenStore) CreateEmptyDatabase()
    {
        // Both functions capture one path, so a test can prepare the file as a bare database and
        // then open it as a store.
        var path = Path.Combine(_directory.Path, "another.db");
        return (() => new SqliteDatabase(path, SqliteStore.DefaultBusyTimeout), () => new SqliteStore(path));
    }

    protected override ISqlDatabase OpenStoreDatabase() => new SqliteDatabase(Path.Combine(_directory.Path, "store.db"), SqliteStore.DefaultBusyTimeout);

    [Fact]
    public async Task Only_each_players_latest_reports_and_devices_are_kept()
    {
        // Five rounds more than the action log limit: logs 0 to 4 must be dropped, which leaves
        // "log 5" as the oldest.
        for (var i = 0; i < StoreLimits.ActionLogsPerPlayer + 5; i++)
        {
            await Store.AddActionLogAsync(new ActionLog(7, $"log {i}", T0));
            await Store.AddErrorReportAsync(new ErrorReport(7, "1", $"error {i}", "", "1", T0));
            await Store.SaveDeviceInfoAsync(new DeviceInfo(7, "b", "v", $"device {i}", "n", "m", "t", "os", T0.AddSeconds(i)));
        }

        await Store.AddActionLogAsync(new ActionLog(8, "another player", T0));
        // The store is closed before its file is read directly; the base class disposes it a
        // second time after the test.
        await Store.DisposeAsync();

        await using var db = OpenStoreDatabase();
        Assert.Equal((long)StoreLimits.ActionLogsPerPlayer, await db.ReadAsync(s => s.ScalarAsync("SELECT COUNT(*) FROM action_logs WHERE user_id = 7")));
        Assert.Equal("log 5", await db.ReadAsync(s => s.ScalarAsync("SELECT actions FROM action_logs WHERE user_id = 7 ORDER BY id LIMIT 1")));
        Assert.Equal(25L, await db.ReadAsync(s => s.ScalarAsync("SELECT COUNT(*) FROM error_reports WHERE user_id = 7")));
        Assert.Equal((long)StoreLimits.DevicesPerPlayer, await db.ReadAsync(s => s.ScalarAsync("SELECT COUNT(*) FROM device_infos WHERE user_id = 7")));
        Assert.Equal(1L, await db.ReadAsync(s => s.ScalarAsync("SELECT COUNT(*) FROM action_logs WHERE user_id = 8")));
    }

    public void Dispose() => _directory.Dispose();
}
