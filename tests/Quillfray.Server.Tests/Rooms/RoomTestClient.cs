using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;
using Quillfray.Online.Contracts;
using Quillfray.Online.SignalR;
using Quillfray.Server.Tests.Api;

namespace Quillfray.Server.Tests.Rooms;

/// <summary>A raw SignalR connection to the room hub that records every notification it receives.</summary>
internal sealed class RoomTestClient : IRoomListener, IAsyncDisposable
{
    /// <summary>
    /// Real time, not the server's clock, so advancing that clock does not shorten a wait.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Unbounded, so a callback never waits for the test to read and no notice is dropped.
    /// </summary>
    private readonly Channel<Notice> _notices = Channel.CreateUnbounded<Notice>();

    private readonly Player? _player;

    private RoomTestClient(HubConnection connection, Player? player)
    {
        Connection = connection;
        _player = player;
        Hub = new RoomHubProxy(connection);
        RoomListenerBinding.Bind(connection, this);
    }

    public HubConnection Connection { get; }

    public IRoomHub Hub { get; }

    /// <summary>The test server's player whose connection this is (not known for a connection made by its token alone).</summary>
    public Player Player => _player ?? throw new InvalidOperationException("This connection was made with a token alone.");

    /// <summary>
    /// The hub path is resolved against the given address, which lets the same code connect
    /// directly or through a proxy.
    /// </summary>
    public static HubConnection Build(Uri server, string? token) => new HubConnectionBuilder()
        .WithUrl(new Uri(server, RoomService.HubPath), options => options.AccessTokenProvider = () => Task.FromResult(token))
        .Build();

    /// <summary>A fresh player (its own login) connected and introduced to the service.</summary>
    public static async Task<RoomTestClient> ConnectAsync(TestServer server, string device)
    {
        var player = await server.LoginAsync(device);
        return await ConnectAsync(server, player);
    }

    /// <summary>A new connection of a logged-in player, introduced to the service (through <paramref name="via"/> when given).</summary>
    /// <remarks><paramref name="takesSenderNumbers"/>: in-room messages come with their sender's numbers, as the game takes them.</remarks>
    public static Task<RoomTestClient> ConnectAsync(TestServer server, Player player, Uri? via = null, bool takesSenderNumbers = false) =>
        ConnectAsync(new RoomTestClient(Build(via ?? server.Address, player.Token), player), "nick" + player.UserId, takesSenderNumbers);

    /// <summary>A new connection with a session token of the server at <paramref name="address"/>, introduced to the service as <paramref name="nickname"/>.</summary>
    public static Task<RoomTestClient> ConnectAsync(Uri address, string token, string nickname, bool takesSenderNumbers = false) =>
        ConnectAsync(new RoomTestClient(Build(address, token), null), nickname, takesSenderNumbers);

    private static async Task<RoomTestClient> ConnectAsync(RoomTestClient client, string nickname, bool takesSenderNumbers)
    {
        await client.Connection.StartAsync();
        var reply = await client.Hub.Connect(new ConnectRequest(RoomService.DevelopmentAppId, "1", nickname, [], takesSenderNumbers));
        Assert.True(reply.Succeeded, reply.Message);
        return client;
    }

    /// <summary>
    /// The two property names appear both in the list and as values. `ttl` is in milliseconds, so
    /// tests that advance the clock by 30 seconds depend on this default.
    /// </summary>
    public static RoomOptions Matchmaking(string lang = "ES", bool competitive = true, int maxPlayers = 2, int ttl = 30000) =>
        new(maxPlayers, ttl, false, true, ["lang", "iscompetitive"], new() { ["lang"] = RoomValue.Of(lang), ["iscompetitive"] = RoomValue.Of(competitive) });

    public static RoomOptions Invisible(int ttl = 30000) => new(2, ttl, false, false, [], []);

