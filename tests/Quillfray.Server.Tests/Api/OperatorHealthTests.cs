/*
 * Checks the two health endpoints operators poll on a running test server. Liveness only says that
 * the process answers, while readiness also depends on the store, so the two must part ways when
 * the store fails.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Quillfray.Server.Storage;

namespace Quillfray.Server.Tests.Api;

public sealed class OperatorHealthTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("/health/live")]
    [InlineData("/health/ready")]
    public async Task A_serving_server_is_live_and_ready(string path)
    {
        using var response = await _server.Http.GetAsync(new Uri(_server.Address, path));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("Healthy", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_server_whose_store_fails_is_live_but_not_ready()
    {
        // Disposing the store that the running host uses makes it fail while the web server keeps
        // answering requests.
        await _server.Services.GetRequiredService<IStore>().DisposeAsync();

        using var ready = await _server.Http.GetAsync(new Uri(_server.Address, "/health/ready"));
        using var live = await _server.Http.GetAsync(new Uri(_server.Address, "/health/live"));

        // Readiness turns to 503 and liveness stays at 200, so a store failure does not look like
        // a dead process.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.Equal("Unhealthy", await ready.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, live.StatusCode);
    }
}
