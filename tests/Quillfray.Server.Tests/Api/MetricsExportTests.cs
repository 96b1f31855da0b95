using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Quillfray.Server.Tests.Api;

[CollectionDefinition(nameof(ReadsProcessMeters), DisableParallelization = true)]
public sealed class ReadsProcessMeters;

/// <summary>
/// The scrape of the metrics listener. Alone in its collection: test servers running beside it report on the same
/// meters (the host's request meter among them), and the exporter keeps one of two instruments of one name.
/// </summary>
[Collection(nameof(ReadsProcessMeters))]
public sealed class MetricsExportTests : IAsyncLifetime
{
    private readonly int _metricsPort = FreePort();
    private TestServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(settings => settings.MetricsUrl = $"http://127.0.0.1:{_metricsPort}");

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Uri Metrics(string path = "/metrics") => new($"http://127.0.0.1:{_metricsPort}{path}");

    [Fact]
    public async Task After_a_match_the_scrape_shows_the_login_the_board_the_result_and_the_calls_by_endpoint_moved()
    {
        // Other servers of this test run report on the same meter name, so the test looks for the counts to move.
        var before = await _server.Http.GetStringAsync(Metrics());
        var player = await _server.LoginAsync("device-a");
        await player.OkAsync("getBoard", new { opponentid = 1, language = "ES", boardtype = 16 });
        await player.OkAsync("spendLive");
        await player.OkAsync("sendMatchResult", new { myscore = 10, enemyscore = 5 });

        var after = await _server.Http.GetStringAsync(Metrics());

        foreach (var (metric, labels) in new[]
        {
            ("quillfray_logins_total", ""),
            ("quillfray_matches_started_total", ""),
            ("quillfray_results_recorded_total", ""),
            ("quillfray_api_requests_total", "endpoint=\"getBoard\",status=\"200\""),
            ("quillfray_api_duration_seconds_count", "endpoint=\"sendMatchResult\""),
            ("quillfray_api_duration_seconds_bucket", "endpoint=\"sendMatchResult\",le=\"10\""),
            ("http_server_request_duration_seconds_count", "http_request_method=\"POST\",http_response_status_code=\"200\",http_route=\"/{endpoint}\",network_protocol_version=\"1.1\",url_scheme=\"http\""),
        })
        {
            Assert.True(Sum(after, metric, labels) > Sum(before, metric, labels), $"{metric}{{{labels}}} did not move");
        }

        Assert.Matches("(?m)^quillfray_rooms_open{[^}]*} \\d+$", after);
    }

    [Fact]
    public async Task The_api_listener_serves_no_metrics_and_the_metrics_listener_nothing_else()
    {
        var onApi = await _server.Http.GetStringAsync("/metrics");
        using var apiOnMetrics = await _server.Http.GetAsync(Metrics("/health"));

        Assert.DoesNotContain("quillfray_", onApi, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.NotFound, apiOnMetrics.StatusCode);
    }

    /// <summary>The sum of the samples of <paramref name="metric"/> whose labels end with <paramref name="labels"/>.</summary>
    private static double Sum(string scrape, string metric, string labels) =>
        Regex.Matches(scrape, $"(?m)^{metric}{{[^}}]*{Regex.Escape(labels)}}} (\\S+)$")
            .Sum(sample => double.Parse(sample.Groups[1].Value, CultureInfo.InvariantCulture));

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
