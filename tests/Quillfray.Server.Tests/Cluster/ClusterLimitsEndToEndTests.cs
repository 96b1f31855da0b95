/*
 * Starts two full servers that share a database schema and a login key, then acts as one player on
 * both over HTTP and room connections. A client logged in on node A is pointed at node B by
 * copying it with another Server, so its token is used on both. Limits are set low enough to be
 * spent in a few calls. Servers and connections are registered with Own as they are made and are
 * disposed in reverse.
 */
using System.Security.Cryptography;
using Quillfray.Online.Contracts;
using Quillfray.Server.Domain;
using Quillfray.Server.Tests.Api;
using Quillfray.Server.Tests.Storage;
using static Quillfray.Server.Tests.Rooms.RoomTestClient;

namespace Quillfray.Server.Tests.Cluster;

/// <summary>
/// Two real servers clustered on one PostgreSQL database: what one player does on both counts once, as on one server
/// (a player's calls may land on any node behind the load balancer).
/// </summary>
[RequiresEnvironmentVariable(PostgresTestSchema.Variable)]
public sealed class ClusterLimitsEndToEndTests : IAsyncLifetime
{
    private static readonly object _board = new { opponentid = 1, language = "EN_US", boardtype = 16 };

    private readonly PostgresTestSchema _schema = new();
    private readonly string _loginNonceKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)); // the nodes' shared secret
    private readonly List<IAsyncDisposable> _owned = [];
    private TestServer _nodeA = null!;
    private TestServer _nodeB = null!;

    public async Task InitializeAsync()
    {
        _nodeA = Own(await StartNodeAsync());
        _nodeB = Own(await StartNodeAsync());
    }

    public async Task DisposeAsync()
    {
        // Connections go before the servers they talk to, and the schema goes last because the
        // servers use it.
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            await _owned[i].DisposeAsync();
        }

        _schema.Dispose();
    }

    [StoreFact]
    public async Task An_accounts_connection_past_its_limit_closes_its_oldest_on_the_other_node()
    {
        var alice = await _nodeA.LoginAsync("alice");
        var oldest = Own(await ConnectAsync(_nodeA, alice));
        // Watching starts before the limit is passed, so the close cannot be missed.
        var oldestClosed = Closed(oldest.Connection);
        // Starts at 1 because the oldest connection already counts: the loop fills the limit
        // exactly, odd turns going to node B and even ones to node A.
        for (var i = 1; i < _nodeA.Settings.RoomConnectionsPerAccount; i++)
        {
            Own(await ConnectAsync(_nodeA, alice, via: i % 2 == 0 ? _nodeA.Address : _nodeB.Address));
        }

        // One connection more than allowed, opened on node B while the oldest is on node A.
        var newest = Own(await ConnectAsync(_nodeB, alice with { Server = _nodeB }));

        await oldestClosed.WaitAsync(Patience);
        // A call that succeeds shows the newest connection was kept.
        Assert.True((await newest.Hub.SetPlayerProperties(new() { ["still"] = RoomValue.Of(true) })).Succeeded);
    }

    [StoreFact]
    public async Task A_login_on_one_node_ends_the_devices_older_room_connection_on_the_other_and_refuses_it_there_later()
    {
        var first = await _nodeA.LoginAsync("phone");
        var onB = Own(await ConnectAsync(_nodeB, first with { Server = _nodeB }));
        var onBClosed = Closed(onB.Connection);

        await _nodeA.LoginAsync("phone");

        await onBClosed.WaitAsync(Patience);
        // Built but not yet started, so the close is watched before the server can refuse the old
        // token.
        var lateWithTheOldToken = Own(Build(_nodeB.Address, first.Token));
        var lateClosed = Closed(lateWithTheOldToken);
        await lateWithTheOldToken.StartAsync();
        await lateClosed.WaitAsync(Patience);
    }

    [StoreFact]
    public async Task A_players_logins_and_boards_are_counted_over_both_nodes()
    {
        // Logins go to A, B and A, which spends the hourly three for this device.
        for (var i = 0; i < 3; i++)
        {
            await (i % 2 == 0 ? _nodeA : _nodeB).LoginAsync("tablet");
        }

        // Node B itself has served just one of the three logins, so a 429 here needs the count
        // from both nodes.
        TestServer.Error(await _nodeB.PostAsync("login", LoginBody(_nodeB, "tablet")), 429);
        // Another device has its own login budget, so this login passes.
        var player = await _nodeA.LoginAsync("laptop");
        var onB = player with { Server = _nodeB };
        TestServer.Ok(await player.CallAsync("getBoard", _board));
        TestServer.Ok(await onB.CallAsync("getBoard", _board));
        // One board from each node makes the two allowed per minute; from here both nodes must
        // refuse.
        TestServer.Error(await onB.CallAsync("getBoard", _board), 429);
        TestServer.Error(await player.CallAsync("getBoard", _board), 429);
    }

    private static object LoginBody(TestServer server, string deviceId) =>
        new { deviceid = deviceId, hash = LoginHash.Compute(deviceId, server.Settings.PublicKey), platformid = "", facebookid = "" };

    private T Own<T>(T owned)
        where T : IAsyncDisposable
    {
        _owned.Add(owned);
        return owned;
    }

    private Task<TestServer> StartNodeAsync() => TestServer.StartAsync(settings =>
    {
        settings.Db = _schema.ConnectionString;
        settings.Cluster = true;
        // Both silos run on one machine, so they need different ports.
        settings.SiloPort = FreePorts.Next();
        settings.LoginNonceKey = _loginNonceKey;
        settings.LoginsPerDevicePerHour = 3;
        settings.BoardsPerMinute = 2;
        settings.ClusterLimitAnswerMilliseconds = 10_000; // the counts over both nodes, however slow the machine
    });
}
