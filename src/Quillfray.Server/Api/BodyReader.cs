using System.Threading.RateLimiting;
using Quillfray.Server.Configuration;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>
/// Reads request bodies into <see cref="PooledBody"/> chunks within a size limit. At most
/// <see cref="ServerSettings.MaxLargeBodies"/> bodies larger than one chunk are read at the same time; another one is
/// refused as busy (the game sends its large bodies again later), so slow senders cannot pin the server's memory.
/// </summary>
public sealed class BodyReader(ServerSettings settings) : IDisposable
{
    private readonly ConcurrencyLimiter _largeBodies = new(new ConcurrencyLimiterOptions { PermitLimit = settings.MaxLargeBodies, QueueLimit = 0 });

    /// <summary>How many more large bodies could be read now.</summary>
    public long FreeLargeBodySlots => _largeBodies.GetStatistics()?.CurrentAvailablePermits ?? 0;

    /// <summary>The body, or the error to answer (too large, or too many large bodies at once).</summary>
    public async Task<(PooledBody? Body, ApiError? Error)> ReadAsync(HttpRequest request, int limit, CancellationToken cancellationToken)
    {
        if (request.ContentLength > limit)
        {
            return (null, TooLarge(limit));
        }

        var body = new PooledBody();
        try
        {
            var stream = request.Body;
            while (true)
            {
                if (body.Length == PooledBody.ChunkSize && !TryHoldLargeBodySlot(body))
                {
                    body.Dispose();
                    return (null, ApiError.LargeBodiesBusy);
                }

                var read = await stream.ReadAsync(body.NextSpace(), cancellationToken);
                if (read == 0)
                {
                    return (body, null);
                }

                body.Advance(read);
                if (body.Length > limit)
                {
                    body.Dispose();
                    return (null, TooLarge(limit));
                }
            }
        }
        catch
        {
            body.Dispose();
            throw;
        }
    }

    public void Dispose() => _largeBodies.Dispose();

    private bool TryHoldLargeBodySlot(PooledBody body)
    {
        var lease = _largeBodies.AttemptAcquire();
        if (!lease.IsAcquired)
        {
            lease.Dispose();
            return false;
        }

        body.HoldWith(lease);
        return true;
    }

    private static ApiError TooLarge(int limit) => ApiError.Invalid("body", $"must be at most {limit} bytes");
}
