using Quillfray.Server.Storage.Sqlite;

namespace Quillfray.Server.Tests.Storage;

public sealed class SqliteDatabaseTests : IDisposable
{
    private readonly TempDirectory _directory = new();

    [Fact]
    public async Task A_failing_write_fails_alone_and_the_others_of_its_batch_commit()
    {
        await using (var db = new SqliteDatabase(Path.Combine(_directory.Path, "db.sqlite")))
        {
            await db.WriteAsync(s => s.Execute("CREATE TABLE t (id INTEGER PRIMARY KEY)"));

            var writes = Enumerable.Range(1, 50)
                .Select(i => db.WriteAsync(s => i == 25 ? throw new InvalidOperationException("refused") : s.Execute("INSERT INTO t (id) VALUES (@i)", ("@i", i))))
                .ToList();

            await Assert.ThrowsAsync<InvalidOperationException>(() => writes[24]);
            await Task.WhenAll(writes.Where((_, index) => index != 24));
            Assert.Equal(49L, await db.ReadAsync(s => s.Scalar("SELECT COUNT(*) FROM t")));
        }

        await using var reopened = new SqliteDatabase(Path.Combine(_directory.Path, "db.sqlite"));
        Assert.Equal(49L, await reopened.ReadAsync(s => s.Scalar("SELECT COUNT(*) FROM t")));
    }

    public void Dispose() => _directory.Dispose();
}
