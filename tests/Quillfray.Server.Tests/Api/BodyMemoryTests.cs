/*
 * Checks that the server spends memory on body bytes that arrive, not on the length a client
 * announces. Each test starts a fresh server with two large-body slots, notes the process-wide
 * allocation total, opens raw connections that announce 8 MiB bodies, and compares the growth with
 * a bound. The raw sockets are disposed in finally blocks, which in the second test is also what
 * gives the slots back.
 */
namespace Quillfray.Server.Tests.Api;

[CollectionDefinition(nameof(MeasuresAllocations), DisableParallelization = true)]
public sealed class MeasuresAllocations;

/// <summary>What announced bodies cost the server. Alone in its collection: it counts the process's allocations.</summary>
[Collection(nameof(MeasuresAllocations))]
public sealed class BodyMemoryTests : IAsyncLifetime
{
    private const int Connections = 16;
    private const int Announced = 8 * 1024 * 1024;

    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(settings => settings.MaxLargeBodies = 2);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Announced_bodies_without_a_token_are_refused_before_the_server_reads_or_allocates_them()
    {
        // Runs one full request first, so that one-time start-up allocations fall before the
        // baseline.
        await _server.LoginAsync("warm-up");
        var before = GC.GetTotalAllocatedBytes(precise: true);

        var connections = await Task.WhenAll(Enumerable.Range(0, Connections).Select(_ => RawHttp.ConnectAsync(_server.Address)));
        try
        {
            await Task.WhenAll(connections.Select(c => c.SendPostAsync("/saveActionLog", Announced, bodyStart: 1)));
            var answers = await Task.WhenAll(connections.Select(c => c.ReadAnswerAsync(TimeSpan.FromSeconds(10))));

            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            Assert.All(answers, answer => Assert.Contains("\"errorCode\":401", answer, StringComparison.Ordinal));
            // The bound is 16 × 8 MiB / 8 = 16 MiB, so buffering just two of the announced bodies
            // in full would break it.
            Assert.True(allocated < Connections * Announced / 8, $"The server allocated {allocated:N0} bytes for {Connections} announced bodies.");
        }
        finally
        {
            Array.ForEach(connections, c => c.Dispose());
        }
    }

    [Fact]
    public async Task A_body_grows_with_what_arrives_and_large_bodies_beyond_the_cap_are_answered_busy()
    {
        var player = await _server.LoginAsync("sender");
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var slow = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => RawHttp.ConnectAsync(_server.Address)));
        try
        {
            // Two senders past the first chunk hold both large-body slots while they trickle.
            await Task.WhenAll(slow.Select(c => c.SendPostAsync("/saveActionLog", Announced, bodyStart: 40_000, player.Token)));
            await WaitForAsync(() => _server.BodyReader.FreeLargeBodySlots == 0);
            // Read before the next two calls, whose own payloads would otherwise count towards the
            // total.
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

            var third = await player.CallAsync("saveActionLog", new { actions = new string('a', 100_000) });
            var small = await player.CallAsync("saveActionLog", new { actions = "short" });

            // One buffer of the announced size is already 8 MiB, so allocating even a single body
            // up front fails here.
            Assert.True(allocated < Announced, $"The server allocated {allocated:N0} bytes for two trickling bodies.");
            TestServer.Error(third, 429);
            TestServer.Ok(small);
        }
        finally
        {
            Array.ForEach(slow, c => c.Dispose());
        }

        // The slots come back some time after the sockets close; calling sooner could still be
        // answered 429.
        await WaitForAsync(() => _server.BodyReader.FreeLargeBodySlots == 2);
        TestServer.Ok(await player.CallAsync("saveActionLog", new { actions = new string('a', 100_000) }));
    }

    private static async Task WaitForAsync(Func<bool> condition)
    {
        // When the 10 seconds are over, the cancelled delay throws and fails the test.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!condition())
        {
            await Task.Delay(10, deadline.Token);
        }
    }
}
