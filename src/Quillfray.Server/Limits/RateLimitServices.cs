/*
 * Registers one RateLimits singleton and plugs its request limiter into the rate-limiting
 * middleware, so that a refusal there is counted in the metrics and then answered as an API error.
 */
using Microsoft.AspNetCore.RateLimiting;
using Quillfray.Server.Api;
using Quillfray.Server.Hosting;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Limits;

/// <summary>Registers the rate limits and ASP.NET Core's rate-limiting middleware over them, answering refusals in the envelope.</summary>
public static class RateLimitServices
{
    public static IServiceCollection AddRateLimits(this IServiceCollection services)
    {
        services.AddSingleton<RateLimits>();
        services.AddRateLimiter(_ => { });
        // Takes both from the container when the options are first built; the plain AddRateLimiter
        // callback receives no services.
        services.AddOptions<RateLimiterOptions>().Configure<RateLimits, ServerMetrics>((limiter, limits, metrics) =>
        {
            // Partitions by the request's ApiCall feature: without a caller and a declared limit
            // there, a request passes unlimited.
            limiter.GlobalLimiter = limits.Requests;
            limiter.OnRejected = (rejected, cancellationToken) =>
            {
                metrics.RateLimitRefused("requests");
                return new ValueTask(EnvelopeWriter.WriteAsync(rejected.HttpContext.Response, ApiReply.Failed(ApiError.RateLimited), cancellationToken));
            };
        });
        return services;
    }
}
