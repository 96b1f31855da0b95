using Quillfray.Server.Configuration;

namespace Quillfray.Server.Rooms.Grains;

/// <summary>
/// One account's connections over the cluster. The call budget is split between the nodes in proportion to the
/// connections each holds (a node with one of the account's two connections gets half the calls a second and half
/// the burst), rounded down so the shares never add up to more than the budget; every node then spends its share
/// without asking again. Each change of the connections tells the nodes whose share moved. The connections of a node
/// that the cluster's membership has declared dead are forgotten at the next open or close (its share goes to the
/// others), so they neither take places from live ones nor a part of the budget. Goes away within two minutes once
/// the account holds none.
/// </summary>
[CollectionAgeLimit(Minutes = 2)]
internal sealed class AccountConnectionsGrain(ServerSettings settings, IClusterMembershipService membership) : Grain, IAccountConnectionsGrain
{
    private readonly List<(string ConnectionId, AccountNode Node)> _connections = [];
    private readonly Dictionary<string, CallShare> _shares = new(StringComparer.Ordinal);
    private long _version;

    public Task<CallShare> Open(string connectionId, AccountNode node)
    {
        ForgetDeadNodes();
        _connections.Add((connectionId, node));
        var excess = _connections.Count - settings.RoomConnectionsPerAccount;
        if (excess > 0)
        {
            foreach (var (oldest, itsNode) in _connections[..excess])
            {
                itsNode.Reference.CloseConnection(oldest);
            }

            _connections.RemoveRange(0, excess);
        }

        Reshare(except: node.Id);
        return Task.FromResult(_shares[node.Id]);
    }

    public Task Close(string connectionId)
    {
        if (ForgetDeadNodes() | _connections.RemoveAll(open => open.ConnectionId == connectionId) > 0)
        {
            Reshare(except: null);
        }

        return Task.CompletedTask;
    }

    /// <summary>Drops the connections of nodes declared dead; answers whether there were any.</summary>
    private bool ForgetDeadNodes() => _connections.RemoveAll(open => membership.HasDeclaredDead(open.Node.Silo)) > 0;

    /// <summary>Works out every node's share again and tells those whose share moved (but <paramref name="except"/>, which asked).</summary>
    private void Reshare(string? except)
    {
        var nodes = _connections.GroupBy(open => open.Node.Id).ToDictionary(group => group.Key, group => (group.First().Node, Count: group.Count()));
        foreach (var gone in _shares.Keys.Where(id => !nodes.ContainsKey(id)).ToList())
        {
            _shares.Remove(gone);
        }

        foreach (var (id, (node, count)) in nodes)
        {
            var perSecond = settings.RoomAccountCallsPerSecond * count / _connections.Count;
            var burst = settings.RoomAccountCallBurst * count / _connections.Count;
            if (_shares.TryGetValue(id, out var known) && known.PerSecond == perSecond && known.Burst == burst)
            {
                continue;
            }

            var share = new CallShare(perSecond, burst, ++_version);
            _shares[id] = share;
            if (id != except)
            {
                node.Reference.ShareCalls(this.GetPrimaryKeyLong(), share);
            }
        }

        if (_connections.Count == 0)
        {
            DelayDeactivation(TimeSpan.Zero); // idle collection takes it within two minutes
        }
    }
}
