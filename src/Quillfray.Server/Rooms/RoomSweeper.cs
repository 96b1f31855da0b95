namespace Quillfray.Server.Rooms;

/// <summary>
/// Once a second, frees the seats kept past their player time-to-live, forgets the rooms left empty and delivers what
/// was held for connections whose link resumed.
/// </summary>
internal sealed class RoomSweeper(RoomCoordinator rooms) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            rooms.SweepExpired();
            await rooms.ReplayResumedAsync();
        }
    }
}
