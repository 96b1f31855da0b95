/*
 * Runs SqliteDatabase against a real file in a temporary directory and checks how it behaves when
 * something goes wrong: one write of a batch throws, another connection holds the write lock, the
 * database is already disposed, or the path cannot be created. The tests send work through
 * WriteAsync and ReadAsync and judge the outcome by the exception, the row count and, where a
 * leaked connection matters, the files the process still has open. HoldWriteLockAsync plays the
 * competing process; its connection must be disposed before open files are counted.
 */
using Microsoft.Data.Sqlite;
using Quillfray.Server.Storage;
using Quillfray.Server.Storage.Sqlite;

namespace Quillfray.Server.Tests.Storage;

public sealed class SqliteDatabaseTests : IDisposable
{
    private readonly TempDirectory _directory = new();

    private string DbPath => Path.Combine(_directory.Path, "db.sqlite");

    [Fact]
    public async Task A_failing_write_fails_alone_and_the_others_of_its_batch_commit()
    {
        // The inner block disposes the database before it is opened again below, so the second
        // count comes from what was committed to the file.
        await using (var db = new SqliteDatabase(DbPath, SqliteStore.DefaultBusyTimeout))
        {
            await db.WriteAsync(s => s.ExecuteAsync("CREATE TABLE t (id INTEGER PRIMARY KEY)"));

            // Nothing is awaited here, so the 50 writes are pending together and can share a
            // batch. ToList matters: a lazy Select would submit new writes each time it is
            // enumerated.
            var writes = Enumerable.Range(1, 50)
                .Select(i => db.WriteAsync(s => i == 25 ? throw new InvalidOperationException("refused") : s.ExecuteAsync("INSERT INTO t (id) VALUES (@i)", ("@i", i))))
                .ToList();

            // The range starts at 1, so the refused write i = 25 sits at index 24. The other 49
            // tasks must succeed on their own.
            await Assert.ThrowsAsync<InvalidOperationException>(() => writes[24]);
            await Task.WhenAll(writes.Where((_, index) => index != 24));
            Assert.Equal(49L, await db.ReadAsync(s => s.ScalarAsync("SELECT COUNT(*) FROM t")));
        }

        await using var reopened = new SqliteDatabase(DbPath, SqliteStore.DefaultBusyTimeout);
        Assert.Equal(49L, await reopened.ReadAsync(s => s.ScalarAsync("SELECT COUNT(*) FROM t")));
    }

    [Fact]
    public async Task Writes_under_a_write_lock_held_elsewhere_fail_busy_within_the_time_out_together_and_reads_go_on()
    {
        await using var db = new SqliteDatabase(DbPath, TimeSpan.FromSeconds(1));
        await db.WriteAsync(s => s.ExecuteAsync("CREATE TABLE t (id INTEGER PRIMARY KEY)"));
        await db.WriteAsync(s => s.ExecuteAsync("INSERT INTO t (id) VALUES (1)"));
        // The lock is taken after the table and row 1 are written; taken earlier, it would make
        // the set-up itself fail busy.
        await using var other = await HoldWriteLockAsync();

        var writes = Enumerable.Range(2, 5).Select(i => db.WriteAsync(s => s.ExecuteAsync("INSERT INTO t (id) VALUES (@i)", ("@i", i)))).ToList();
        var read = await db.ReadAsync(s => s.ScalarAsync("SELECT COUNT(*) FROM t"));

        // The library alone would retry each write for its 30 s command time-out, one write after another.
        var all = Task.WhenAll(writes);
        // The 15 s limit lies between the 1 s busy time-out and the library's 30 s. If the writes
        // hang longer, WaitAsync throws a TimeoutException and the assertion fails.
        await Assert.ThrowsAsync<StoreBusyException>(() => all.WaitAsync(TimeSpan.FromSeconds(15)));
        // Awaiting WhenAll surfaces one exception, so the tasks are inspected one by one to show
        // that all five failed as busy.
        Assert.All(writes, write => Assert.IsType<StoreBusyException>(write.Exception?.InnerException));
        Assert.Contains(DbPath, writes[0].Exception!.InnerException!.Message, StringComparison.Ordinal);
        Assert.Equal(1L, read);

        // Closing the connection rolls back its open transaction and frees the lock; the next
        // write shows that the database recovers from the busy failures.
        await other.DisposeAsync();
        Assert.Equal(1, await db.WriteAsync(s => s.ExecuteAsync("INSERT INTO t (id) VALUES (9)")));
    }

    [Fact]
    public async Task A_read_after_disposal_is_refused_and_leaves_no_connection_open()
    {
        var db = new SqliteDatabase(DbPath, SqliteStore.DefaultBusyTimeout);
        // This read makes the database open a connection first; without it the count of open files
        // at the end would prove little.
        await db.ReadAsync(s => s.ScalarAsync("SELECT 1"));
        await db.DisposeAsync();

        await Assert.ThrowsAsync<ObjectDisposedException>(() => db.ReadAsync(s => s.ScalarAsync("SELECT 1")));
        Assert.Equal(0, OpenFilesOf(DbPath));
    }

    [Fact]
    public async Task A_locked_database_fails_to_open_naming_file_and_cause_and_its_writer_connection_is_closed()
    {
        await using (var create = new SqliteDatabase(DbPath, SqliteStore.DefaultBusyTimeout))
        {
            await create.WriteAsync(s => s.ExecuteAsync("CREATE TABLE t (id INTEGER PRIMARY KEY)"));
        }

        // Not an await using: the lock must be held while the constructor runs and be gone before
        // the open files are counted.
        var other = await HoldWriteLockAsync();

        // The constructor throws, so the caller gets no object to dispose. Any connection it had
        // opened must be closed by the constructor itself.
        var error = Assert.Throws<StoreBusyException>(() => new SqliteDatabase(DbPath, TimeSpan.FromSeconds(1)));

        // SQLite closes a file only once no connection of the process holds a lock on it.
        await other.DisposeAsync();
        Assert.Contains(DbPath, error.Message, StringComparison.Ordinal);
        Assert.Contains("locked by another process", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, OpenFilesOf(DbPath));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_fails_naming_the_path_and_the_cause()
    {
        // A plain file stands where a folder is needed, so creating "data" beneath it fails
        // whatever rights the test runs with.
        var blocker = Path.Combine(_directory.Path, "a-file");
        File.WriteAllText(blocker, "not a folder");
        var path = Path.Combine(blocker, "data", "quillfray.db");

        var error = Assert.ThrowsAny<StoreUnavailableException>(() => new SqliteDatabase(path, SqliteStore.DefaultBusyTimeout));

        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        Assert.Contains("cannot be used", error.Message, StringComparison.Ordinal);
    }

    public void Dispose() => _directory.Dispose();

    /// <summary>Another process's connection in the middle of a write transaction.</summary>
    private async Task<SqliteConnection> HoldWriteLockAsync()
    {
        // Without pooling, disposing really closes the file; a pooled connection would keep its
        // handle and spoil the OpenFilesOf counts.
        var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // IMMEDIATE takes the write lock at once, whereas a plain BEGIN would wait for the first
        // write statement.
        command.CommandText = "BEGIN IMMEDIATE";
        await command.ExecuteNonQueryAsync();
        return connection;
    }

    /// <summary>How many of this process's open files are the database or its WAL and shared-memory files.</summary>
    private static int OpenFilesOf(string path) =>
        Directory.GetFiles("/proc/self/fd").Count(fd => new FileInfo(fd).LinkTarget is { } target && target.StartsWith(path, StringComparison.Ordinal));
}
