using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Quillfray.Server.Tests.Api;

public sealed class MetricsExportTests : IAsyncLifetime
{
    private readonly int _metricsPort = FreePort();
    private TestServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(settings => settings.MetricsUrl = $"http://127.0.0.1:{_metricsPort}");

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Uri Metrics(string path = "/metrics") => new($"http://127.0.0.1:{_metricsPort}{path}");

    [Fact]
    public async Task After_a_match_the_scrape_shows_the_login_the_board_the_result_and_the_calls_by_endpoint()
    {
        var player = await _server.LoginAsync("device-a");
        await player.OkAsync("getBoard", new { opponentid = 1, language = "ES", boardtype = 16 });
        await player.OkAsync("spendLive");
        await player.OkAsync("sendMatchResult", new { myscore = 10, enemyscore = 5 });

        var scrape = await _server.Http.GetStringAsync(Metrics());

        AssertSample(scrape, "quillfray_logins_total", "", 1);
        AssertSample(scrape, "quillfray_matches_started_total", "", 1);
        AssertSample(scrape, "quillfray_results_recorded_total", "", 1);
        AssertSample(scrape, "quillfray_api_requests_total", "endpoint=\"getBoard\",status=\"200\"", 1);
        AssertSample(scrape, "quillfray_api_duration_seconds_count", "endpoint=\"sendMatchResult\"", 1);
        AssertSample(scrape, "quillfray_api_duration_seconds_bucket", "endpoint=\"sendMatchResult\",le=\"10\"", 1);
        AssertSample(scrape, "quillfray_rooms_open", "", 0);
        Assert.Contains("http_server_request_duration_seconds_bucket", scrape, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_api_listener_serves_no_metrics_and_the_metrics_listener_nothing_else()
    {
        var onApi = await _server.Http.GetStringAsync("/metrics");
        using var apiOnMetrics = await _server.Http.GetAsync(Metrics("/health"));

        Assert.DoesNotContain("quillfray_", onApi, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.NotFound, apiOnMetrics.StatusCode);
    }

    /// <summary>A sample of <paramref name="metric"/> whose labels end with <paramref name="labels"/> has <paramref name="value"/>.</summary>
    private static void AssertSample(string scrape, string metric, string labels, int value) =>
        Assert.Matches(new Regex($"(?m)^{metric}{{[^}}]*{Regex.Escape(labels)}}} {value}$"), scrape);

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
