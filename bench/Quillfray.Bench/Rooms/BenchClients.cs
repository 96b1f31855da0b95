using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Client;
using Quillfray.Online.Contracts;
using Quillfray.Online.SignalR;
using Quillfray.Server.Domain;

namespace Quillfray.Bench.Rooms;

/// <summary>One simulated player of the rooms bench: its hub connection and the latencies of the words it received.</summary>
internal sealed class BenchRoomPlayer
{
    private BenchRoomPlayer(HubConnection connection)
    {
        Connection = connection;
        Hub = new RoomHubProxy(connection);
    }

    public HubConnection Connection { get; }

    public IRoomHub Hub { get; }

    public LatencyLog Received { get; } = new();

    public bool Created { get; set; }

    /// <summary>Logs in as a new device, connects to the hub and introduces itself with <paramref name="gameVersion"/>.</summary>
    public static async Task<BenchRoomPlayer> ConnectAsync(HttpClient http, RoomsServerAddresses server, string device, string gameVersion)
    {
        using var response = await http.PostAsJsonAsync(
            new Uri(server.Rooms, "/login"), new { deviceid = device, hash = LoginHash.Compute(device, server.PublicKey), platformid = "", facebookid = "" });
        using var envelope = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var token = envelope.RootElement.GetProperty("data").GetProperty("token").GetString()!;
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(server.Rooms, RoomService.HubPath), options => options.AccessTokenProvider = () => Task.FromResult<string?>(token))
            .Build();
        var player = new BenchRoomPlayer(connection);
        connection.On(
            nameof(IRoomListener.ReceiveEvent),
            [typeof(string), typeof(long), typeof(byte), typeof(string), typeof(string), typeof(int), typeof(float), typeof(bool), typeof(double), typeof(string)],
            args =>
            {
                player.Received.Since((long)(double)args[8]!);
                return Task.CompletedTask;
            });
        await connection.StartAsync();
        var reply = await player.Hub.Connect(new ConnectRequest(RoomService.DevelopmentAppId, gameVersion, device, []));
        return reply.Succeeded ? player : throw new InvalidOperationException("Connect refused: " + reply.Message);
    }

    /// <summary>A word as the game sends one, stamped with <paramref name="sentAt"/>; answers whether the service took it.</summary>
    public async Task<bool> SendWordAsync(long sentAt) =>
        (await Hub.SendEvent(0, "QUILL", "0|1|5|6|10|", 42, 9, false, sentAt, null)).Succeeded;
}

/// <summary>One connection to the bare echo hub and the latencies of the echoes it got back.</summary>
internal sealed class BenchEchoClient
{
    private const string EchoMethod = nameof(RoomsServerProcess.EchoHub.Echo);

    private BenchEchoClient(HubConnection connection) => Connection = connection;

    public HubConnection Connection { get; }

    public LatencyLog Received { get; } = new();

    public static async Task<BenchEchoClient> ConnectAsync(Uri echo)
    {
        var client = new BenchEchoClient(new HubConnectionBuilder().WithUrl(echo).Build());
        client.Connection.On<long>(EchoMethod, client.Received.Since);
        await client.Connection.StartAsync();
        return client;
    }

    public async Task<bool> SendAsync(long sentAt)
    {
        await Connection.InvokeAsync(EchoMethod, sentAt);
        return true;
    }
}
