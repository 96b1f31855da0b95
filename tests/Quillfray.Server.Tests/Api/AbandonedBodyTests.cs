using Microsoft.Extensions.Logging;

namespace Quillfray.Server.Tests.Api;

/// <summary>A client that goes away in the middle of its body is an ordinary event, not a server failure.</summary>
public sealed class AbandonedBodyTests
{
    public enum Abandon
    {
        StopSending,
        Close,
        Reset,
    }

    [Theory]
    [InlineData(Abandon.StopSending)]
    [InlineData(Abandon.Close)]
    [InlineData(Abandon.Reset)]
    public async Task A_body_abandoned_mid_way_logs_no_error_and_at_most_one_short_information_line(Abandon abandon)
    {
        var log = new CapturedLog();
        await using var server = await TestServer.StartAsync(log: log);
        var player = await server.LoginAsync("device-a");
        var atStart = log.Entries.Count; // what the server logs as it starts (its open-file limit) is not the body's
        var freeSlots = server.BodyReader.FreeLargeBodySlots;

        using (var client = await RawHttp.ConnectAsync(server.Address))
        {
            // Past the first chunk, so the server is reading the body (holding a large-body slot) when the client goes.
            await client.SendPostAsync("/saveActionLog", 100_000, 40_000, player.Token);
            await WaitUntil(() => server.BodyReader.FreeLargeBodySlots < freeSlots);
            switch (abandon)
            {
                case Abandon.StopSending:
                    // The server lets the slot go on its own while the socket is still open. Kestrel may surface the
                    // half-close as a short body (one line) or as an aborted request (none), as the race goes.
                    client.StopSending();
                    await WaitUntil(() => server.BodyReader.FreeLargeBodySlots == freeSlots);
                    break;
                case Abandon.Reset:
                    client.Reset();
                    break;
            }
        }

        await WaitUntil(() => server.BodyReader.FreeLargeBodySlots == freeSlots);
        await player.StatusAsync();
        var logged = log.Entries.Skip(atStart).ToList();
        Assert.DoesNotContain(logged, entry => entry.Level >= LogLevel.Warning || entry.Exception is not null);
        Assert.All(logged, entry => Assert.DoesNotContain('\n', entry.Message));
        Assert.True(logged.Count <= 1, string.Join(" | ", logged));
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!condition())
        {
            await Task.Delay(10, deadline.Token);
        }
    }
}
