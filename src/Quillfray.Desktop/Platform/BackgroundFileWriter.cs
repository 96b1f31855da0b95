using Microsoft.Extensions.Logging;

namespace Quillfray.Desktop.Platform;

/// <summary>
/// Replaces one file off the calling thread: <see cref="Write"/> hands over the new contents and returns at once;
/// a background worker writes them (atomically, through <see cref="AtomicFile"/>). Contents handed over while a
/// write runs are coalesced: only the latest is written next. <see cref="Flush"/> waits until the latest contents
/// are on disk. A failed write is logged once per outage and its contents are kept, to be written by the next
/// <see cref="Write"/>, <see cref="Retry"/> or <see cref="Flush"/> unless newer contents come first.
/// <see cref="Dispose"/> flushes, and nothing is written after it.
/// </summary>
internal sealed class BackgroundFileWriter : IDisposable
{
    private readonly string _path;
    private readonly ILogger _logger;
    private readonly Action<string, string> _write;
    private readonly Lock _state = new();
    private readonly Lock _writing = new();
    private string? _pending;
    private bool _workerQueued;
    private bool _failing;
    private bool _disposed;

    /// <summary>A writer of <paramref name="path"/> that logs to <paramref name="logger"/>; <paramref name="write"/> writes contents to a path (default: replaces the file atomically).</summary>
    public BackgroundFileWriter(string path, ILogger logger, Action<string, string>? write = null)
    {
        _path = path;
        _logger = logger;
        _write = write ?? ((target, contents) => AtomicFile.WriteAllText(target, contents));
    }

    /// <summary>Queues <paramref name="contents"/> to replace the file, superseding contents not yet written.</summary>
    public void Write(string contents)
    {
        lock (_state)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _pending = contents;
            QueueWorker();
        }
    }

    /// <summary>Tries again to write contents a failed write left behind (nothing when there are none).</summary>
    public void Retry()
    {
        lock (_state)
        {
            if (_pending is not null && !_disposed)
            {
                QueueWorker();
            }
        }
    }

    /// <summary>Writes the latest contents on the calling thread, once a write that is running has ended; false when that write failed.</summary>
    public bool Flush()
    {
        lock (_writing)
        {
            WritePending();
            lock (_state)
            {
                return _pending is null;
            }
        }
    }

    /// <summary>Flushes, then stops: a worker still queued writes nothing, and contents whose write failed are dropped.</summary>
    public void Dispose()
    {
        lock (_writing)
        {
            WritePending();
            lock (_state)
            {
                _disposed = true;
                _pending = null;
            }
        }
    }

    private void QueueWorker()
    {
        if (_workerQueued)
        {
            return;
        }
        _workerQueued = true;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            lock (_writing)
            {
                lock (_state)
                {
                    // Cleared before taking the contents: anything handed over from now on queues another run.
                    _workerQueued = false;
                    if (_disposed)
                    {
                        return;
                    }
                }
                WritePending();
            }
        }, null);
    }

    /// <summary>Writes pending contents until none are left or a write fails (its contents stay pending). The caller holds <see cref="_writing"/>.</summary>
    private void WritePending()
    {
        while (true)
        {
            string contents;
            lock (_state)
            {
                if (_pending is null)
                {
                    return;
                }
                contents = _pending;
                _pending = null;
            }
            try
            {
                _write(_path, contents);
                _failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_state)
                {
                    _pending ??= contents;
                }
                if (!_failing)
                {
                    _failing = true;
                    _logger.LogError("{Path} could not be written: {Reason}", _path, e.Message);
                }
                return;
            }
        }
    }
}
