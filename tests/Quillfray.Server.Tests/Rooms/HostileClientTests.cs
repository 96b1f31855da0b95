/*
 * Drives the room hub over real connections with calls it must refuse, and checks both the error
 * returned and that nothing leaked to other players. Each test starts with Alice and Bob seated in
 * one room on a fresh server. Bob usually misbehaves while Alice's notice queue shows what got
 * through: NextAsync takes the next notice and QuietAsync confirms that none follows. Many tests
 * end with AssertTheRoomStillWorks, which relays a word from Alice to Bob to show that their room
 * was not disturbed.
 */
using System.Net;
using Quillfray.Online.Contracts;
using Quillfray.Server.Storage;
using Quillfray.Server.Tests.Api;
using static Quillfray.Server.Tests.Rooms.RoomTestClient;

namespace Quillfray.Server.Tests.Rooms;

/// <summary>Clients that break the rules get a refusal; the hub and the other rooms go on undisturbed.</summary>
public sealed class HostileClientTests : IAsyncLifetime
{
    private readonly List<RoomTestClient> _clients = [];
    private TestServer _server = null!;
    private RoomTestClient _alice = null!;
    private RoomTestClient _bob = null!;

    public async Task InitializeAsync()
    {
        // A small budget, so that a flood is cut however fast or slow the machine serves it.
        _server = await TestServer.StartAsync(settings => (settings.RoomCallsPerSecond, settings.RoomCallBurst) = (5, 50));
        // The order fixes the seats: Alice creates the room and gets seat 1, Bob joins as seat 2,
        // and the card tests rely on this for Player1Info and Player2Info. Reading the "entered"
        // notice here empties Alice's queue, so the first notice a test reads is one it caused.
        _alice = await Client("alice");
        _bob = await Client("bob");
        await _alice.Hub.CreateRoom(Matchmaking());
        await _bob.Hub.JoinRandomRoom(Filter());
        Assert.Equal("entered", (await _alice.NextAsync()).Kind);
    }

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }

        await _server.DisposeAsync();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000")]
    public async Task A_connection_without_a_valid_session_token_is_refused(string? token)
    {
        await using var connection = Build(_server.Address, token);

        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => connection.StartAsync());

        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        await AssertTheRoomStillWorks();
    }

    [Fact]
    public async Task An_expired_session_token_is_refused()
    {
        // Moves the server's clock one second past the session lifetime, so the token that
        // connected Alice during setup no longer opens a connection.
        _server.Clock.Advance(TimeSpan.FromSeconds(_server.Settings.SessionSeconds + 1));
        await using var connection = Build(_server.Address, _alice.Player.Token);

        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => connection.StartAsync());

        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
    }

    [Fact]
    public async Task A_card_must_name_its_publisher_and_go_in_its_own_seats_slot()
    {
        // Bob's three attempts each break one rule: his own slot with Alice's id, his own slot
        // with text that is no card, and his own valid card in seat 1's slot.
        Assert.Equal(RoomError.IdentityRefused, (await _bob.Hub.SetRoomProperties(new() { ["Player2Info"] = Card(_alice.Player.UserId) })).Error);
        Assert.Equal(RoomError.IdentityRefused, (await _bob.Hub.SetRoomProperties(new() { ["Player2Info"] = RoomValue.Of("not a card") })).Error);
        Assert.Equal(RoomError.IdentityRefused, (await _bob.Hub.SetRoomProperties(new() { ["Player1Info"] = Card(_bob.Player.UserId) })).Error);
        Assert.True((await _alice.Hub.SetRoomProperties(new() { ["Player1Info"] = Card(_alice.Player.UserId) })).Succeeded);

        // A null value removes a property, so it is held to the same slot rule. Bob may not clear
        // Alice's card, and Alice may not touch slot 2 even while it is still empty.
        Assert.Equal(RoomError.IdentityRefused, (await _bob.Hub.SetRoomProperties(new() { ["Player1Info"] = null })).Error);
        Assert.Equal(RoomError.IdentityRefused, (await _alice.Hub.SetRoomProperties(new() { ["Player2Info"] = null })).Error);
        Assert.True((await _bob.Hub.SetRoomProperties(new() { ["Player2Info"] = Card(_bob.Player.UserId) })).Succeeded);
        // Exactly one notice is expected: the refused calls sent none, and Alice's own accepted
        // card is not echoed back to her.
        Assert.Equal("room", (await _alice.NextAsync()).Kind); // only the accepted card reached Alice
        Assert.True(await _alice.QuietAsync(TimeSpan.FromMilliseconds(100)));
    }

    [Fact]
    public async Task A_cards_name_rating_and_level_are_the_servers_record_whatever_the_client_claims()
    {
        TestServer.Ok(await _bob.Player.CallAsync("saveUserDataValue", new { field = "username", value = "Bobby" }));
        var boast = RoomValue.Of($$"""{"userid":{{_bob.Player.UserId}},"username":"Grandmaster","elo":3000,"xp":99,"FBid":"someone-else"}""");

        Assert.True((await _bob.Hub.SetRoomProperties(new() { ["Player2Info"] = boast })).Succeeded);

        var card = ((Dictionary<string, RoomValue?>)(await _alice.NextAsync()).Payload)["Player2Info"]!.Text!;
        var record = (await _server.Service<IStore>().GetPlayerAsync(_bob.Player.UserId))!;
        // The comparison is on the exact text Alice received, so field order and spacing count as
        // well. The name is the one saved through the API above, and the claimed FBid comes out
        // empty.
        Assert.Equal(
            $$"""{"userid":{{record.Id}},"username":"Bobby","elo":{{record.Statistics.Elo}},"xp":{{record.Statistics.Xp}},"FBid":""}""", card);
        Assert.NotEqual(3000, record.Statistics.Elo);
    }

    [Fact]
    public async Task A_new_room_may_not_come_with_a_card_in_it()
    {
        // The card carries Alice's own id, so a false id is not what gets it refused. The calls
        // below cover three ways of creating a room; the FR filter is there so that the random
        // join finds no match and has to create.
        var options = Matchmaking() with { InitialProperties = new() { ["lang"] = RoomValue.Of("ES"), ["Player2Info"] = Card(_alice.Player.UserId) } };

        Assert.Equal(RoomError.IdentityRefused, (await _alice.Hub.CreateRoom(options)).Error);
        Assert.Equal(RoomError.IdentityRefused, (await _alice.Hub.JoinOrCreateRoom("friends", options, 0)).Error);
        Assert.Equal(RoomError.IdentityRefused, (await _alice.Hub.JoinRandomOrCreateRoom(Filter("FR"), options)).Error);
        await AssertTheRoomStillWorks();
    }

    [Fact]
    public async Task A_user_id_message_must_carry_the_senders_own_id()
    {
        // For event code 2 the fourth argument is the user id. Had the refused message been
        // relayed, Alice's first notice would carry her own id instead of Bob's.
        Assert.Equal(RoomError.IdentityRefused, (await _bob.Hub.SendEvent(2, null, null, _alice.Player.UserId, 0, false, 0, null)).Error);
        Assert.True((await _bob.Hub.SendEvent(2, null, null, _bob.Player.UserId, 0, false, 0, null)).Succeeded);

        var received = (RelayedEvent)(await _alice.NextAsync()).Payload;
        Assert.Equal(_bob.Player.UserId, received.IntValue);
        Assert.True(await _alice.QuietAsync(TimeSpan.FromMilliseconds(100)));
    }

    [Fact]
    public async Task Calls_out_of_turn_are_refused()
    {
        var carol = await Client("carol");
        Assert.Equal(RoomError.NotInRoom, (await carol.Hub.SendEvent(0, "X", null, 0, 0, false, 0, null)).Error);
        Assert.Equal(RoomError.NotInRoom, (await carol.Hub.SetRoomProperties(new() { ["lang"] = RoomValue.Of("EN_US") })).Error);
        Assert.Equal(RoomError.NotInRoom, (await carol.Hub.LeaveRoom(true)).Error);

        var player = await _server.LoginAsync("dave");
        await using var dave = Build(_server.Address, player.Token);
        await dave.StartAsync();
        // Dave's connection is started but has not called Connect, unlike Carol's, which the
        // helper has taken through it. That is why he gets NotConnected where she gets NotInRoom.
        var hub = new Online.SignalR.RoomHubProxy(dave);
        Assert.Equal(RoomError.NotConnected, (await hub.CreateRoom(Matchmaking())).Error);
        Assert.Equal(RoomError.WrongApplication, (await hub.Connect(new ConnectRequest("another-app", "1", "dave", []))).Error);
        Assert.Equal(RoomError.WrongApplication, (await hub.Connect(new ConnectRequest(RoomService.DevelopmentAppId, "2", "dave", []))).Error);
        Assert.Equal(RoomError.BadRequest, (await hub.Connect(new ConnectRequest(RoomService.DevelopmentAppId, "", "dave", []))).Error);
        await AssertTheRoomStillWorks();
    }

    /// <summary>
    /// The first two names hold control characters. The last two hold format characters, a
    /// right-to-left override and a zero-width space, which are invisible themselves but can make a
    /// name look like another.
    /// </summary>
    [Theory]
    [InlineData("bell\u0007")]
    [InlineData("\u001b]0;owned\u0007")]
    [InlineData("right\u202Eto left")]
    [InlineData("zero\u200Bwidth")]
    public async Task A_nickname_with_control_or_format_characters_is_refused(string nickname)
    {
        var player = await _server.LoginAsync("erin");
        await using var erin = Build(_server.Address, player.Token);
        await erin.StartAsync();
        var hub = new Online.SignalR.RoomHubProxy(erin);

        Assert.Equal(RoomError.BadRequest, (await hub.Connect(new ConnectRequest(RoomService.DevelopmentAppId, "1", nickname, []))).Error);
        Assert.Equal(RoomError.NotConnected, (await hub.CreateRoom(Matchmaking())).Error);
    }

    [Theory]
    [InlineData("room name", "friends\u0000")]
    [InlineData("room name", "friends\n")]
    [InlineData("lobby key", "lang\u0000")]
    [InlineData("room key", "no\u0001te")]
    [InlineData("room text", "a\u0000b")]
    [InlineData("player text", "\u001b[31mred")]
    [InlineData("message text", "SOL\u0000")]
    [InlineData("message path", "0|1|\u0007")]
    [InlineData("message modifiers", "{\"X2\":\"1\u0085\"}")]
    public async Task A_name_or_text_with_a_control_character_is_refused(string where, string text)
    {
        // The first value selects the call that carries the bad text. "message modifiers" is
        // handled by the default arm, so a new case without an arm of its own would be sent as
        // modifiers too.
        var reply = where switch
        {
            "room name" => await _bob.Hub.JoinOrCreateRoom(text, Invisible(), 0),
            "lobby key" => await _bob.Hub.CreateRoom(Matchmaking() with { LobbyPropertyKeys = [text] }),
            "room key" => await _bob.Hub.SetRoomProperties(new() { [text] = RoomValue.Of(1) }),
            "room text" => await _bob.Hub.SetRoomProperties(new() { ["note"] = RoomValue.Of(text) }),
            "player text" => await _bob.Hub.SetPlayerProperties(new() { ["note"] = RoomValue.Of(text) }),
            "message text" => await _bob.Hub.SendEvent(0, text, null, 0, 0, false, 0, null),
            "message path" => await _bob.Hub.SendEvent(0, "SOL", text, 0, 0, false, 0, null),
            _ => await _bob.Hub.SendEvent(3, "BOARD", null, 0, 0, false, 0, text),
        };

        Assert.Equal(RoomError.BadRequest, reply.Error);
        Assert.True(await _alice.QuietAsync(TimeSpan.FromMilliseconds(100)));
        await AssertTheRoomStillWorks();
    }

    [Fact]
    public async Task Texts_may_hold_tabs_and_line_breaks_and_any_letters()
    {
        // The counterpart of the refusals above: tab, line feed, carriage return and a surrogate
        // pair are accepted in message text, modifiers and property values, although a line feed
        // in a room name is refused.
        const string board = "{\n\t\"letters\": \"ÑÇ L·L ß\",\r\n\t\"mark\": \"\ud83d\ude00\"\n}";
        Assert.True((await _bob.Hub.SendEvent(3, board, null, 0, 0, false, 0, board)).Succeeded);
        Assert.Equal(board, ((RelayedEvent)(await _alice.NextAsync()).Payload).StrValue);
        Assert.True((await _bob.Hub.SetRoomProperties(new() { ["note"] = RoomValue.Of(board) })).Succeeded);
    }

    [Fact]
    public async Task Oversize_properties_and_messages_are_refused()
    {
        var big = RoomValue.Of(new string('x', 9 * 1024));
        var many = Enumerable.Range(0, 40).ToDictionary(i => "k" + i, _ => (RoomValue?)RoomValue.Of(1));
        var longKey = new Dictionary<string, RoomValue?> { [new string('k', 65)] = RoomValue.Of(1) };

        Assert.Equal(RoomError.TooLarge, (await _bob.Hub.SetRoomProperties(new() { ["note"] = big })).Error);
        Assert.Equal(RoomError.TooLarge, (await _bob.Hub.SetRoomProperties(many)).Error);
        Assert.Equal(RoomError.TooLarge, (await _bob.Hub.SetPlayerProperties(longKey)).Error);
        // The two texts make 80,000 characters, which still gets a TooLarge reply. The 300,000
        // characters in the frame test below end the connection instead.
        Assert.Equal(RoomError.TooLarge, (await _bob.Hub.SendEvent(3, new string('x', 40_000), new string('y', 40_000), 1, 0, false, 0, null)).Error);
        var wideLobby = new Dictionary<string, RoomValue?> { ["lang"] = RoomValue.Of(new string('x', 300)) };
        Assert.Equal(RoomError.TooLarge, (await _bob.Hub.JoinRandomRoom(new JoinRandomRequest(wideLobby, 2))).Error); // each filter is a waiting line
        Assert.Equal(RoomError.TooLarge, (await _bob.Hub.CreateRoom(Matchmaking() with { InitialProperties = wideLobby })).Error);
        Assert.True(await _alice.QuietAsync(TimeSpan.FromMilliseconds(100)));
        await AssertTheRoomStillWorks();
    }

    [Fact]
    public async Task One_account_on_many_connections_holds_seats_in_at_most_four_rooms()
    {
        var mallory = await Client("mallory");
        List<RoomTestClient> connections = [mallory];
        // Counting starts at 1 because Mallory's first connection is already in the list. All of
        // them share her account, so the seat limit is tested across connections.
        for (var i = 1; i < _server.Settings.RoomConnectionsPerAccount; i++)
        {
            var again = await ConnectAsync(_server, mallory.Player);
            _clients.Add(again);
            connections.Add(again);
        }

        // The account's four connections and the seat one of them keeps while away make five seats asked for.
        var replies = new List<RoomReply> { await mallory.Hub.CreateRoom(Invisible()) };
        Assert.True((await mallory.Hub.LeaveRoom(becomeInactive: true)).Succeeded);
        foreach (var connection in connections)
        {
            replies.Add(await connection.Hub.CreateRoom(Invisible()));
        }

        // The room left as inactive still holds one place, so the first three creations in the
        // loop bring the account to four and the last is refused.
        Assert.Equal(4, replies.Count(reply => reply.Succeeded));
        Assert.Equal(RoomError.RateLimited, replies[^1].Error);
        // This gives up the room the first connection made in the loop, not the one it keeps a
        // seat in while away. The count falls to three, so the connection refused before can now
        // create a room.
        Assert.True((await connections[0].Hub.LeaveRoom(becomeInactive: false)).Succeeded);
        Assert.True((await connections[^1].Hub.CreateRoom(Invisible())).Succeeded); // a room left for good frees its place
        await AssertTheRoomStillWorks();
    }

    [Fact]
    public async Task A_frame_over_the_size_limit_ends_only_that_connection()
    {
        var carol = await Client("carol");
        var closed = new TaskCompletionSource();
        // The handler is attached before the oversized call is sent, so the closing cannot be
        // missed. The call's own task is discarded because the connection may end before any
        // reply.
        carol.Connection.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };

        _ = carol.Hub.SendEvent(0, new string('x', 300_000), null, 0, 0, false, 0, null);

        await closed.Task.WaitAsync(Patience);
        await AssertTheRoomStillWorks();
    }

    [Fact]
    public async Task A_flood_of_calls_is_cut_to_the_connections_budget_and_the_other_rooms_go_on()
    {
        var (carol, dave) = (await Client("carol"), await Client("dave"));
        await carol.Hub.CreateRoom(Matchmaking("FR"));
        await dave.Hub.JoinRandomRoom(Filter("FR"));

        var flood = await Task.WhenAll(Enumerable.Range(0, 500).Select(i => carol.Hub.SendEvent(0, "W" + i, null, i, 0, false, 0, null)));

        var limited = flood.Count(r => r.Error == RoomError.RateLimited);
        // With a burst of 50 and two calls spent, 48 of the 500 can pass at once, which leaves at
        // most 452 limited. Calls regained at 5 per second let more through on a slow machine; the
        // lower bound of 400 allows 100 successes, about ten seconds of refill.
        Assert.InRange(limited, 400, 500 - _server.Settings.RoomCallBurst + 2); // Carol spent two calls before the flood
        Assert.All(flood, r => Assert.True(r.Succeeded || r.Error == RoomError.RateLimited));
        await AssertTheRoomStillWorks();
    }

    /// <summary>Alice's and Bob's room still relays a word.</summary>
    private async Task AssertTheRoomStillWorks()
    {
        // Bob's next notice must be this word, so a test that calls this must not leave an unread
        // notice in his queue. The call also spends one from Alice's own budget.
        Assert.True((await _alice.Hub.SendEvent(0, "SOL", "0|1|2|", 3, 3, false, 0, null)).Succeeded);
        Assert.Equal("SOL", ((RelayedEvent)(await _bob.NextAsync()).Payload).StrValue);
    }

    private async Task<RoomTestClient> Client(string device)
    {
        var client = await ConnectAsync(_server, device);
        _clients.Add(client);
        return client;
    }
}
