using System.Threading.RateLimiting;

namespace Quillfray.Server.Limits;

/// <summary>
/// The window of one player and endpoint limit over the cluster, for ASP.NET Core's rate-limiting middleware, which
/// asks <see cref="RateLimiter.AttemptAcquire(int)"/> first and, refused there, waits on
/// <see cref="RateLimiter.AcquireAsync(int, CancellationToken)"/>: the first never decides (a grain call cannot be
/// answered at once), the second asks the cluster, this node's own window deciding when it does not answer in time.
/// </summary>
internal sealed class SharedWindowLimiter(SharedRateWindows shared, string limit, string key, WindowLimiter local) : RateLimiter
{
    public override TimeSpan? IdleDuration => local.IdleDuration;

    public override RateLimiterStatistics? GetStatistics() => local.GetStatistics();

    protected override RateLimitLease AttemptAcquireCore(int permitCount) =>
        permitCount == 0 ? local.AttemptAcquire(0) : DecidedLease.Refused;

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
        DecidedLease.Of(await shared.TryTakeAsync(limit, key, permitCount, local.PermitLimit, local.Window, () => local.AttemptAcquire(permitCount).IsAcquired));
}
