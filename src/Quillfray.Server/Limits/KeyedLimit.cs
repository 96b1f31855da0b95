using System.Threading.RateLimiting;

namespace Quillfray.Server.Limits;

/// <summary>
/// One named limit of <see cref="RateLimits"/>: a fixed window per key (a device, an address, a player), in this
/// process or, with <see cref="SharedRateWindows"/>, over the cluster with this process's windows as the fallback. A
/// limit of 0 permits turns it off.
/// </summary>
internal sealed class KeyedLimit : IDisposable
{
    private readonly string _name;
    private readonly int _permits;
    private readonly TimeSpan _window;
    private readonly SharedRateWindows? _shared;
    private readonly PartitionedRateLimiter<string> _local;

    public KeyedLimit(string name, int permits, TimeSpan window, TimeProvider clock, SharedRateWindows? shared)
    {
        (_name, _permits, _window, _shared) = (name, permits, window, shared);
        _local = PartitionedRateLimiter.Create<string, string>(
            key => permits > 0
                ? RateLimitPartition.Get(key, _ => new WindowLimiter(clock, permits, window))
                : RateLimitPartition.GetNoLimiter(string.Empty),
            StringComparer.Ordinal);
    }

    /// <summary>Takes <paramref name="permits"/> of the key's window; false when that would pass the limit.</summary>
    public ValueTask<bool> TryTakeAsync(string key, int permits = 1) =>
        _shared is null || _permits <= 0
            ? ValueTask.FromResult(TakeLocally(key, permits))
            : _shared.TryTakeAsync(_name, key, permits, _permits, _window, () => TakeLocally(key, permits));

    /// <summary>Whether the key's window has no permit left.</summary>
    public async ValueTask<bool> IsSpentAsync(string key) =>
        _permits > 0
        && (_shared is null ? AvailableLocally(key) : await _shared.AvailableAsync(_name, key, _permits, () => AvailableLocally(key))) <= 0;

    public void Dispose() => _local.Dispose();

    private bool TakeLocally(string key, int permits)
    {
        using var lease = _local.AttemptAcquire(key, permits);
        return lease.IsAcquired;
    }

    private int AvailableLocally(string key) => (int)(_local.GetStatistics(key)?.CurrentAvailablePermits ?? _permits);
}
