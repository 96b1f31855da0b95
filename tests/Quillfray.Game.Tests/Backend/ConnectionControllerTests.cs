/*
 * Checks when ConnectionController reports the connection as lost or returned, by switching the
 * fake transport on and off while the game clock advances in steps of 0.1 s. The constructor
 * listens for both events before any frame runs, so even the first return is recorded, together
 * with its game time.
 */
using Quillfray.Game.Backend;
using Quillfray.Game.Core;

namespace Quillfray.Game.Tests.Backend;

public sealed class ConnectionControllerTests : IDisposable
{
    private readonly BackendFixture _game = new();
    private readonly List<(double Time, string Event)> _events = [];

    public ConnectionControllerTests()
    {
        EventManager.StartListening(GameEvent.ConnectionLost, _ => _events.Add((Now, "lost")));
        EventManager.StartListening(GameEvent.ConnectionReturned, _ => _events.Add((Now, "return")));
    }

    private double Now => _game.Clock.RealtimeSinceStartup;

    public void Dispose() => _game.Dispose();

    /// <summary>Runs frames of 0.1 s (waiting for each probe to complete) until <paramref name="seconds"/> have passed.</summary>
    private async Task RunTo(double seconds)
    {
        _game.Clock.FrameDelta = 0.1f;
        // The small margin absorbs the rounding error of adding up 0.1 s frames, which could
        // otherwise cost one frame too many.
        while (Now < seconds - 1e-6)
        {
            _game.Host.RunFrame();
            // A real millisecond lets the probe finish on its pool thread while game time stands
            // still.
            await Task.Delay(1);
        }
    }

    [Fact]
    public async Task The_monitor_starts_offline_returns_on_the_first_probe_and_is_lost_on_the_third_failure()
    {
        await RunTo(0.5);
        Assert.True(ConnectionController.IsInternetConnection);
        Assert.Equal("return", Assert.Single(_events).Event);

        _game.Transport.Online = false;
        // Probes come about 5 s after a success and 3 s after a failure, so the failures fall near
        // 5, 8 and 11 s.
        await RunTo(5.5);
        Assert.True(ConnectionController.IsInternetConnection, "first failure tolerated");
        await RunTo(8.5);
        Assert.True(ConnectionController.IsInternetConnection, "second failure tolerated, 3 s later");
        await RunTo(11.5);
        Assert.False(ConnectionController.IsInternetConnection);
        Assert.Equal("lost", _events[^1].Event);
        Assert.InRange(_events[^1].Time, 11.0, 11.5);

        _game.Transport.Online = true;
        await RunTo(13);
        Assert.True(ConnectionController.IsInternetConnection);
        Assert.InRange(_events[^1].Time, 12.0, 12.6);
        Assert.Equal(["return", "lost", "return"], _events.Select(e => e.Event));
    }

    [Fact]
    public async Task A_success_between_failures_does_not_refill_the_tolerance()
    {
        await RunTo(0.5);
        _game.Transport.Online = false;
        await RunTo(5.5);
        // Failures fall near 5, 13 and 16 s with a success near 8 s. The one at 16 s is the third
        // in total but only the second in a row, and it still loses the connection.
        _game.Transport.Online = true;
        await RunTo(8.5);
        _game.Transport.Online = false;
        await RunTo(13.6);
        Assert.True(ConnectionController.IsInternetConnection);
        await RunTo(16.6);

        Assert.False(ConnectionController.IsInternetConnection);
        Assert.Equal(["return", "lost"], _events.Select(e => e.Event));
    }
}
