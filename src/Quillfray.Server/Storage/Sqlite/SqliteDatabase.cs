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

    private readonly string _path;
    private readonly string _connectionString;
    private readonly TimeSpan _busyTimeout;
    private readonly ConcurrentBag<SqliteSession> _readers = [];
    private readonly BlockingCollection<WriteOperation> _writes = [];
    private readonly SqliteSession _writer;
    private readonly TaskCompletionSource _writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _checkpointLoop;
    private int _disposed;

    /// <summary>
    /// Opens (creating when missing) the database at <paramref name="path"/> and checks that it can take the write
    /// lock; throws <see cref="StoreUnavailableException"/> naming the file and the cause when it cannot.
    /// </summary>
    /// <param name="path">The database file.</param>
    /// <param name="busyTimeout">How long a write waits for a write lock another process holds (whole seconds, at least one).</param>
    public SqliteDatabase(string path, TimeSpan busyTimeout)
    {
        _path = Path.GetFullPath(path);
        _busyTimeout = busyTimeout;

        // The library retries a busy statement for the command time-out on top of SQLite's own busy time-out: making
        // both the same bounds a statement's wait by the setting instead of the library's 30 s.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            _writer = OpenWriter();
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw Unavailable(ex);
        }

        new Thread(RunWriter) { IsBackground = true, Name = "Quillfray SQLite writer" }.Start();
        _checkpointLoop = Task.Run(RunCheckpointsAsync);
    }

    public string MigrationsFolder => "Storage/Sqlite/Migrations";

    public string TableExistsSql => "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = @name";

    /// <summary>Nothing: the single writer runs writes one at a time.</summary>
    public string RowLock(string tables) => "";

    public string? MigrationLockSql => null;

    /// <summary>Runs <paramref name="work"/> on a read connection.</summary>
    public async Task<T> ReadAsync<T>(Func<ISqlSession, ValueTask<T>> work, CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        cancellationToken.ThrowIfCancellationRequested();

        if (!_readers.TryTake(out var session))
        {
            session = new SqliteSession(_connectionString, writer: false, _busyTimeout);
        }

        try
        {
            return await work(session).ConfigureAwait(false);
        }
        finally
        {
            _readers.Add(session);

            // A read that ran while the database was disposed puts its connection back after the pool was emptied.
            if (Volatile.Read(ref _disposed) != 0)
            {
                CloseReaders();
            }
        }
    }

    /// <summary>Queues <paramref name="work"/> for the writer; the task completes once it is committed.</summary>
    public Task<T> WriteAsync<T>(Func<ISqlSession, ValueTask<T>> work, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled<T>(cancellationToken);
        }

        var operation = new WriteOperation<T>(work, cancellationToken);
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
        CloseReaders();
    }

    private void CloseReaders()
    {
        while (_readers.TryTake(out var reader))
        {
            reader.Dispose();
        }
    }

    /// <summary>The writer connection in WAL mode, once it has shown that it can take the write lock.</summary>
    private SqliteSession OpenWriter()
    {
        var writer = new SqliteSession(_connectionString, writer: true, _busyTimeout);
        try
        {
            writer.Execute("PRAGMA journal_mode = WAL");
            writer.Execute("PRAGMA wal_autocheckpoint = 0");
            writer.Execute("BEGIN IMMEDIATE");
            writer.Execute("ROLLBACK");
            return writer;
        }
        catch
        {
            writer.Dispose();
            throw;
        }
    }

    /// <summary>The failure as this database's own error, naming the file and what keeps it from being used.</summary>
    private StoreUnavailableException Unavailable(Exception error)
    {
        var code = (error as SqliteException)?.SqliteErrorCode;
        if (code is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED)
        {
            return new StoreBusyException(
                $"The database {_path} is locked by another process (waited {_busyTimeout.TotalSeconds:0} s for its write lock).", error);
        }

        var cause = code switch
        {
            SQLitePCL.raw.SQLITE_READONLY => "it is read-only (check the permissions of the file and of its folder)",
            SQLitePCL.raw.SQLITE_CANTOPEN => "it cannot be opened or created (check that its folder exists and is writable)",
            SQLitePCL.raw.SQLITE_NOTADB => "the file is not a database",
            SQLitePCL.raw.SQLITE_FULL => "the disk is full",
            _ => error.Message,
        };
        return new StoreUnavailableException($"The database {_path} cannot be used: {cause} ({error.Message}).", error);
    }

    /// <summary>
    /// Copies committed pages from the WAL into the database file once a second on a connection of its own, so
    /// commits do not stall on large checkpoints (automatic checkpoints are off on the writer).
    /// </summary>
    private async Task RunCheckpointsAsync()
    {
        using var session = new SqliteSession(_connectionString, writer: true, _busyTimeout);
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
                AddUnlessCancelled(batch, first);
                while (batch.Count < MaxBatch && _writes.TryTake(out var next))
                {
                    AddUnlessCancelled(batch, next);
                }

                if (batch.Count > 0)
                {
                    RunBatch(batch);
                }
            }
        }
        finally
        {
            _writerDone.SetResult();
        }
    }

    /// <summary>
    /// Runs the whole batch in one transaction. Should an operation fail, the batch is rolled back and every
    /// operation runs again in a transaction of its own, so a failure stays with the operation that caused it. When
    /// the write lock cannot be taken (another process holds it past the busy time-out, or the file turned
    /// read-only), the batch and every write queued meanwhile fail at once: each write waits at most one time-out.
    /// </summary>
    private void RunBatch(List<WriteOperation> batch)
    {
        if (batch.Count > 1)
        {
            if (!TryBegin(out var lockError))
            {
                FailWithQueued(batch, lockError);
                return;
            }

            if (TryRunAndCommit(batch, out _))
            {
                batch.ForEach(operation => operation.Complete());
                return;
            }
        }

        for (var i = 0; i < batch.Count; i++)
        {
            if (!TryBegin(out var lockError))
            {
                FailWithQueued(batch[i..], lockError);
                return;
            }

            if (TryRunAndCommit([batch[i]], out var error))
            {
                batch[i].Complete();
            }
            else
            {
                batch[i].Fail(error);
            }
        }
    }

    /// <summary>A write whose caller gave up while it was queued is cancelled instead of run.</summary>
    private static void AddUnlessCancelled(List<WriteOperation> batch, WriteOperation operation)
    {
        if (!operation.TryCancel())
        {
            batch.Add(operation);
        }
    }

    private void FailWithQueued(List<WriteOperation> operations, Exception error)
    {
        operations.ForEach(operation => operation.Fail(error));
        while (_writes.TryTake(out var queued))
        {
            queued.Fail(error);
        }
    }

    private bool TryBegin([NotNullWhen(false)] out Exception? error)
    {
        try
        {
            _writer.Execute("BEGIN IMMEDIATE");
            error = null;
            return true;
        }
        catch (SqliteException ex)
        {
            error = Unavailable(ex);
            return false;
        }
    }

    /// <summary>Runs the operations inside the transaction <see cref="TryBegin"/> opened and commits it, or rolls it back.</summary>
    private bool TryRunAndCommit(IReadOnlyList<WriteOperation> operations, [NotNullWhen(false)] out Exception? error)
    {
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
            error = ex is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_FULL or SQLitePCL.raw.SQLITE_BUSY }
                ? Unavailable(ex)
                : ex;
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
        /// <summary>Cancels the operation when its token asks for it; false when it is to run.</summary>
        public abstract bool TryCancel();

        public abstract void Run(ISqlSession session);

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    private sealed class WriteOperation<T>(Func<ISqlSession, ValueTask<T>> work, CancellationToken cancellationToken) : WriteOperation
    {
        private readonly TaskCompletionSource<T> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _completion.Task;

        public override bool TryCancel() => cancellationToken.IsCancellationRequested && _completion.TrySetCanceled(cancellationToken);

        public override void Run(ISqlSession session)
        {
            // Every call of a SQLite session completes before it returns, so the work has completed too.
            var pending = work(session);
            _result = pending.IsCompleted
                ? pending.GetAwaiter().GetResult()
                : throw new InvalidOperationException("A SQLite write must wait on nothing but its session.");
        }

        public override void Complete() => _completion.TrySetResult(_result!);

        public override void Fail(Exception error) => _completion.TrySetException(error);
    }
}
