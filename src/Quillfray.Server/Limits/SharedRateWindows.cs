using Quillfray.Server.Configuration;

namespace Quillfray.Server.Limits;

/// <summary>
/// The rate limits' windows over every node of a cluster, each limit's keys spread over partition grains
/// (<see cref="RateWindowsGrain"/>) on the server clock. A grain that has not answered within
/// <see cref="ServerSettings.ClusterLimitAnswerMilliseconds"/> (or cannot be reached) leaves the decision to this node's own window for the key, so a request never stalls on
/// the cluster: while that lasts a limit holds per node, as it does for a server alone.
/// </summary>
internal sealed partial class SharedRateWindows(IGrainFactory grains, ServerSettings settings, ILogger<SharedRateWindows> logger)
{
    /// <summary>How long the cluster's answer is waited for.</summary>
    public TimeSpan Patience { get; } = TimeSpan.FromMilliseconds(settings.ClusterLimitAnswerMilliseconds);

    /// <summary>Takes <paramref name="permits"/> of the key's window of <paramref name="limit"/>; <paramref name="local"/> decides when the cluster does not answer.</summary>
    public ValueTask<bool> TryTakeAsync(string limit, string key, int permits, int permitLimit, TimeSpan window, Func<bool> local) =>
        AskAsync(limit, () => Grain(limit, key).TryTake(key, permits, permitLimit, window), local);

    /// <summary>Takes a token of the cluster's bucket <paramref name="limit"/>; <paramref name="local"/> decides when the cluster does not answer.</summary>
    public ValueTask<bool> TryTakeTokenAsync(string limit, int perMinute, int burst, Func<bool> local) =>
        AskAsync(limit, () => grains.GetGrain<IRateBucketGrain>(limit).TryTake(perMinute, burst), local);

    /// <summary>The permits left in the key's window of <paramref name="limit"/>; <paramref name="local"/> answers when the cluster does not.</summary>
    public ValueTask<int> AvailableAsync(string limit, string key, int permitLimit, Func<int> local) =>
        AskAsync(limit, () => Grain(limit, key).Available(key, permitLimit), local);

    /// <summary>The cluster's answer, or <paramref name="local"/>'s when the cluster has not answered within <see cref="Patience"/>.</summary>
    private async ValueTask<T> AskAsync<T>(string limit, Func<Task<T>> ask, Func<T> local)
    {
        try
        {
            return await ask().WaitAsync(Patience);
        }
        catch (Exception failure) when (failure is TimeoutException or OrleansException)
        {
            LogDecidedLocally(limit, failure.GetType().Name);
            return local();
        }
    }

    private IRateWindowsGrain Grain(string limit, string key) => grains.GetGrain<IRateWindowsGrain>(RateWindowsGrain.KeyOf(limit, key));

    [LoggerMessage(Level = LogLevel.Warning, Message = "The cluster's window of the limit {Limit} did not answer in time ({Failure}): this node decided alone.")]
    private partial void LogDecidedLocally(string limit, string failure);
}
