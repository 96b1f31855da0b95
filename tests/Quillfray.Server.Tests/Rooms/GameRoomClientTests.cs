/*
 * Runs a headless device's room client against a test server through a CuttableProxy, while a raw
 * hub client plays the opponent. The opponent connects to the server directly, so cutting,
 * refusing or swallowing at the proxy disturbs the device's link alone. Tests that need a shared
 * room get it from MeetAsync, then act on one side and check what arrives on the other. Results
 * come asynchronously: device state is polled with UntilAsync, and the opponent's notices are read
 * in order with NextOf. Handlers and recorders have to be attached before the step that triggers
 * them, or the event could pass unseen.
 */
using System.Collections.Concurrent;
using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Online.Contracts;
using Quillfray.Online.SignalR;
using Quillfray.Server.Tests.Api;
using static Quillfray.Server.Tests.Rooms.HeadlessDevice;
using static Quillfray.Server.Tests.Rooms.RoomTestClient;

namespace Quillfray.Server.Tests.Rooms;

/// <summary>The game's room client and handshake over the real SignalR transport and hub, against a raw opponent.</summary>
public sealed class GameRoomClientTests : IAsyncLifetime
{
    /// <summary>
    /// Short enough for the swallowed join to be given up long before the transport's own 30 s
    /// timeout, which is how that test tells the two apart.
    /// </summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(1);

    private TestServer _server = null!;
    private CuttableProxy _proxy = null!;
    private HeadlessDevice _device = null!;
    private RoomTestClient _opponent = null!;

