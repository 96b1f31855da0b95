using Quillfray.Online.Contracts;
using Quillfray.Server.Configuration;
using Quillfray.Server.Rooms.Grains;

namespace Quillfray.Server.Rooms;

/// <summary>
/// Notices for a player rather than a room, wherever the player's connections are: on this node they are sent at
/// once; in a cluster (<see cref="ServerSettings.Cluster"/>) every other node the cluster's list of nodes
/// (<see cref="IRoomNodesGrain"/>) names gets the notice too, through its grain observer (this class on that node),
/// and sends it to the player's connections it holds. A node that cannot be reached misses it: the backend's status
/// poll brings the same request.
/// </summary>
internal sealed partial class PlayerNotices(RoomCoordinator rooms, IGrainFactory grains, ServerSettings settings, ILogger<PlayerNotices> logger)
    : IPlayerNotices
{
    private readonly string _id = Guid.NewGuid().ToString("N");
    private NoticeNode? _node;

    /// <summary>How the other nodes reach this one (made once, on first use, when the silo runs).</summary>
    public NoticeNode Node => _node ??= new NoticeNode(_id, grains.CreateObjectReference<IPlayerNotices>(this));

    /// <summary>Sends a friendly-match request to the player's connections on every node; does not wait for the other nodes.</summary>
    public void SendFriendlyMatch(long userId, FriendlyMatchNotice notice)
    {
        rooms.NotifyFriendlyMatch(userId, notice);
        if (settings.Cluster)
        {
            _ = SendToOtherNodesAsync(node => node.FriendlyMatchRequested(userId, notice));
        }
    }

    /// <summary>A notice from another node, for the player's connections here.</summary>
    public Task FriendlyMatchRequested(long userId, FriendlyMatchNotice notice)
    {
        rooms.NotifyFriendlyMatch(userId, notice);
        return Task.CompletedTask;
    }

    private async Task SendToOtherNodesAsync(Func<IPlayerNotices, Task> send)
    {
        try
        {
            var nodes = await grains.GetGrain<IRoomNodesGrain>(0).Nodes();
            await Task.WhenAll(nodes.Where(node => node.Id != _id).Select(node => ReachAsync(send(node.Notices))));
        }
        catch (Exception failure) when (failure is OrleansException or TimeoutException)
        {
            LogNoNodeList(failure);
        }
    }

    private async Task ReachAsync(Task sending)
    {
        try
        {
            await sending;
        }
        catch (Exception failure) when (failure is OrleansException or TimeoutException)
        {
            LogNodeMissed(failure);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "A player notice reached no other node: their list could not be read.")]
    private partial void LogNoNodeList(Exception exception);

    [LoggerMessage(Level = LogLevel.Information, Message = "A player notice did not reach a node (it stopped or is unreachable).")]
    private partial void LogNodeMissed(Exception exception);
}
