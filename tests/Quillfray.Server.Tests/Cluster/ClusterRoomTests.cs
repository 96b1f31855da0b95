/*
 * Runs whole player journeys against one real cluster: log in, connect to the room hub, then check
 * what arrives on a connection held by another node. The Fixture starts the cluster once for both
 * tests, so each test logs in new devices and picks its nodes relative to the ones nginx chose.
 * The private LogInForNodeAsync and ConnectAsync wrap the shared helpers and record what they
 * open, and DisposeAsync closes it after each test.
 */
using Quillfray.Online.Contracts;
using Quillfray.Server.Tests.Rooms;
using static Quillfray.Server.Tests.Rooms.RoomTestClient;

namespace Quillfray.Server.Tests.Cluster;

/// <summary>
/// Players of one cluster whose calls and room connections land on different nodes (real server processes behind
/// real nginx on PostgreSQL) notice nothing of it.
/// </summary>
public sealed class ClusterRoomTests(ClusterRoomTests.Fixture fixture) : IClassFixture<ClusterRoomTests.Fixture>, IAsyncLifetime
{
    private readonly List<IAsyncDisposable> _clients = [];
    private readonly List<ClusterPlayer> _players = [];

    [ClusterFact]
    public async Task Two_players_on_different_nodes_meet_and_one_whose_reconnect_lands_on_a_third_node_takes_its_seat_back()
    {
        var cluster = await fixture.ClusterAsync();
        var (alice, aliceNode) = await LogInForNodeAsync(cluster, "alice", _ => true);
        // Any node but Alice's will do, which forces the two room connections apart; new devices
        // are logged in until nginx picks such a node.
        var (bob, bobNode) = await LogInForNodeAsync(cluster, "bob", node => node != aliceNode);
        var aliceRoom = await ConnectAsync(cluster.Address, alice);
        var bobRoom = await ConnectAsync(cluster.Address, bob);

        // Alice must join first, so that she creates the room and Bob's equal filter then finds it
        // waiting.
        var created = RoomOf(await aliceRoom.Hub.JoinRandomOrCreateRoom(Filter(), Matchmaking()));
        var joined = RoomOf(await bobRoom.Hub.JoinRandomOrCreateRoom(Filter(), Matchmaking()));
        Assert.Equal((true, false, created.Name), (created.Created, joined.Created, joined.Name));
        // Takes Bob's arrival off Alice's queue of notices.
        Assert.Equal("entered", (await aliceRoom.NextAsync()).Kind);

        // nginx sends a session's connections to one node; one that comes back elsewhere (its node left nginx's list) goes straight there
        await aliceRoom.Connection.StopAsync();
        // Bob hears that Alice is inactive rather than gone: her seat is kept, which the rejoin
        // below depends on.
        Assert.False(((RoomPlayer)(await bobRoom.NextAsync()).Payload).IsActive);
        // Single holds because the cluster has three nodes and two different ones are taken.
        var thirdNode = Enumerable.Range(0, cluster.NodeAddresses.Count).Single(node => node != aliceNode && node != bobNode);
        var aliceBack = await ConnectAsync(cluster.NodeAddresses[thirdNode], alice);
        // The same token and room name bring her back; 0 says that this client has received no
        // numbered message yet.
        var back = RoomOf(await aliceBack.Hub.RejoinRoom(created.Name, 0));

        Assert.Equal((true, created.LocalActorNumber), (back.Rejoined, back.LocalActorNumber));
        Assert.True(((RoomPlayer)(await bobRoom.NextAsync()).Payload).IsActive);
        // Bob's event shows that the room now relays to Alice's new connection, not just that it
        // accepted her.
        Assert.True((await bobRoom.Hub.SendEvent(7, "WORD", null, 0, 0, false, 0, null)).Succeeded);
        var relayed = await aliceBack.NextAsync();
        Assert.Equal(("event", (byte)7), (relayed.Kind, ((RelayedEvent)relayed.Payload).ByteValue));
    }

    [ClusterFact]
    public async Task A_friendly_request_made_on_one_node_reaches_the_friends_room_connection_on_another()
    {
        var cluster = await fixture.ClusterAsync();
        var (bruno, brunoNode) = await LogInForNodeAsync(cluster, "bruno", _ => true);
        var brunoRoom = await ConnectAsync(cluster.Address, bruno);
        // The next node, wrapping round: with three nodes, Bruno on 2 puts Alba on 0.
        var albaNode = cluster.NodeAddresses[(brunoNode + 1) % cluster.NodeAddresses.Count];
        // Logging in at the node's own address makes her later calls go there too, past nginx.
        using var alba = await ClusterPlayer.LogInAsync(cluster, albaNode, "alba-" + Guid.NewGuid().ToString("N"));
        await alba.CallAsync("friendRequest", new { userid = bruno.UserId });
        // Bruno's account is new, so exactly one request is pending; its id is needed to accept
        // it, and the two become friends before the match request is sent.
        var request = Assert.Single((await bruno.CallAsync("getPlayerStatus", new { friendrequests = Array.Empty<int>(), playrequests = 0 }))
            .GetProperty("requestReceivedPending").EnumerateArray());
        await bruno.CallAsync("friendResponse", new { requestid = request.GetProperty("id").GetInt32(), accepted = true });

        var sent = await alba.CallAsync("sendFriendlyMatchRequest", new { userid = bruno.UserId, language = "ES" });

        var notice = await brunoRoom.NextAsync();
        Assert.Equal("friendly", notice.Kind);
        // The id Alba's call returned must match the one in Bruno's notice, which ties the notice
        // to this very request.
        Assert.Equal(sent.GetProperty("id").GetInt32(), ((FriendlyMatchNotice)notice.Payload).Id);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Turns a refused join into a test failure that shows the server's error and message, instead
    /// of a null reference later.
    /// </summary>
    private static RoomSnapshot RoomOf(RoomReply reply) => reply.Room ?? throw new Xunit.Sdk.XunitException($"{reply.Error}: {reply.Message}");

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }

        _players.ForEach(player => player.Dispose());
    }

    private async Task<(ClusterPlayer Player, int Node)> LogInForNodeAsync(ServerCluster cluster, string name, Func<int, bool> wanted)
    {
        var (player, node) = await ClusterPlayer.LogInForNodeAsync(cluster, name, wanted);
        _players.Add(player);
        return (player, node);
    }

    private async Task<RoomTestClient> ConnectAsync(Uri address, ClusterPlayer player)
    {
        var client = await RoomTestClient.ConnectAsync(address, player.Token, "nick" + player.UserId);
        _clients.Add(client);
        return client;
    }

    /// <summary>One cluster for the class's tests, started by the first test that runs (none when they are skipped).</summary>
    public sealed class Fixture : IAsyncLifetime
    {
        /// <summary>
        /// Lazy keeps the one start task, so both tests await the same cluster, and a failed start
        /// fails each test that asks for it.
        /// </summary>
        private readonly Lazy<Task<ServerCluster>> _cluster = new(() => ServerCluster.StartAsync());

        public Task<ServerCluster> ClusterAsync() => _cluster.Value;

        public Task InitializeAsync() => Task.CompletedTask;

        public async Task DisposeAsync()
        {
            // Reading Value here would start a cluster merely to stop it when no test asked for
            // one.
            if (_cluster.IsValueCreated)
            {
                await (await _cluster.Value).DisposeAsync();
            }
        }
    }
}
