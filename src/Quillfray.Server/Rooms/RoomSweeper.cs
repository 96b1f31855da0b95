namespace Quillfray.Server.Rooms;

/// <summary>Once a second, frees the seats kept past their player time-to-live and forgets the rooms left empty.</summary>
internal sealed class RoomSweeper(RoomCoordinator rooms) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            rooms.SweepExpired();
        }
    }
}
