using Quillfray.Server.Api;
using Quillfray.Server.Storage;

namespace Quillfray.Server.Rooms;

/// <summary>
/// Ends room connections whose backend session is over: at once when a login starts a newer session on the same
/// device, and once a second for sessions past their expiry (a call on such a connection is refused even sooner).
/// Over a cluster, <see cref="IDeviceSessions"/> carries a login to the nodes holding the device's connections.
/// A stopping server ends them all first (the web server stops after this service), so that its shutdown does not
/// wait for connections that would otherwise stay open; the clients reconnect.
/// </summary>
internal sealed class RoomSessionWatch(RoomCoordinator rooms, IDeviceSessions devices, SessionService sessions) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    public override Task StartAsync(CancellationToken cancellationToken)
    {
        sessions.SessionStarted += OnSessionStarted;
        return base.StartAsync(cancellationToken);
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        sessions.SessionStarted -= OnSessionStarted;
        rooms.EndAllSessions();
        await base.StopAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            rooms.EndExpiredSessions();
        }
    }

    private Task OnSessionStarted(string deviceId, NewSession session) => devices.StartedAsync(deviceId, session);
}