    /// <summary>
    /// The defaults must stay equal to those of `Matchmaking`, or plain searches would stop finding
    /// plain rooms.
    /// </summary>
    public static JoinRandomRequest Filter(string lang = "ES", bool competitive = true, int maxPlayers = 2) =>
        new(new() { ["lang"] = RoomValue.Of(lang), ["iscompetitive"] = RoomValue.Of(competitive) }, maxPlayers);

    /// <summary>A player card naming <paramref name="userId"/>, as the server writes it for a new player (no name yet).</summary>
    public static RoomValue Card(long userId) => RoomValue.Of($"{{\"userid\":{userId},\"username\":\"\",\"elo\":1000,\"xp\":1,\"FBid\":\"\"}}");

    /// <summary>Completes when <paramref name="connection"/> closes (from the moment of this call).</summary>
    public static Task Closed(HubConnection connection)
    {
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        connection.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        return closed.Task;
    }

    /// <summary>The next notification, within <see cref="Patience"/>.</summary>
    public async Task<Notice> NextAsync()
    {
        // A missing notice ends in a cancellation exception after ten seconds, so the test fails
        // instead of hanging.
        using var timeout = new CancellationTokenSource(Patience);
        return await _notices.Reader.ReadAsync(timeout.Token);
    }

    /// <summary>True when no notification arrives within <paramref name="wait"/>.</summary>
    public async Task<bool> QuietAsync(TimeSpan wait)
    {
        // Waits the full time and then only peeks, so a notice stays queued for a later read. One
        // that was queued before the call also gives false, so expected notices must be read
        // first.
        await Task.Delay(wait);
        return !_notices.Reader.TryPeek(out _);
    }

    public async ValueTask DisposeAsync() => await Connection.DisposeAsync();

    Task IRoomListener.PlayerEntered(string roomName, RoomPlayer player) => Record("entered", roomName, player);

    Task IRoomListener.PlayerLeft(string roomName, RoomPlayer player) => Record("left", roomName, player);

    Task IRoomListener.RoomPropertiesChanged(string roomName, Dictionary<string, RoomValue?> changed) => Record("room", roomName, changed);

    Task IRoomListener.PlayerPropertiesChanged(string roomName, int actorNumber, Dictionary<string, RoomValue?> changed) => Record("player", roomName, changed);

    Task IRoomListener.ReceiveEvent(
        string roomName, long number,
        byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo)
    {
        _notices.Writer.TryWrite(new Notice("event", roomName, new RelayedEvent(byteValue, stringValue, extraInfo, intValue, floatValue, boolValue, doubleValue, boardModifiersInfo), number));
        return Task.CompletedTask;
    }

    Task IRoomListener.ReceiveEventFrom(
        string roomName, long number, int senderActor, long senderNumber,
        byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo)
    {
        var message = new RelayedEvent(byteValue, stringValue, extraInfo, intValue, floatValue, boolValue, doubleValue, boardModifiersInfo, senderActor, senderNumber);
        _notices.Writer.TryWrite(new Notice("event", roomName, message, number));
        return Task.CompletedTask;
    }

    Task IRoomListener.RoomRecovered(string roomName) => Record("recovered", roomName, roomName);

    Task IRoomListener.FriendlyMatchRequested(FriendlyMatchNotice notice) => Record("friendly", null, notice);

    private Task Record(string kind, string? room, object payload)
    {
        _notices.Writer.TryWrite(new Notice(kind, room, payload));
        return Task.CompletedTask;
    }

    /// <summary>One notification; an in-room message with the number its seat gave it.</summary>
    internal sealed record Notice(string Kind, string? Room, object Payload, long Number = 0);

    /// <remarks>The sender's actor and own number when the connection takes them (0 otherwise).</remarks>
    internal sealed record RelayedEvent(
        byte ByteValue, string? StrValue, string? StrExtraInfo, int IntValue, float FlValue, bool BoolValue, double DouValue, string? Modifiers,
        int SenderActor = 0, long SenderNumber = 0);
}
