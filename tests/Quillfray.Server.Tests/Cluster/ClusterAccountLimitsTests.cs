/*
 * Checks per-account limits on three in-process nodes, where one account may hold two room
 * connections and share one call budget. Tests open connections through a node's
 * ClusterAccountLimits, whose callback records the id of a connection told to close. News of a
 * change on another node arrives later, so such effects are awaited with EventuallyAsync before
 * the next step relies on them.
 */
using System.Collections.Concurrent;
using Quillfray.Server.Configuration;
using Quillfray.Server.Rooms;
using Quillfray.Server.Rooms.Grains;
using static Quillfray.Server.Tests.Cluster.NodeCluster;

namespace Quillfray.Server.Tests.Cluster;

/// <summary>An account's connections and call budget are counted over every node of a cluster, and a dead node's no more.</summary>
public sealed class ClusterAccountLimitsTests : IAsyncLifetime
{
    private const long Alice = 7;

    /// <summary>
    /// Close callbacks may come from several nodes' threads, and the queue keeps their order for
    /// the assertions.
    /// </summary>
    private readonly ConcurrentQueue<string> _closed = new();
    private NodeCluster _cluster = null!;

    public async Task InitializeAsync() => _cluster = await StartAsync(new ServerSettings
    {
        RoomConnectionsPerAccount = 2, RoomAccountCallsPerSecond = 2, RoomAccountCallBurst = 20,
    }, nodes: 3);

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    [Fact]
    public async Task A_connection_past_the_accounts_limit_closes_its_oldest_on_whichever_node_holds_it()
    {
        await OpenAsync(0, "a1");
        await OpenAsync(1, "b1");

        // The third connection exceeds the limit of 2 and closes a1; a3 then closes b1, the oldest
        // left, although node 1 holds it.
        await OpenAsync(0, "a2");
        Assert.True(await EventuallyAsync(() => _closed.Count == 1));
        await OpenAsync(0, "a3");
        Assert.True(await EventuallyAsync(() => _closed.Count == 2));

        Assert.Equal(["a1", "b1"], _closed);
    }

    [Fact]
    public async Task The_call_budget_is_shared_between_the_nodes_holding_the_accounts_connections_and_moves_when_they_go()
    {
        var (nodeA, nodeB) = (Limits(0), Limits(1));
        await OpenAsync(0, "a1");
        await OpenAsync(1, "b1");
        // Two nodes hold a connection, so each gets half: 2 / 2 = 1 call per second and a burst of
        // 20 / 2 = 10. Taking calls before this share arrives would spoil the counts below.
        Assert.True(await EventuallyAsync(() => nodeA.ShareOf(Alice) == (1, 10)));

        var takenOnA = Enumerable.Range(0, 15).Count(_ => nodeA.TryTakeCall(Alice));
        var takenOnB = Enumerable.Range(0, 15).Count(_ => nodeB.TryTakeCall(Alice));

        Assert.Equal((10, 10), (takenOnA, takenOnB)); // the account's burst of 20, over both nodes
        nodeB.Close(Alice, "b1");
        Assert.True(await EventuallyAsync(() => nodeA.ShareOf(Alice) == (2, 20)));
        // With no connection left on node B, it has no share and grants no calls.
        Assert.False(nodeB.TryTakeCall(Alice));
        Assert.Null(nodeB.ShareOf(Alice));
    }

    [Fact]
    public async Task A_dead_nodes_connection_neither_displaces_a_live_one_nor_keeps_a_share_of_the_calls()
    {
        await OpenAsync(0, "live1");
        var accountNode = await NodeOfAccountGrainAsync();
        // Node 0 holds the live connection and acts as witness, so the choice is between 1 and 2:
        // if the grain sits on 1, node 2 dies, otherwise node 1.
        var dying = Enumerable.Range(1, 2).First(node => node != accountNode); // the account's grain outlives the death
        await OpenAsync(dying, "dead1");
        await _cluster.KillAsync(dying, witness: 0);

        await OpenAsync(0, "live2");

        Assert.Empty(_closed); // "dead1" is forgotten, not counted as the second of two
        Assert.Equal((2, 20), Limits(0).ShareOf(Alice)); // the whole budget: the account's only node left
    }

    private async Task<int> NodeOfAccountGrainAsync()
    {
        var grains = _cluster.Node<IGrainFactory>(0);
        var silo = await grains.GetGrain<IManagementGrain>(0).GetActivationAddress(grains.GetGrain<IAccountConnectionsGrain>(Alice));
        // Turns the grain's silo address into a node index; Single throws if no node, or more than
        // one, has that address.
        return Enumerable.Range(0, _cluster.Nodes).Single(node => _cluster.Node<ILocalSiloDetails>(node).SiloAddress.Equals(silo));
    }

    private ClusterAccountLimits Limits(int node) => _cluster.Node<ClusterAccountLimits>(node);

    private ValueTask OpenAsync(int node, string connectionId) => Limits(node).OpenAsync(Alice, connectionId, () => _closed.Enqueue(connectionId));
}
