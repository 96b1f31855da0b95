using System.Collections.Concurrent;

namespace Quillfray.Engine.Core;

/// <summary>
/// Work handed to the main thread from any thread (network callbacks, finished downloads). Items run at the start
/// of the next frame, in the order they were posted; an item posted while the queue is being run waits for the
/// following frame. Posting is thread-safe; an empty queue costs nothing per frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _items = new();

    /// <summary>Number of items waiting.</summary>
    public int Count => _items.Count;

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _items.Enqueue((static state => ((Action)state!)(), action));
    }

    /// <summary>Runs <paramref name="callback"/> with <paramref name="state"/> on the main thread at the start of the next frame.</summary>
    public void Post(SendOrPostCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Enqueue((callback, state));
    }

    /// <summary>Runs the items that were waiting when the call began; failures go to <paramref name="faults"/>.</summary>
    internal void RunPending(FaultReporter faults)
    {
        var count = _items.Count;
        for (var i = 0; i < count && _items.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception exception)
            {
                faults.Report(exception, "main-thread work");
            }
        }
    }
}

/// <summary>
/// The synchronisation context in force while a frame runs: continuations of <c>await</c> in game code come back
/// through the <see cref="MainThreadQueue"/>, so they run on the main thread in a later frame and never block it.
/// </summary>
public sealed class EngineSynchronizationContext(MainThreadQueue queue) : SynchronizationContext
{
    /// <inheritdoc/>
    public override void Post(SendOrPostCallback d, object? state) => queue.Post(d, state);

    /// <summary>Blocking hand-over is not offered: the main thread never waits for other threads.</summary>
    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("The engine does not block its main thread; use Post.");

    /// <inheritdoc/>
    public override SynchronizationContext CreateCopy() => this;
}
