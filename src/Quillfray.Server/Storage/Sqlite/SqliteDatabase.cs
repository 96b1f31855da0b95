using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Data.Sqlite;

namespace Quillfray.Server.Storage.Sqlite;

/// <summary>
/// SQLite in WAL mode with one writer and a pool of readers. Writes are queued to the single writer connection,
/// which runs every queued write of a moment in one transaction (a failing write is retried alone, so it fails
/// alone) and commits with <c>synchronous = FULL</c>: one sync covers the whole batch, and no write's task completes
/// before its commit. Reads run on pooled read-only connections and see every committed write.
/// </summary>
internal sealed class SqliteDatabase : ISqlDatabase
{
    private const int MaxBatch = 256;

    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromSeconds(1);

    private readonly string _connectionString;
    private readonly ConcurrentBag<SqliteSession> _readers = [];
    private readonly BlockingCollection<WriteOperation> _writes = [];
    private readonly SqliteSession _writer;
    private readonly TaskCompletionSource _writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _checkpointLoop;
    private int _disposed;

    public SqliteDatabase(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        _writer = new SqliteSession(_connectionString, writer: true);
        _writer.Execute("PRAGMA journal_mode = WAL");
        _writer.Execute("PRAGMA wal_autocheckpoint = 0");
        new Thread(RunWriter) { IsBackground = true, Name = "Quillfray SQLite writer" }.Start();
        _checkpointLoop = Task.Run(RunCheckpointsAsync);
    }

    public string MigrationsFolder => "Storage/Sqlite/Migrations";

    public string TableExistsSql => "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = @name";

    /// <summary>Runs <paramref name="work"/> on a read connection.</summary>
    public Task<T> ReadAsync<T>(Func<ISqlSession, T> work)
    {
        if (!_readers.TryTake(out var session))
        {
            session = new SqliteSession(_connectionString, writer: false);
        }

        try
        {
            return Task.FromResult(work(session));
        }
        finally
        {
            _readers.Add(session);
        }
    }

    /// <summary>Queues <paramref name="work"/> for the writer; the task completes once it is committed.</summary>
    public Task<T> WriteAsync<T>(Func<ISqlSession, T> work)
    {
        var operation = new WriteOperation<T>(work);
        try
        {
            _writes.Add(operation);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteDatabase));
        }

        return operation.Task;
    }

    /// <summary>Finishes the queued writes, folds the WAL into the database file and closes every connection; only the first call acts.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        await _stopping.CancelAsync().ConfigureAwait(false);
        await _checkpointLoop.ConfigureAwait(false);
        _stopping.Dispose();
        _writes.CompleteAdding();
        await _writerDone.Task.ConfigureAwait(false);
        _writes.Dispose();
        TryCheckpoint(_writer, "TRUNCATE");
        _writer.Dispose();
        while (_readers.TryTake(out var reader))
        {
            reader.Dispose();
        }
    }

    /// <summary>
    /// Copies committed pages from the WAL into the database file once a second on a connection of its own, so
    /// commits do not stall on large checkpoints (automatic checkpoints are off on the writer).
    /// </summary>
    private async Task RunCheckpointsAsync()
    {
        using var session = new SqliteSession(_connectionString, writer: true);
        using var timer = new PeriodicTimer(CheckpointInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token).ConfigureAwait(false))
            {
                // PASSIVE copies the pages without holding up the writer; RESTART then copies the few pages
                // committed meanwhile and waits for the readers to leave the log, so the next commit writes the log
                // from its start again instead of growing it without end under constant load.
                TryCheckpoint(session, "PASSIVE");
                TryCheckpoint(session, "RESTART");
            }
        }
        catch (OperationCanceledException)
        {
            // Disposing: the final checkpoint runs on the writer.
        }
    }

    private static void TryCheckpoint(SqliteSession session, string mode)
    {
        try
        {
            session.Execute($"PRAGMA wal_checkpoint({mode})");
        }
        catch (SqliteException)
        {
            // Busy or locked: the next checkpoint copies these pages.
        }
    }

    /// <summary>
    /// The writer's own thread: it takes every write waiting at that moment (up to a batch) and commits them together.
    /// A thread of its own keeps commits going when the thread pool is busy with requests.
    /// </summary>
    private void RunWriter()
    {
        try
        {
            var batch = new List<WriteOperation>(MaxBatch);
            foreach (var first in _writes.GetConsumingEnumerable())
            {
                batch.Clear();
                batch.Add(first);
                while (batch.Count < MaxBatch && _writes.TryTake(out var next))
                {
                    batch.Add(next);
                }

                RunBatch(batch);
            }
        }
        finally
        {
            _writerDone.SetResult();
        }
    }

    /// <summary>
    /// Runs the whole batch in one transaction. Should an operation fail, the batch is rolled back and every
    /// operation runs again in a transaction of its own, so a failure stays with the operation that caused it.
    /// </summary>
    private void RunBatch(List<WriteOperation> batch)
    {
        if (batch.Count > 1 && TryCommit(batch, out _))
        {
            batch.ForEach(operation => operation.Complete());
            return;
        }

        foreach (var operation in batch)
        {
            if (TryCommit([operation], out var error))
            {
                operation.Complete();
            }
            else
            {
                operation.Fail(error);
            }
        }
    }

    private bool TryCommit(IReadOnlyList<WriteOperation> operations, [NotNullWhen(false)] out Exception? error)
    {
        try
        {
            _writer.Execute("BEGIN IMMEDIATE");
        }
        catch (SqliteException ex)
        {
            error = ex;
            return false;
        }

        try
        {
            foreach (var operation in operations)
            {
                operation.Run(_writer);
            }

            _writer.Execute("COMMIT");
            error = null;
            return true;
        }
        catch (Exception ex)
        {
            TryRollback();
            error = ex;
            return false;
        }
    }

    private void TryRollback()
    {
        try
        {
            _writer.Execute("ROLLBACK");
        }
        catch (SqliteException)
        {
            // Nothing to roll back: the failed commit already ended the transaction.
        }
    }

    private abstract class WriteOperation
    {
        public abstract void Run(ISqlSession session);

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    private sealed class WriteOperation<T>(Func<ISqlSession, T> work) : WriteOperation
    {
        private readonly TaskCompletionSource<T> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _completion.Task;

        public override void Run(ISqlSession session) => _result = work(session);

        public override void Complete() => _completion.TrySetResult(_result!);

        public override void Fail(Exception error) => _completion.TrySetException(error);
    }
}
