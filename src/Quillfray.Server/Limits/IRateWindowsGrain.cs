using Orleans.Concurrency;

namespace Quillfray.Server.Limits;

/// <summary>
/// The fixed windows of one rate limit for the keys of one partition, over the whole cluster (key:
/// <see cref="RateWindowsGrain.KeyOf"/>), on the server clock: the same rule as <see cref="WindowLimiter"/>.
/// </summary>
internal interface IRateWindowsGrain : IGrainWithStringKey
{
    /// <summary>Takes <paramref name="permits"/> of the key's window; false when that would pass <paramref name="permitLimit"/>.</summary>
    Task<bool> TryTake(string key, int permits, int permitLimit, TimeSpan window);

    /// <summary>The permits left in the key's window.</summary>
    [ReadOnly]
    Task<int> Available(string key, int permitLimit);
}