    /// <summary>
    /// The order follows the addresses: the proxy needs the server's port, and the device is
    /// pointed at the proxy's address instead of the server's.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _proxy = new CuttableProxy(_server.Address);
        _device = Create(_proxy.Address, await _server.LoginAsync("device"), p => p.RoomCallTimeout = CallTimeout);
        _opponent = await ConnectAsync(_server, "opponent");
    }

    /// <summary>
    /// The clients go first, while the proxy and server they talk to are still running.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _device.DisposeAsync();
        await _opponent.DisposeAsync();
        await _proxy.DisposeAsync();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Walks the handshake one message at a time: the opponent's card and PlayerId lead the device
    /// to request a board, the loaded board goes out as BoardInfo, and the opponent's PlayerReady
    /// raises GameStart. The numbers 3 and 1234.5 are markers, followed from where they enter to
    /// where they must come out.
    /// </summary>
    [Fact]
    public async Task A_whole_handshake_runs_over_the_real_service()
    {
        var start = Record(GameEvent.GameStart);
        await MeetAsync();
        Assert.True((await _opponent.Hub.SetRoomProperties(new() { ["Player2Info"] = Card(_opponent.Player.UserId) })).Succeeded);

        Assert.True((await _opponent.Hub.SendEvent((byte)RoomMessageKind.PlayerId, null, null, _opponent.Player.UserId, 0, false, 0, null)).Succeeded);
        // AnswerBoard is called just below without a null check, so the request has to have
        // reached the device's services first.
        await UntilAsync(() => _device.Services.BoardRequests.Count == 1, "the board request");
        Assert.Equal(_opponent.Player.UserId, _device.Services.BoardRequests[0].OpponentId);
        _device.OnMain(() => _device.Services.AnswerBoard!(new LoadedBoard(3, "[]", "[]")));

        var boardInfo = (RelayedEvent)(await NextOf(_opponent, "event")).Payload;
        Assert.Equal(((byte)RoomMessageKind.BoardInfo, 3), (boardInfo.ByteValue, boardInfo.IntValue));
        await _opponent.Hub.SendEvent((byte)RoomMessageKind.PlayerReady, null, null, 0, 0, false, 1234.5, null);
        await UntilAsync(() => !start.IsEmpty, "GameStart");

        Assert.True(start.TryPeek(out var started));
        Assert.Equal((1234.5, false), (started.DoubleValue, started.BoolValue));
        // The call returns nothing to the test; the card shows up later in OpponentInformation,
        // hence the polling.
        _device.OnMain(_device.RoomClient.GetOpponentInformation);
        await UntilAsync(() => _device.RoomClient.OpponentInformation.UserId == _opponent.Player.UserId, "the opponent's card");
    }

    /// <summary>
    /// Ten numbered words go to the device, five before the cut and five after it, and five go out
    /// from the device after it. The proxy still accepts connections, so the device can reconnect
    /// at once, and both sides must end with their words complete, in order and without repeats.
    /// </summary>
    [Fact]
    public async Task A_short_cut_loses_no_message_in_either_direction()
    {
        var words = _device.OpponentWords;
        await MeetAsync();

        for (var i = 0; i < 5; i++)
        {
            await _opponent.Hub.SendEvent(0, "IN" + i, "0|", i, 1, false, 0, null);
        }

        // Without this wait the cut could overtake the first five words, and the test would no
        // longer separate delivered words from those sent into the gap.
        await UntilAsync(() => words.Count == 5, "the first words");
        _proxy.Cut();
        for (var i = 5; i < 10; i++)
        {
            await _opponent.Hub.SendEvent(0, "IN" + i, "0|", i, 1, false, 0, null);
            var word = new EventParam { ByteValue = 0, StringValue = "OUT" + i, ExtraInfo = "0|" };
            _device.OnMain(() => _device.RoomClient.SendEvent(word));
        }

        // At least ten, not exactly ten, so that a word delivered twice ends the wait and is
        // reported by the comparison below.
        await UntilAsync(() => words.Count >= 10, "the words sent during the cut");
        var received = new List<string>();
        while (received.Count < 5)
        {
            received.Add(((RelayedEvent)(await NextOf(_opponent, "event")).Payload).StrValue!);
        }

        Assert.Equal(Enumerable.Range(0, 10).Select(i => "IN" + i), words.Select(w => w.Word));
        Assert.Equal(Enumerable.Range(5, 5).Select(i => "OUT" + i), received);
        // The loop above stops reading at five events, so a resent word arriving as a sixth would
        // show only here.
        Assert.True(await _opponent.QuietAsync(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public async Task A_longer_outage_ends_in_a_rejoin_of_the_same_room()
    {
        var rejoins = Record(GameEvent.RoomRejoined);
        var room = await MeetAsync();

        // Refusing is set before the cut; the other way round, the device could reconnect in
        // between and turn this into the short cut of the previous test.
        _proxy.Refusing = true;
        _proxy.Cut();
        await Task.Delay(TimeSpan.FromSeconds(3));
        _proxy.Refusing = false;

        await UntilAsync(() => rejoins.Count == 1, "the rejoin");
        Assert.Equal(room, _device.RoomClient.RoomName);
        Assert.Equal(RoomStatus.InRoom, _device.RoomClient.PlayerStatus);
        // Byte value 1 raises the device's Freezes count, which shows that the rejoined seat
        // receives relayed messages again, beyond the client merely reporting InRoom.
        Assert.True((await _opponent.Hub.SendEvent(1, null, null, 0, 0, false, 0, null)).Succeeded);
        await UntilAsync(() => _device.Freezes == 1, "a message after the rejoin");
    }

    [Fact]
    public async Task A_newer_login_of_the_device_ends_its_room_connection_and_it_comes_back_into_its_room_with_the_new_token()
    {
        var rejoins = Record(GameEvent.RoomRejoined);
        var room = await MeetAsync();

        // Logging in again under the same name is what ends the connection made with the earlier
        // token; the proxy is left alone here. The device needs the new token for its next
        // connection attempt.
        _device.Token = (await _server.LoginAsync("device")).Token;

        Assert.Equal("left", (await NextOf(_opponent, "left")).Kind);
        await UntilAsync(() => rejoins.Count == 1, "the rejoin");
        Assert.Equal((room, RoomStatus.InRoom), (_device.RoomClient.RoomName, _device.RoomClient.PlayerStatus));
        Assert.True((await _opponent.Hub.SendEvent(1, null, null, 0, 0, false, 0, null)).Succeeded);
        await UntilAsync(() => _device.Freezes == 1, "a message after the rejoin");
    }

    [Fact]
    public async Task A_join_over_a_link_that_swallows_everything_fails_after_the_call_timeout_not_the_transports()
    {
        var joinFailures = new ConcurrentQueue<string?>();
        _device.RoomClient.JoinFailed += joinFailures.Enqueue;
        await _device.ConnectAsync();
        // Set only after connecting, because the connection itself needs both directions. What the
        // server sends still arrives, so the link looks alive and just the join goes unanswered.
        _proxy.Swallowing = true;

        _device.OnMain(() => _device.RoomClient.JoinRoom(null));
        await UntilAsync(() => !joinFailures.IsEmpty, "the join to be given up"); // well before the transport's 30 s timeout

        Assert.True(joinFailures.TryPeek(out var failure));
        Assert.Contains("did not answer", failure, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Each_connection_attempt_presents_the_current_session_token_and_a_refusal_is_an_answer()
    {
        var player = await _server.LoginAsync("late");
        var token = "stale";
        // The transport gets a function, not a string, and the lambda reads the local variable
        // when called. Assigning token further down therefore changes what the second StartAsync
        // on the same transport presents.
        var transport = new SignalRRoomTransport(_server.Address, () => token);
        await using (transport)
        {
            var refused = await transport.StartAsync(new SilentListener());
            Assert.Equal(RoomError.NotConnected, refused.Error);
            Assert.False(transport.IsConnected);

            token = player.Token;
            Assert.True((await transport.StartAsync(new SilentListener())).Succeeded);
            Assert.True((await transport.Hub.Connect(new ConnectRequest(RoomService.DevelopmentAppId, "1", "late", []))).Succeeded);
        }

        // The transport is disposed by now, and a hub call on it must still answer with an error
        // value instead of throwing.
        Assert.Equal(RoomError.NotConnected, (await transport.Hub.CreateRoom(Matchmaking())).Error);
    }

    /// <summary>The device creates a matchmaking room and the opponent joins it; answers the room's name.</summary>
    private async Task<string> MeetAsync()
    {
        var joined = new ConcurrentQueue<RoomJoin>();
        var entered = new ConcurrentQueue<RoomPlayer>();
        _device.RoomClient.Joined += joined.Enqueue;
        _device.RoomClient.PlayerEntered += entered.Enqueue;
        await _device.ConnectAsync();
        _device.OnMain(() => _device.RoomClient.JoinRoom(null));
        // The opponent searches only once the device's room exists, since its random join has to
        // find that room.
        await UntilAsync(() => joined.Count == 1, "the device's room");
        var reply = await _opponent.Hub.JoinRandomRoom(Filter());
        Assert.True(reply.Succeeded, reply.Message);
        await UntilAsync(() => entered.Count == 1, "the opponent's arrival");
        Assert.True(joined.TryPeek(out var room));
        Assert.Equal(room.RoomName, reply.Room!.Name);
        // The device's card may already be in the properties the opponent gets on joining, or be
        // set a moment later and arrive as a change; the right side waits for the second case.
        Assert.NotNull(reply.Room.Properties.GetValueOrDefault("Player1Info") ?? await CardArrivesAsync());
        return reply.Room.Name;
    }

    /// <summary>
    /// Takes the next room notice, whatever it changed, and throws when that one has no
    /// Player1Info.
    /// </summary>
    private async Task<RoomValue?> CardArrivesAsync()
    {
        var changed = (Dictionary<string, RoomValue?>)(await NextOf(_opponent, "room")).Payload;
        return changed["Player1Info"];
    }

    /// <summary>
    /// Satisfies the transport's need for a listener in the token test, which checks answers to
    /// calls and no notices.
    /// </summary>
    private sealed class SilentListener : IRoomListener
    {
        public Task PlayerEntered(string roomName, RoomPlayer player) => Task.CompletedTask;

        public Task PlayerLeft(string roomName, RoomPlayer player) => Task.CompletedTask;

        public Task RoomPropertiesChanged(string roomName, Dictionary<string, RoomValue?> changed) => Task.CompletedTask;

        public Task PlayerPropertiesChanged(string roomName, int actorNumber, Dictionary<string, RoomValue?> changed) => Task.CompletedTask;

        public Task ReceiveEvent(
            string roomName, long number, byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo) =>
            Task.CompletedTask;

        public Task ReceiveEventFrom(
            string roomName, long number, int senderActor, long senderNumber,
            byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo) =>
            Task.CompletedTask;

        public Task RoomRecovered(string roomName) => Task.CompletedTask;

        public Task FriendlyMatchRequested(FriendlyMatchNotice notice) => Task.CompletedTask;
    }

    /// <summary>
    /// Notices of other kinds are consumed and lost on the way, so callers must ask for kinds in
    /// the order they arrive. Waiting for an event, for example, discards a room notice that came
    /// before it.
    /// </summary>
    private static async Task<Notice> NextOf(RoomTestClient client, string kind)
    {
        while (true)
        {
            var notice = await client.NextAsync();
            if (notice.Kind == kind)
            {
                return notice;
            }
        }
    }
}
