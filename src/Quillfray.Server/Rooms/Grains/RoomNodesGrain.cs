namespace Quillfray.Server.Rooms.Grains;

/// <summary>
/// The nodes that announced themselves within the last <see cref="ForgottenAfter"/>: a node that stopped or died is
/// forgotten so (until then a notice to it fails, harmlessly). Kept in memory: should its silo go, the grain starts
/// again empty elsewhere and knows every node again within one <see cref="AnnounceInterval"/>.
/// </summary>
internal sealed class RoomNodesGrain(TimeProvider clock) : Grain, IRoomNodesGrain
{
    public static readonly TimeSpan AnnounceInterval = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan ForgottenAfter = 3 * AnnounceInterval;

    private readonly Dictionary<string, (NoticeNode Node, DateTimeOffset Heard)> _nodes = new(StringComparer.Ordinal);

    public Task Announce(NoticeNode node)
    {
        _nodes[node.Id] = (node, clock.GetUtcNow());
        return Task.CompletedTask;
    }

    public Task<NoticeNode[]> Nodes()
    {
        var forgotten = clock.GetUtcNow() - ForgottenAfter;
        foreach (var (id, (_, heard)) in _nodes)
        {
            if (heard < forgotten)
            {
                _nodes.Remove(id);
            }
        }

        return Task.FromResult(_nodes.Values.Select(entry => entry.Node).ToArray());
    }
}
