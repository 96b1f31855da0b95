using System.Security.Cryptography;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Quillfray.Online.Contracts;
using Quillfray.Server.Limits;
using Quillfray.Server.Rooms;
using Quillfray.Server.Tests.Api;
using Quillfray.Server.Tests.Rooms;
using Quillfray.Server.Tests.Storage;
using static Quillfray.Server.Tests.Rooms.RoomTestClient;

namespace Quillfray.Server.Tests.Cluster;

/// <summary>
/// Three servers in one cluster on PostgreSQL, players on two of them over real SignalR: the node holding their room
/// stops, and what its players sent around that moment reaches the other player once each by its sender's number.
/// </summary>
[RequiresEnvironmentVariable(PostgresTestSchema.Variable)]
public sealed class NodeDeathHubTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly PostgresTestSchema _schema = new();
    private readonly List<(TestServer Server, int SiloPort)> _nodes = [];
    private readonly CapturedLog _log = new();

    public async Task InitializeAsync()
    {
        var loginNonceKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)); // the nodes share it
        for (var node = 0; node < 3; node++)
        {
            var siloPort = FreePorts.Next();
            _nodes.Add((await TestServer.StartAsync(settings =>
            {
                settings.Db = new NpgsqlConnectionStringBuilder(_schema.ConnectionString) { MaxPoolSize = 8 }.ConnectionString; // leaves the shared server's slots to the other tests
                settings.Cluster = true;
                settings.SiloPort = siloPort;
                settings.LoginNonceKey = loginNonceKey;
                TestServer.NoRateLimits(settings);
            }, log: _log), siloPort));
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var (server, _) in _nodes)
        {
            await server.DisposeAsync();
        }

        _schema.Dispose();
    }

    [StoreFact]
    public async Task Each_message_sent_around_the_death_of_the_rooms_node_reaches_the_other_player_once()
    {
        var login = _nodes[0].Server;
        var sender = new KeepingPlayer(await ConnectAsync(login, await login.LoginAsync("sender"), _nodes[0].Server.Address, takesSenderNumbers: true));
        var receiver = new KeepingPlayer(await ConnectAsync(login, await login.LoginAsync("receiver"), _nodes[1].Server.Address, takesSenderNumbers: true));
        await sender.JoinAsync();
        await receiver.JoinAsync();
        await sender.SendAsync("ONE");
        await sender.SendAsync("TWO");
        var beforeTheDeath = await receiver.WordsAsync(2);

        var live = await StopTheRoomsNodeAsync();
        await sender.SendAsync("THREE"); // refused or failed: the sender keeps it
        foreach (var player in new[] { sender, receiver })
        {
            await player.RejoinAfterTheDeathAsync(live);
        }

        var words = await receiver.WordsAsync(3);
        Assert.Equal(["ONE", "TWO"], beforeTheDeath.Select(w => w.Word));
        Assert.Equal(["ONE", "TWO", "THREE"], words.DistinctBy(w => w.SenderNumber).Select(w => w.Word));
        Assert.All(words, w => Assert.Equal(1, w.SenderActor));
        Assert.True(sender.Recovered && receiver.Recovered, "each seat's first rejoin after the death says the room was recovered");
        // A limit's window may have lived on the dead node too: the node then decides that limit alone, and says so.
        Assert.DoesNotContain(_log.Entries, entry => entry.Level >= Microsoft.Extensions.Logging.LogLevel.Warning
            && entry.Category.StartsWith("Quillfray", StringComparison.Ordinal) && entry.Category != typeof(SharedRateWindows).FullName);
    }

    /// <summary>Stops the node whose silo holds the room's grain; answers the address of one that lives.</summary>
    private async Task<Uri> StopTheRoomsNodeAsync()
    {
        var rooms = _nodes[0].Server.Services.GetRequiredService<RoomCoordinator>();
        var grains = _nodes[0].Server.Services.GetRequiredService<IGrainFactory>();
        var silo = await grains.GetGrain<IManagementGrain>(0).GetActivationAddress(rooms.Room(RoomService.DevelopmentAppId + "/" + RoomService.GameVersion, KeepingPlayer.Room));
        var dead = _nodes.Single(node => node.SiloPort == silo!.Endpoint.Port);
        _nodes.Remove(dead);
        await dead.Server.DisposeAsync();
        return _nodes[0].Server.Address;
    }

    /// <summary>A raw player that keeps what it sent and sends it all again on a recovered rejoin, as the game does.</summary>
    private sealed class KeepingPlayer(RoomTestClient client)
    {
        public const string Room = "match";

        private readonly List<(long Number, string Word)> _sent = [];
        private readonly List<ReceivedWord> _received = [];
        private RoomTestClient _client = client;
        private long _lastReceived;

        public bool Recovered { get; private set; }

        public async Task JoinAsync()
        {
            var reply = await _client.Hub.JoinOrCreateRoom(Room, Invisible(), 0);
            Assert.True(reply.Succeeded, reply.Message);
        }

        public async Task SendAsync(string word)
        {
            _sent.Add((_sent.Count + 1, word));
            await _client.Hub.SendEvent(0, word, null, 0, 0, false, 0, null, _sent.Count); // kept for the rejoin whatever the answer
        }

        /// <summary>Every word received so far, once at least <paramref name="count"/> distinct ones arrived.</summary>
        public async Task<IReadOnlyList<ReceivedWord>> WordsAsync(int count)
        {
            while (_received.DistinctBy(w => w.SenderNumber).Count() < count)
            {
                var notice = await _client.NextAsync();
                if (notice is { Kind: "event", Payload: RoomTestClient.RelayedEvent message })
                {
                    _lastReceived = Math.Max(_lastReceived, notice.Number);
                    _received.Add(new ReceivedWord(message.StrValue!, message.SenderActor, message.SenderNumber));
                }
            }

            return [.. _received];
        }

        /// <summary>Comes back on a node that lives when its own died, and rejoins until the room answers from its new node.</summary>
        public async Task RejoinAfterTheDeathAsync(Uri live)
        {
            if (_client.Connection.State != HubConnectionState.Connected)
            {
                await _client.DisposeAsync();
                _client = await ConnectAsync(_client.Player.Server, _client.Player, live, takesSenderNumbers: true);
            }

            using var patience = new CancellationTokenSource(Patience);
            RoomReply reply;
            do
            {
                reply = await _client.Hub.RejoinRoom(Room, _lastReceived); // refused until the room answers from its new node
            }
            while (!reply.Succeeded && !patience.IsCancellationRequested && await Delay());

            Assert.True(reply.Succeeded, reply.Message);
            Recovered = reply.Room!.Recovered;
            foreach (var (number, word) in _sent)
            {
                await _client.Hub.SendEvent(0, word, null, 0, 0, false, 0, null, number);
            }
        }

        private static async Task<bool> Delay()
        {
            await Task.Delay(TimeSpan.FromMilliseconds(100));
            return true;
        }
    }

    private sealed record ReceivedWord(string Word, int SenderActor, long SenderNumber);
}
