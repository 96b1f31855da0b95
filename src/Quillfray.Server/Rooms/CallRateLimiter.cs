namespace Quillfray.Server.Rooms;

/// <summary>
/// A token bucket per connection: <see cref="Burst"/> calls at once, refilled at <see cref="PerSecond"/>; a call over
/// the budget is refused, so a flood from one client costs the others nothing. Real elapsed time, from the clock's
/// timestamp. A cluster node's share of an account's budget changes size as the account's connections move
/// (<see cref="Resize"/>).
/// </summary>
internal sealed class CallRateLimiter(TimeProvider clock, int perSecond, int burst)
{
    private readonly Lock _gate = new();
    private double _tokens = burst;
    private long _last = clock.GetTimestamp();

    public int PerSecond { get; private set; } = perSecond;

    public int Burst { get; private set; } = burst;

    public bool TryTake()
    {
        lock (_gate)
        {
            Refill();
            if (_tokens < 1)
            {
                return false;
            }

            _tokens--;
            return true;
        }
    }

    /// <summary>Gives the bucket a new rate and size; the calls it holds stay, within the new size.</summary>
    public void Resize(int perSecond, int burst)
    {
        lock (_gate)
        {
            Refill();
            (PerSecond, Burst) = (perSecond, burst);
            _tokens = Math.Min(_tokens, burst);
        }
    }

    private void Refill()
    {
        var now = clock.GetTimestamp();
        _tokens = Math.Min(Burst, _tokens + (clock.GetElapsedTime(_last, now).TotalSeconds * PerSecond));
        _last = now;
    }
}
