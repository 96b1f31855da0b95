using System.Threading.RateLimiting;

namespace Quillfray.Server.Limits;

/// <summary>
/// A fixed-window rate limiter on the server clock (so tests drive it with a manual one): at most
/// <see cref="PermitLimit"/> permits per window; a window starts with the first permit taken after the last one
/// ended. Nothing waits in a queue: a refused request is answered at once.
/// </summary>
public sealed class WindowLimiter(TimeProvider clock, int permitLimit, TimeSpan window) : RateLimiter
{
    private readonly Lock _lock = new();
    private DateTimeOffset _windowEnd = DateTimeOffset.MinValue;
    private int _taken;

    public int PermitLimit { get; } = permitLimit;

    public TimeSpan Window { get; } = window;

    /// <summary>Idle once its window has ended: the partitioned limiter may then drop it.</summary>
    public override TimeSpan? IdleDuration
    {
        get
        {
            var now = clock.GetUtcNow();
            lock (_lock)
            {
                return now >= _windowEnd ? now - _windowEnd : null;
            }
        }
    }

    public override RateLimiterStatistics? GetStatistics()
    {
        lock (_lock)
        {
            return new RateLimiterStatistics { CurrentAvailablePermits = clock.GetUtcNow() >= _windowEnd ? PermitLimit : PermitLimit - _taken };
        }
    }

    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            if (now >= _windowEnd)
            {
                _windowEnd = now + Window;
                _taken = 0;
            }

            if (permitCount > 0 && _taken + permitCount > PermitLimit)
            {
                return DecidedLease.Refused;
            }

            _taken += permitCount;
            return DecidedLease.Granted;
        }
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(permitCount));
}
