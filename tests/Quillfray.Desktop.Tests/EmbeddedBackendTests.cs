/*
 * Checks when EmbeddedBackend uses a server that already answers at an address and when it starts
 * its own. The first class passes it a start delegate that only records the address, so a test can
 * see what was asked for without a real server. The second class passes EmbeddedServer.StartAsync,
 * with the settings file and database in a temporary folder. In both, EnsureRunningAsync returns
 * the handle of the server it started, or null when there is nothing for the caller to own.
 */
using Microsoft.Extensions.Logging;
using System.Text.Json;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillfray.Desktop.Hosting;

namespace Quillfray.Desktop.Tests;

public sealed class EmbeddedBackendTests : IDisposable
{
    /// <summary>
    /// HttpClient waits 100 seconds by default; two seconds keeps a probe without an answer from
    /// stalling the run.
    /// </summary>
    private readonly HttpClient _probe = new() { Timeout = TimeSpan.FromSeconds(2) };
    private readonly RecordingLogger _logger = new();
    /// <summary>
    /// Filled before the start itself runs, so a start that throws is still counted.
    /// </summary>
    private readonly List<Uri> _started = [];

    public void Dispose() => _probe.Dispose();

    /// <summary>
    /// Without an argument the start succeeds with a Stopped handle. The lambda is not async, so an
    /// exception from start leaves the call directly and not through a faulted task.
    /// </summary>
    private EmbeddedBackend Backend(Func<Task<IAsyncDisposable>>? start = null) => new(_probe, (backend, _) =>
    {
        _started.Add(backend);
        return start?.Invoke() ?? Task.FromResult<IAsyncDisposable>(new Stopped());
    }, _logger);

    [Fact]
    public async Task A_running_local_backend_is_used_and_no_second_one_starts()
    {
        await using var running = await LoopbackServer.StartAsync(app => app.MapGet("/health", () => "ok"));

        var server = await Backend().EnsureRunningAsync(running.Address, default);

        Assert.Null(server);
        Assert.Empty(_started);
    }

    [Fact]
    public async Task A_silent_local_address_gets_the_embedded_server()
    {
        var free = LoopbackServer.FreeAddress();

        var server = await Backend().EnsureRunningAsync(free, default);

        // Only the start delegate makes a Stopped, so the type shows that its result is handed
        // back.
        Assert.IsType<Stopped>(server);
        Assert.Equal([free], _started);
    }

    [Fact]
    public async Task A_local_port_held_by_something_else_that_is_not_healthy_still_counts_as_silent()
    {
        // Something answers here, but with 503, so an open port or just any response is not enough
        // to count as a backend.
        await using var other = await LoopbackServer.StartAsync(app => app.MapGet("/health", () => Results.StatusCode(503)));

        await Backend().EnsureRunningAsync(other.Address, default);

        Assert.Equal([other.Address], _started);
    }

    [Fact]
    public async Task Losing_the_port_to_another_instance_uses_that_instance()
    {
        await using var winner = await LoopbackServer.StartAsync(app =>
        {
            // Shared by all requests to the route, which may run on different threads, hence the
            // atomic increment. Request 1 gets 503, request 2 and later get 200.
            var calls = 0;
            // The first probe finds nothing yet; by the time this instance fails to bind, the other one answers.
            app.MapGet("/health", () => Interlocked.Increment(ref calls) == 1 ? Results.StatusCode(503) : Results.Ok());
        });

        // The exception plays the part of a failed bind. It must lead to another look at the
        // address and not reach the caller.
        var server = await Backend(() => throw new IOException("address already in use")).EnsureRunningAsync(winner.Address, default);

        Assert.Null(server);
        // One recorded start proves that the first probe failed; had it succeeded, the result
        // would also be null but this list would be empty.
        Assert.Single(_started);
        Assert.Contains(_logger.Entries, entry => entry.Message.Contains("first", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_remote_backend_is_neither_probed_nor_started()
    {
        var server = await Backend().EnsureRunningAsync(new Uri("https://play.example.org/"), default);

        Assert.Null(server);
        Assert.Empty(_started);
        Assert.Empty(_logger.Entries);
    }

    private sealed class Stopped : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}

public sealed class EmbeddedServerTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly HttpClient _probe = new() { Timeout = TimeSpan.FromSeconds(5) };

    public void Dispose()
    {
        _probe.Dispose();
        _data.Dispose();
    }

    [Fact]
    public async Task The_real_server_starts_in_process_with_its_database_in_the_data_folder_and_a_second_instance_joins_it()
    {
        var logger = new RecordingLogger();
        var settings = _data.File("quillfray.settings.json");
        // Pointing DataDir at the temporary folder makes the database land there, to be deleted
        // with it.
        File.WriteAllText(settings, JsonSerializer.Serialize(new { DataDir = _data.Path }));
        var first = new EmbeddedBackend(_probe, new EmbeddedServer(settings, logger).StartAsync, logger);
        // A start by this instance would throw, so it can only succeed by finding the first one's
        // server.
        var second = new EmbeddedBackend(_probe, (_, _) => throw new InvalidOperationException("must not start twice"), logger);
        var address = LoopbackServer.FreeAddress();

        // Disposed when the method ends, so the server stops before Dispose deletes the folder
        // that holds its database.
        await using var server = await first.EnsureRunningAsync(address, default);

        Assert.NotNull(server);
        Assert.Equal(HttpStatusCode.OK, (await _probe.GetAsync(new Uri(address, "/health"))).StatusCode);
        Assert.Contains(Directory.GetFiles(_data.Path), file => file.EndsWith(".db", StringComparison.Ordinal));
        Assert.Null(await second.EnsureRunningAsync(address, default));
    }

    [Fact]
    public async Task A_damaged_database_leaves_the_game_running_without_a_backend_and_names_the_file()
    {
        var logger = new RecordingLogger();
        var settings = _data.File("quillfray.settings.json");
        File.WriteAllText(settings, JsonSerializer.Serialize(new { DataDir = _data.Path }));
        var database = _data.File("quillfray.db");
        // The file exists but its 8192 equal bytes are no database, so the server meets a damaged
        // file and not a missing one.
        File.WriteAllBytes(database, [.. Enumerable.Repeat((byte)'x', 8192)]);

        var server = await new EmbeddedBackend(_probe, new EmbeddedServer(settings, logger).StartAsync, logger)
            .EnsureRunningAsync(LoopbackServer.FreeAddress(), default);

        Assert.Null(server);
        Assert.Contains(logger.Entries, entry => entry.Level == LogLevel.Error && entry.Message.Contains(database, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_broken_settings_file_leaves_the_game_running_without_a_backend_and_says_why()
    {
        var logger = new RecordingLogger();
        var settings = _data.File("broken.json");
        // This is not valid JSON, so here the start fails on the settings, without any database
        // file prepared.
        File.WriteAllText(settings, "{ not json");

        var server = await new EmbeddedBackend(_probe, new EmbeddedServer(settings, logger).StartAsync, logger)
            .EnsureRunningAsync(LoopbackServer.FreeAddress(), default);

        Assert.Null(server);
        Assert.Contains(logger.Entries, entry => entry.Level == LogLevel.Error && entry.Message.Contains("could not start", StringComparison.Ordinal));
    }
}
