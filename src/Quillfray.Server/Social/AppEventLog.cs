namespace Quillfray.Server.Social;

/// <summary>An app event the game logged with the stand-in: its name, its parameters, the account (when logged in) and when.</summary>
public sealed record AppEvent(string Name, IReadOnlyDictionary<string, string> Parameters, string? AccountId, DateTimeOffset At);

/// <summary>
/// The app events the stand-in received, newest last, kept in memory for inspection; past <see cref="Capacity"/>
/// the oldest make room.
/// </summary>
public sealed class AppEventLog(TimeProvider clock)
{
    /// <summary>The most events kept.</summary>
    public const int Capacity = 1000;

    private readonly Queue<AppEvent> _events = new();
    private readonly Lock _lock = new();

    /// <summary>Records one event.</summary>
    public void Add(string name, IReadOnlyDictionary<string, string> parameters, string? accountId)
    {
        var entry = new AppEvent(name, parameters, accountId, clock.GetUtcNow());
        lock (_lock)
        {
            if (_events.Count == Capacity)
            {
                _events.Dequeue();
            }

            _events.Enqueue(entry);
        }
    }

    /// <summary>The events kept, oldest first.</summary>
    public IReadOnlyList<AppEvent> Snapshot()
    {
        lock (_lock)
        {
            return [.. _events];
        }
    }
}
