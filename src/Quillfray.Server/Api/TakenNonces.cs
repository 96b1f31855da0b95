using System.Collections.Concurrent;

namespace Quillfray.Server.Api;

/// <summary>The login nonces already taken, each until it expires, so that a nonce serves one login.</summary>
public interface ITakenNonces
{
    /// <summary>True the first time for <paramref name="nonce"/>; false when it was taken before.</summary>
    Task<bool> TryTakeAsync(string nonce, DateTimeOffset expires);
}

/// <summary>This process's taken nonces, bounded: past the bound the expired go, and if that is not enough, all.</summary>
public sealed class InProcessTakenNonces(TimeProvider clock) : ITakenNonces
{
    private const int MaxRemembered = 100_000;

    private readonly ConcurrentDictionary<string, DateTimeOffset> _taken = new(StringComparer.Ordinal);

    public Task<bool> TryTakeAsync(string nonce, DateTimeOffset expires)
    {
        ForgetExpired(clock.GetUtcNow());
        return Task.FromResult(_taken.TryAdd(nonce, expires));
    }

    private void ForgetExpired(DateTimeOffset now)
    {
        if (_taken.Count < MaxRemembered)
        {
            return;
        }

        foreach (var (nonce, expires) in _taken)
        {
            if (expires <= now)
            {
                _taken.TryRemove(nonce, out _);
            }
        }

        if (_taken.Count >= MaxRemembered)
        {
            _taken.Clear();
        }
    }
}

/// <summary>
/// A cluster's taken nonces, each in a grain of its own (<see cref="ITakenNonceGrain"/>, key: the nonce) until it
/// expires, so that a nonce taken on one node is refused on every other.
/// </summary>
internal sealed class ClusterTakenNonces(IGrainFactory grains) : ITakenNonces
{
    public Task<bool> TryTakeAsync(string nonce, DateTimeOffset expires) => grains.GetGrain<ITakenNonceGrain>(nonce).TryTake(expires);
}

/// <summary>One login nonce (key: the nonce), taken at most once.</summary>
internal interface ITakenNonceGrain : IGrainWithStringKey
{
    Task<bool> TryTake(DateTimeOffset expires);
}

/// <summary>Stays while its nonce could still be used, so that a second take is refused; then it goes within two minutes.</summary>
[CollectionAgeLimit(Minutes = 2)]
internal sealed class TakenNonceGrain(TimeProvider clock) : Grain, ITakenNonceGrain
{
    private bool _taken;

    public Task<bool> TryTake(DateTimeOffset expires)
    {
        if (_taken)
        {
            return Task.FromResult(false);
        }

        _taken = true;
        DelayDeactivation(expires - clock.GetUtcNow());
        return Task.FromResult(true);
    }
}
