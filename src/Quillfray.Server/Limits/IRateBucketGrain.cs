namespace Quillfray.Server.Limits;

/// <summary>A token bucket over the whole cluster (key: the limit's name), on the server clock: the same rule as <see cref="TokenBucket"/>.</summary>
internal interface IRateBucketGrain : IGrainWithStringKey
{
    /// <summary>Takes one token; false when the bucket is empty.</summary>
    Task<bool> TryTake(int perMinute, int burst);
}

/// <summary>
/// One cluster-wide token bucket. Idle collection forgets it only after a quarter of an hour unused, by when a bucket
/// of the server's sizes (a burst of at most a few minutes' rate) has filled again anyway.
/// </summary>
[CollectionAgeLimit(Minutes = 15)]
internal sealed class RateBucketGrain(TimeProvider clock) : Grain, IRateBucketGrain
{
    private TokenBucket? _bucket;

    public Task<bool> TryTake(int perMinute, int burst) => Task.FromResult((_bucket ??= new TokenBucket(clock, perMinute, burst)).TryTake());
}
