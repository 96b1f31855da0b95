using System.Net.Http.Json;
using System.Text.Json;
using Quillfray.Online.Contracts;
using Quillfray.Server.Domain;

namespace Quillfray.Bench.Rooms;

/// <summary>One simulated player of the rooms bench: its hub connection and the latencies of the words it received.</summary>
internal sealed class BenchRoomPlayer
{
    /// <summary>Where a relayed word carries the stopwatch timestamp it was sent at (its double value, after the room name and number).</summary>
    private const int SentAtArgument = 8;

    private HubWireClient? _connection;

    /// <summary>The number of the last word sent; one call is out at a time.</summary>
    private long _lastNumber;

    public HubWireClient Connection => _connection ?? throw new InvalidOperationException("Not connected.");

    public LatencyLog Received { get; } = new();

    public bool Created { get; private set; }

    /// <summary>Logs in as a new device, connects to the hub and introduces itself with <paramref name="gameVersion"/>.</summary>
    public static async Task<BenchRoomPlayer> ConnectAsync(HttpClient http, RoomsServerAddresses server, string device, string gameVersion)
    {
        var token = await LoginAsync(http, server, device);
        var player = new BenchRoomPlayer();
        player._connection = await HubWireClient.ConnectAsync(new Uri(server.Rooms, RoomService.HubPath), token, player.OnCall);
        var reply = await player.Connection.InvokeAsync(nameof(IRoomHub.Connect), new ConnectRequest(RoomService.DevelopmentAppId, gameVersion, device, []));
        return Succeeded(reply) ? player : throw new InvalidOperationException("Connect refused: " + reply);
    }

    /// <summary>Logs in as a new device; answers its session token.</summary>
    public static async Task<string> LoginAsync(HttpClient http, RoomsServerAddresses server, string device)
    {
        using var response = await http.PostAsJsonAsync(
            new Uri(server.Rooms, "/login"), new { deviceid = device, hash = LoginHash.Compute(device, server.PublicKey), platformid = "", facebookid = "" });
        var body = await response.Content.ReadAsStringAsync();
        using var envelope = JsonDocument.Parse(body);
        return envelope.RootElement.TryGetProperty("data", out var data)
            ? data.GetProperty("token").GetString()!
            : throw new InvalidOperationException("Login refused: " + body);
    }

    /// <summary>Joins a waiting room of <paramref name="request"/> or creates one with <paramref name="options"/>.</summary>
    public async Task JoinRandomOrCreateAsync(JoinRandomRequest request, RoomOptions options)
    {
        var reply = await Connection.InvokeAsync(nameof(IRoomHub.JoinRandomOrCreateRoom), request, options);
        Created = Succeeded(reply) && reply.GetProperty("room").GetProperty("created").GetBoolean();
    }

    /// <summary>Leaves the room for good.</summary>
    public Task LeaveAsync() => Connection.InvokeAsync(nameof(IRoomHub.LeaveRoom), false);

    /// <summary>A word as the game sends one, stamped with <paramref name="sentAt"/>; answers whether the service took it.</summary>
    public async Task<bool> SendWordAsync(long sentAt) =>
        Succeeded(await Connection.InvokeAsync(nameof(IRoomHub.SendEvent), (byte)0, "QUILL", "0|1|5|6|10|", 42, 9f, false, (double)sentAt, null, ++_lastNumber));

    private static bool Succeeded(JsonElement reply) => reply.GetProperty("error").GetInt32() == (int)RoomError.None;

    private void OnCall(string method, JsonElement arguments)
    {
        if (method == nameof(IRoomListener.ReceiveEvent))
        {
            Received.Since((long)arguments[SentAtArgument].GetDouble());
        }
    }
}

/// <summary>One connection to the bare echo hub and the latencies of the echoes it got back.</summary>
internal sealed class BenchEchoClient
{
    private const string EchoMethod = nameof(RoomsServerProcess.EchoHub.Echo);

    private HubWireClient? _connection;

    public HubWireClient Connection => _connection ?? throw new InvalidOperationException("Not connected.");

    public LatencyLog Received { get; } = new();

    public static async Task<BenchEchoClient> ConnectAsync(Uri echo)
    {
        var client = new BenchEchoClient();
        client._connection = await HubWireClient.ConnectAsync(echo, accessToken: null, (_, arguments) => client.Received.Since(arguments[0].GetInt64()));
        return client;
    }

    public async Task<bool> SendAsync(long sentAt)
    {
        await Connection.InvokeAsync(EchoMethod, sentAt);
        return true;
    }
}
