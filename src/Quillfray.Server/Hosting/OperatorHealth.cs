using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Quillfray.Server.Storage;

namespace Quillfray.Server.Hosting;

/// <summary>
/// The probes an operator's supervisor asks (200 "Healthy" or 503 "Unhealthy"): "/health/live", the process answers;
/// "/health/ready", it can serve players, its store answering a query. "/health" stays the game's connectivity probe.
/// </summary>
internal static class OperatorHealth
{
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";

    private const string ReadyTag = "ready";

    public static IServiceCollection AddOperatorHealth(this IServiceCollection services)
    {
        services.AddHealthChecks().AddCheck<StoreHealthCheck>("store", tags: [ReadyTag]);
        return services;
    }

    public static void MapOperatorHealth(this WebApplication app)
    {
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag) });
    }

    /// <summary>The store answers: it reads its schema version (a failure of the query reports the check unhealthy).</summary>
    private sealed class StoreHealthCheck(IStore store) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
            HealthCheckResult.Healthy($"schema version {await store.GetSchemaVersionAsync(cancellationToken)}");
    }
}
