using Quillfray.Server.Rooms.Grains;

namespace Quillfray.Server.Rooms;

/// <summary>
/// In a cluster, announces this node to the cluster's list of nodes (<see cref="IRoomNodesGrain"/>) as the server
/// starts (the server serves once it is listed) and again every <see cref="RoomNodesGrain.AnnounceInterval"/>.
/// </summary>
internal sealed partial class RoomNodesAnnouncer(PlayerNotices notices, IGrainFactory grains, TimeProvider clock, ILogger<RoomNodesAnnouncer> logger)
    : BackgroundService
{
    private IRoomNodesGrain Nodes => grains.GetGrain<IRoomNodesGrain>(0);

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        await Nodes.Announce(notices.Node).WaitAsync(cancellationToken);
        await base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(RoomNodesGrain.AnnounceInterval, clock);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                await Nodes.Announce(notices.Node);
            }
            catch (Exception failure) when (failure is OrleansException or TimeoutException)
            {
                LogAnnounceFailed(failure); // the next tick tries again
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "This node could not announce itself to the cluster's list of nodes.")]
    private partial void LogAnnounceFailed(Exception exception);
}
