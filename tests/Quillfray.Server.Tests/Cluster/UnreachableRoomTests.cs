using Quillfray.Online.Contracts;
using Quillfray.Server.Rooms;
using Quillfray.Server.Tests.Rooms;
using static Quillfray.Server.Tests.Rooms.RoomTestClient;

namespace Quillfray.Server.Tests.Cluster;

/// <summary>
/// A call whose room's node has died (real server processes on PostgreSQL, the node killed with SIGKILL) is answered
/// with the service's own refusal (<see cref="RoomError.NotConnected"/>, which the game's client takes as "try again")
/// and its reason, never with SignalR's generic error.
/// </summary>
public sealed class UnreachableRoomTests : IAsyncLifetime
{
    private readonly List<IAsyncDisposable> _clients = [];
    private readonly List<ClusterPlayer> _players = [];
    private ServerCluster? _cluster;

    [ClusterFact]
    public async Task A_call_to_a_room_on_a_killed_node_answers_the_services_own_refusal_not_a_generic_error()
    {
        _cluster = await ServerCluster.StartAsync(nodes: 2);
        var (roomNode, otherNode) = (_cluster.NodeAddresses[0], _cluster.NodeAddresses[1]);
        var alice = await ConnectAsync(roomNode, "alice");
        var bob = await ConnectAsync(otherNode, "bob");
        Assert.True((await alice.Hub.JoinOrCreateRoom("match", Invisible(), 0)).Succeeded);
        Assert.True((await bob.Hub.JoinOrCreateRoom("match", Invisible(), 0)).Succeeded);

        await _cluster.KillNodeAsync(0);
        var reply = await bob.Hub.SendEvent(0, "WORD", null, 0, 0, false, 0, null, 1);

        Assert.Equal((RoomError.NotConnected, UnreachableRoomReplies.Unreachable.Message), (reply.Error, reply.Message));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }

        _players.ForEach(player => player.Dispose());
        if (_cluster is not null)
        {
            await _cluster.DisposeAsync();
        }
    }

    private async Task<RoomTestClient> ConnectAsync(Uri node, string name)
    {
        var player = await ClusterPlayer.LogInAsync(_cluster!, node, $"{name}-{Guid.NewGuid():N}");
        _players.Add(player);
        var client = await RoomTestClient.ConnectAsync(node, player.Token, name);
        _clients.Add(client);
        return client;
    }
}
