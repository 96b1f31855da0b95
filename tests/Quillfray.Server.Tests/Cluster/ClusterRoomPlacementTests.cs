/*
 * Lets one creator on each of three in-process nodes open a connection, get a session and make a
 * room by random join, then counts the open rooms node by node.
 */
using Quillfray.Online.Contracts;
using Quillfray.Server.Configuration;
using Quillfray.Server.Rooms;
using static Quillfray.Server.Tests.Rooms.RoomTestClient;

namespace Quillfray.Server.Tests.Cluster;

/// <summary>A room a random join makes lives on its creator's node, wherever its waiting line is.</summary>
public sealed class ClusterRoomPlacementTests : IAsyncLifetime
{
    private NodeCluster _cluster = null!;

    public async Task InitializeAsync() => _cluster = await NodeCluster.StartAsync(new ServerSettings { Cluster = true }, nodes: 3);

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    [Fact]
    public async Task Each_creators_room_opens_on_its_own_node()
    {
        for (var node = 0; node < _cluster.Nodes; node++)
        {
            var rooms = _cluster.Node<RoomCoordinator>(node);
            var connection = "creator-" + node;
            rooms.Open(connection, node + 1);
            var session = rooms.Admit(connection).Session!;
            Assert.True(rooms.Connect(session, new ConnectRequest(RoomService.DevelopmentAppId, RoomService.GameVersion, connection, [])).Succeeded);

            // Without a filter of its own, a later creator could be seated in an earlier one's
            // room, and Created would be false.
            var lang = "L" + node; // a waiting line of its own, placed anywhere
            Assert.True((await rooms.JoinRandomAsync(session, Filter(lang), Matchmaking(lang))).Room!.Created);
        }

        // Exactly one each: a room placed elsewhere would leave its creator's node at 0 and
        // another at 2.
        Assert.All(Enumerable.Range(0, _cluster.Nodes), node => Assert.Equal(1, _cluster.Node<RoomCounts>(node).Open));
    }
}
