using Quillfray.Server.Configuration;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>
/// Reads request bodies into <see cref="PooledBody"/> chunks within a size limit and within
/// <see cref="ServerSettings.BodySeconds"/> on the server clock. At most <see cref="ServerSettings.MaxLargeBodies"/>
/// bodies larger than one chunk are read at the same time, <see cref="ServerSettings.MaxLargeBodiesPerAddress"/> of
/// them from one client address; another one is refused as busy (the game sends its large bodies again later), so
/// slow senders cannot pin the server's memory or keep the other players' large bodies out.
/// </summary>
public sealed class BodyReader(ServerSettings settings, TimeProvider clock)
{
    private readonly LargeBodySlots _largeBodies = new(settings.MaxLargeBodies, settings.MaxLargeBodiesPerAddress);

    /// <summary>How many more large bodies could be read now.</summary>
    public long FreeLargeBodySlots => _largeBodies.Free;

    /// <summary>The body, or the error to answer (too large, too slow, or too many large bodies at once).</summary>
    public async Task<(PooledBody? Body, ApiError? Error)> ReadAsync(HttpRequest request, int limit, CancellationToken cancellationToken)
    {
        if (request.ContentLength > limit)
        {
            return (null, TooLarge(limit));
        }

        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(settings.BodySeconds), clock);
        using var reading = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, deadline.Token);
        var body = new PooledBody();
        try
        {
            var stream = request.Body;
            while (true)
            {
                if (body.Length == PooledBody.ChunkSize && !TryHoldLargeBodySlot(body, request.HttpContext))
                {
                    body.Dispose();
                    return (null, ApiError.LargeBodiesBusy);
                }

                var read = await stream.ReadAsync(body.NextSpace(), reading.Token);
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
        catch (OperationCanceledException) when (deadline.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            body.Dispose();
            request.HttpContext.Connection.RequestClose();
            return (null, ApiError.Invalid("body", $"did not arrive whole within {settings.BodySeconds} seconds"));
        }
        catch
        {
            body.Dispose();
            throw;
        }
    }

    private bool TryHoldLargeBodySlot(PooledBody body, HttpContext context)
    {
        if (_largeBodies.TryTake(context.Connection.RemoteIpAddress) is not { } slot)
        {
            return false;
        }

        body.HoldWith(slot);
        return true;
    }

    private static ApiError TooLarge(int limit) => ApiError.Invalid("body", $"must be at most {limit} bytes");
}
