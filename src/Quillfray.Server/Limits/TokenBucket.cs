namespace Quillfray.Server.Limits;

/// <summary>
/// A token bucket on the server clock: it holds at most <c>burst</c> tokens and gains <c>perMinute</c> a minute;
/// each permit takes one. A <c>perMinute</c> of 0 turns it off.
/// </summary>
public sealed class TokenBucket(TimeProvider clock, int perMinute, int burst)
{
    private readonly Lock _lock = new();
    private double _tokens = burst;
    private DateTimeOffset _filledAt = clock.GetUtcNow();

    /// <summary>Takes one token; false when the bucket is empty.</summary>
    public bool TryTake()
    {
        if (perMinute <= 0)
        {
            return true;
        }

        var now = clock.GetUtcNow();
        lock (_lock)
        {
            _tokens = Math.Min(burst, _tokens + ((now - _filledAt).TotalMinutes * perMinute));
            _filledAt = now;
            if (_tokens < 1)
            {
                return false;
            }

            _tokens--;
            return true;
        }
    }
}
