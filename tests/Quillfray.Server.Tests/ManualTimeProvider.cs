/*
 * Holds time still until a test calls Advance. With manual timers, CreateTimer lists each timer on
 * its clock; Advance moves the time first, then fires due timers on the calling thread, earliest
 * first, until none is due. One lock guards the time and the list, while callbacks run outside it.
 */
namespace Quillfray.Server.Tests;

/// <summary>
/// A clock that moves only when a test moves it. With <c>manualTimers</c> its timers fire only as
/// <see cref="Advance"/> passes their time (otherwise they run on the system's clock, as the base class has them).
/// </summary>
public sealed class ManualTimeProvider(DateTimeOffset start, bool manualTimers = false) : TimeProvider
{
    private readonly List<ManualTimer> _timers = [];
    private readonly Lock _lock = new();
    private DateTimeOffset _now = start;

    /// <summary>Manual timers that are set to fire.</summary>
    public int TimersWaiting
    {
        get
        {
            lock (_lock)
            {
                return _timers.Count(timer => timer.Due is not null);
            }
        }
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock)
        {
            return _now;
        }
    }

    public void Advance(TimeSpan by)
    {
        DateTimeOffset now;
        lock (_lock)
        {
            _now += by;
            now = _now;
        }

        // Asking again after each firing lets a periodic timer catch up: due at 10 s with a period
        // of 10 s, it fires three times on an advance from 0 to 35 s, each callback seeing 35 s,
        // and is next due at 40 s.
        while (NextDue(now) is { } timer)
        {
            timer.Fire();
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        if (!manualTimers)
        {
            return base.CreateTimer(callback, state, dueTime, period);
        }

        var timer = new ManualTimer(this, callback, state);
        lock (_lock)
        {
            _timers.Add(timer);
        }

        // Even a due time of zero does not fire here; the timer waits for the next Advance.
        timer.Change(dueTime, period);
        return timer;
    }

    private ManualTimer? NextDue(DateTimeOffset now)
    {
        lock (_lock)
        {
            // An unset timer has a null Due, which compares as false, so it is passed over.
            return _timers.Where(timer => timer.Due <= now).MinBy(timer => timer.Due);
        }
    }

    private void Remove(ManualTimer timer)
    {
        lock (_lock)
        {
            _timers.Remove(timer);
        }
    }

    private sealed class ManualTimer(ManualTimeProvider clock, TimerCallback callback, object? state) : ITimer
    {
        private TimeSpan _period = Timeout.InfiniteTimeSpan;

        public DateTimeOffset? Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            _period = period;
            Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock.GetUtcNow() + dueTime;
            return true;
        }

        public void Fire()
        {
            // Set before the callback runs, so that a Change made inside the callback is not
            // overwritten.
            Due = _period == Timeout.InfiniteTimeSpan || _period == TimeSpan.Zero ? null : Due + _period;
            callback(state);
        }

        public void Dispose() => clock.Remove(this);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
