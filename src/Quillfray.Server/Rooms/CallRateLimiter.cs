namespace Quillfray.Server.Rooms;

/// <summary>
/// A token bucket per connection: <see cref="Burst"/> calls at once, refilled at <see cref="PerSecond"/>; a call over
/// the budget is refused, so a flood from one client costs the others nothing. Real elapsed time, from the clock's
/// timestamp.
/// </summary>
internal sealed class CallRateLimiter(TimeProvider clock, int perSecond, int burst)
{
    private readonly Lock _gate = new();
    private double _tokens = burst;
    private long _last = clock.GetTimestamp();

    public int PerSecond { get; } = perSecond;

    public int Burst { get; } = burst;

    public bool TryTake()
    {
        lock (_gate)
        {
            var now = clock.GetTimestamp();
            _tokens = Math.Min(Burst, _tokens + (clock.GetElapsedTime(_last, now).TotalSeconds * PerSecond));
            _last = now;
            if (_tokens < 1)
            {
                return false;
            }

            _tokens--;
            return true;
        }
    }
}
