using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Quillfray.Server.Configuration;

namespace Quillfray.Server.Hosting;

/// <summary>
/// Serves the metrics in Prometheus form at "/metrics" on a listener of their own (<see cref="ServerSettings.MetricsUrl"/>),
/// which answers nothing else, while the API's listeners never answer "/metrics": the server's own
/// (<see cref="ServerMetrics"/>), ASP.NET Core's requests and connections, and the runtime's.
/// </summary>
internal static class MetricsExport
{
    public const string Path = "/metrics";

    public static void AddMetricsExport(this IServiceCollection services, ServerSettings settings)
    {
        services.AddSingleton<ServerMetrics>();
        if (!string.IsNullOrWhiteSpace(settings.MetricsUrl))
        {
            services.AddOpenTelemetry().ConfigureResource(resource => resource.AddService("quillfray-server")).WithMetrics(metrics => metrics
                .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "System.Runtime")
                .AddPrometheusExporter(prometheus => prometheus.ScrapeResponseCacheDurationMilliseconds = 0));
        }
    }

    /// <summary>First in the pipeline: the metrics listener answers "/metrics" and 404 to anything else.</summary>
    public static void UseMetricsExport(this WebApplication app, ServerSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.MetricsUrl))
        {
            return;
        }

        var port = MetricsPort(settings.MetricsUrl);
        app.UseOpenTelemetryPrometheusScrapingEndpoint(context => context.Connection.LocalPort == port && context.Request.Path == Path);
        app.Use((context, next) =>
        {
            if (context.Connection.LocalPort != port)
            {
                return next(context);
            }

            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }

    /// <summary>The metrics listener's port, which must be given: it tells the listener's requests from the API's.</summary>
    private static int MetricsPort(string url) =>
        Uri.TryCreate(url.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri)
        && uri.Port > 0 && !uri.IsDefaultPort
            ? uri.Port
            : throw new InvalidOperationException($"MetricsUrl {url} must name its own port, such as http://127.0.0.1:9464.");
}
