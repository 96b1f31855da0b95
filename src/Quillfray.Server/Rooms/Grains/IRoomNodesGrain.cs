namespace Quillfray.Server.Rooms.Grains;

/// <summary>
/// The cluster's server nodes (one grain, key 0), so that a notice for a player reaches the node that holds the
/// player's connection: each node announces itself as it starts and again every <see cref="RoomNodesGrain.AnnounceInterval"/>.
/// </summary>
internal interface IRoomNodesGrain : IGrainWithIntegerKey
{
    Task Announce(NoticeNode node);

    /// <summary>The nodes heard of lately.</summary>
    Task<NoticeNode[]> Nodes();
}
