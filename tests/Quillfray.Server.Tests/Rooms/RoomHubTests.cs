/*
 * Exercises the room service from the outside: clients connect to a started test server, call the
 * hub, and check both the replies and the notifications that reach the other players. The tests go
 * from matchmaking through relayed messages and properties to rejoining, replay of missed messages
 * and expiry of seats. Notifications queue up per client in arrival order, so a test has to read
 * off the earlier ones, such as an arrival, before it can check a later one. Seat expiry runs on
 * the server's own clock, which the tests move by hand before they ask for a sweep. One test skips
 * the connections and calls the service directly, to control the order of two overlapping
 * operations.
 */
using Quillfray.Online.Contracts;
using Quillfray.Server.Tests.Api;
using static Quillfray.Server.Tests.Rooms.RoomTestClient;
using RoomLimits = Quillfray.Server.Rooms.RoomLimits;

namespace Quillfray.Server.Tests.Rooms;

/// <summary>
/// Two numberings matter here. Actor numbers follow the order of seating: the creator gets 1, the
/// first joiner 2. Message numbers count what was relayed to one receiving seat, starting at 1, and
/// are separate from the number a sender may attach to its own message.
/// </summary>
public sealed class RoomHubTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by Track, so that a test need not dispose the clients it registers there, even when
    /// an assertion fails halfway.
    /// </summary>
    private readonly List<RoomTestClient> _clients = [];
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. xUnit makes a new instance
    /// of the class for each test case, so rooms and clock changes do not carry over to another
    /// test.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    /// <summary>
    /// Clients are closed first, while the server they are connected to is still running.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }

        await _server.DisposeAsync();
    }

    [Fact]
    public async Task A_random_join_meets_the_waiting_creator_and_both_see_each_other()
    {
        var (alice, bob) = (await Client("alice"), await Client("bob"));
        // The same filter is tried before any room exists, which shows that a plain random join
        // reports NoRoom and does not create a room.
        Assert.Equal(RoomError.NoRoom, (await alice.Hub.JoinRandomRoom(Filter())).Error);
        var created = (await alice.Hub.CreateRoom(Matchmaking())).Room!;

        var joined = (await bob.Hub.JoinRandomRoom(Filter())).Room!;

        Assert.True(created.Created);
        Assert.Equal(1, created.LocalActorNumber);
        Assert.Equal(created.Name, joined.Name);
        Assert.False(joined.Created);
        Assert.Equal(2, joined.LocalActorNumber);
        // ConnectAsync introduces each player as "nick" plus its user id. The comparison is
        // ordered, so the creator must come before the joiner.
        Assert.Equal(["nick" + alice.Player.UserId, "nick" + bob.Player.UserId], joined.Players.Select(p => p.Nickname));
        Assert.Equal(RoomValue.Of("ES"), joined.Properties["lang"]);
        // NextAsync waits up to ten seconds and then throws, so a missing notification fails the
        // test and does not hang it.
        var entered = await alice.NextAsync();
        Assert.Equal("entered", entered.Kind);
        Assert.Equal(2, ((RoomPlayer)entered.Payload).ActorNumber);
    }

    /// <summary>
    /// Each row departs from the defaults of Matchmaking (ES, competitive, two players) in exactly
    /// one value, so each refusal can be put down to that value.
    /// </summary>
    [Theory]
    [InlineData("EN_US", true, 2)]
    [InlineData("ES", false, 2)]
    [InlineData("ES", true, 3)]
    public async Task A_random_join_takes_only_a_room_of_equal_lobby_properties_and_size(string lang, bool competitive, int maxPlayers)
    {
        var (alice, bob) = (await Client("alice"), await Client("bob"));
        await alice.Hub.CreateRoom(Matchmaking());

        Assert.Equal(RoomError.NoRoom, (await bob.Hub.JoinRandomRoom(Filter(lang, competitive, maxPlayers))).Error);
    }

    [Fact]
    public async Task Invisible_rooms_and_full_rooms_are_not_offered_to_random_joins()
    {
        var (alice, bob, carol) = (await Client("alice"), await Client("bob"), await Client("carol"));
        // JoinOrCreateRoom creates the room here, as no room has that name yet. Its options have
        // no properties and a size of 2, just what the next request asks for, so neither can be
        // the reason for NoRoom.
        await alice.Hub.JoinOrCreateRoom("friends-1", Invisible(), 0);
        Assert.Equal(RoomError.NoRoom, (await bob.Hub.JoinRandomRoom(new JoinRandomRequest([], 2))).Error);

        await bob.Hub.CreateRoom(Matchmaking());
        // Carol takes the second of two seats. Dave then sends the identical filter, and only the
        // missing seat makes his answer differ from hers.
        Assert.True((await carol.Hub.JoinRandomRoom(Filter())).Succeeded);
        var dave = await Client("dave");
        Assert.Equal(RoomError.NoRoom, (await dave.Hub.JoinRandomRoom(Filter())).Error);
    }

    [Fact]
    public async Task Waiting_rooms_are_taken_oldest_first_and_each_seat_by_one_joiner_only()
    {
        var creators = new List<RoomTestClient>();
        var names = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            var creator = await Client("creator" + i);
            creators.Add(creator);
            // Each creation is awaited before the next starts, so the list order is also the age
            // order of the rooms.
            names.Add((await creator.Hub.CreateRoom(Matchmaking())).Room!.Name);
        }

        var first = await Client("first");
        // This join fills the oldest room and leaves four rooms with one free seat each for the
        // race below.
        Assert.Equal(names[0], (await first.Hub.JoinRandomRoom(Filter())).Room!.Name);

        var joiners = new List<RoomTestClient>();
        for (var i = 0; i < 8; i++)
        {
            joiners.Add(await Client("joiner" + i));
        }

        // Eight joins run at once for four seats, so four must succeed and four must get NoRoom.
        var replies = await Task.WhenAll(joiners.Select(j => j.Hub.JoinRandomRoom(Filter())));

        var seated = replies.Where(r => r.Succeeded).Select(r => r.Room!.Name).ToList();
        // Which joiner gets which room is left open, so both sides are sorted. Equality also
        // proves that no room was given out twice, because a repeated name would break the match.
        Assert.Equal(names.Skip(1).Order(), seated.Order());
        Assert.Equal(4, replies.Count(r => r.Error == RoomError.NoRoom));
        Assert.All(replies.Where(r => r.Succeeded), r => Assert.Equal(2, r.Room!.Players.Count));
    }

    [Fact]
    public async Task Ten_pairs_searching_at_once_make_ten_rooms_of_two()
    {
        var players = new List<RoomTestClient>();
        for (var i = 0; i < 20; i++)
        {
            players.Add(await Client("p" + i));
        }

        // Search and creation have to act as one step here. If two players could both find nothing
        // and then both create, there would be more than ten rooms, some with a single player.
        var rooms = await Task.WhenAll(players.Select(async p => (await p.Hub.JoinRandomOrCreateRoom(Filter(), Matchmaking())).Room!));

        var byRoom = rooms.GroupBy(r => r.Name).ToList();
        Assert.Equal(10, byRoom.Count);
        Assert.All(byRoom, g => Assert.Equal(2, g.Count()));
    }

    [Fact]
    public async Task A_remote_call_reaches_the_other_player_only_and_is_not_kept_for_later_joiners()
    {
        var (alice, bob, carol) = (await Client("alice"), await Client("bob"), await Client("carol"));
        // A size of three keeps a seat free, so Carol can join after the message has been relayed.
        await alice.Hub.CreateRoom(Matchmaking(maxPlayers: 3));
        await bob.Hub.JoinRandomRoom(Filter(maxPlayers: 3));
        await alice.NextAsync(); // bob entered

        Assert.True((await alice.Hub.SendEvent(0, "CASA", "0|1|2|3|", 17, 6.5f, false, 1234.5, null)).Succeeded);

        var received = (RelayedEvent)(await bob.NextAsync()).Payload;
        // Records compare by value, so this checks every field at once, including the sender
        // fields, which stay 0 for this kind of connection.
        Assert.Equal(new RelayedEvent(0, "CASA", "0|1|2|3|", 17, 6.5f, false, 1234.5, null), received);
        await carol.Hub.JoinRandomRoom(Filter(maxPlayers: 3));
        // Alice's next notification is Carol's arrival, so her own message did not come back to
        // her before it.
        Assert.Equal("entered", (await alice.NextAsync()).Kind);
        Assert.True(await carol.QuietAsync(TimeSpan.FromMilliseconds(200)));
        // No further wait is needed, since the 200 ms spent on Carol's check have passed for Alice
        // too.
        Assert.True(await alice.QuietAsync(TimeSpan.Zero));
    }

    [Fact]
    public async Task A_message_sent_again_under_a_number_its_seat_sent_is_taken_but_relayed_once()
    {
        var (alice, bob) = (await Client("alice"), await Client("bob"));
        await alice.Hub.CreateRoom(Matchmaking());
        await bob.Hub.JoinRandomRoom(Filter());
        await alice.NextAsync(); // bob entered

        // Numbers are judged one by one and not against the highest so far: 3 arrives after 4 and
        // is still relayed, while the second 1 and the second 4 are dropped. Number 0 is exempt
        // from the check, so both SIN messages go through. Eight sends give six deliveries.
        foreach (var (word, number) in new[] { ("UNO", 1L), ("DOS", 2L), ("UNO", 1L), ("TRES", 4L), ("CUATRO", 3L), ("TRES", 4L), ("SIN", 0L), ("SIN", 0L) })
        {
            // A repeat is answered with success as well, so a sender that is unsure whether its
            // message arrived can send it again without getting an error.
            Assert.True((await alice.Hub.SendEvent(0, word, null, 0, 0, false, 0, null, number)).Succeeded);
        }

        // A negative number is refused outright. The quiet check at the end shows that MENOS was
        // not relayed either.
        Assert.Equal(RoomError.BadRequest, (await alice.Hub.SendEvent(0, "MENOS", null, 0, 0, false, 0, null, -1)).Error);
        var received = new List<string?>();
        for (var i = 0; i < 6; i++)
        {
            received.Add(((RelayedEvent)(await bob.NextAsync()).Payload).StrValue);
        }

        Assert.Equal(["UNO", "DOS", "TRES", "CUATRO", "SIN", "SIN"], received);
        Assert.True(await bob.QuietAsync(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public async Task A_client_that_takes_sender_numbers_gets_each_message_with_its_senders_actor_and_own_number()
    {
        var alice = await Client("alice");
        // Connected directly because the Client helper has no parameter for sender numbers.
        var bob = await ConnectAsync(_server, await _server.LoginAsync("bob"), takesSenderNumbers: true);
        var carol = await Client("carol");
        await alice.Hub.CreateRoom(Matchmaking(maxPlayers: 3));
        await bob.Hub.JoinRandomRoom(Filter(maxPlayers: 3));
        await carol.Hub.JoinRandomRoom(Filter(maxPlayers: 3));

        Assert.True((await alice.Hub.SendEvent(0, "UNO", null, 0, 0, false, 0, null, 7)).Succeeded);

        // Alice created the room, so she is actor 1, and 7 is the number she gave the message.
        // Bob's queue also holds Carol's arrival, which NextEventAsync skips.
        Assert.Equal((1, 7L), SenderOf(await NextEventAsync(bob)));
        Assert.Equal((0, 0L), SenderOf(await NextEventAsync(carol))); // ReceiveEvent, as before
    }

    [Fact]
    public async Task A_remote_call_in_a_room_of_three_reaches_both_others_and_not_the_sender()
    {
        var (alice, bob, carol) = (await Client("alice"), await Client("bob"), await Client("carol"));
        await alice.Hub.CreateRoom(Matchmaking(maxPlayers: 3));
        await bob.Hub.JoinRandomRoom(Filter(maxPlayers: 3));
        await carol.Hub.JoinRandomRoom(Filter(maxPlayers: 3));
        // The arrivals must be taken off first, or the casts to RelayedEvent below would meet a
        // RoomPlayer and throw. Carol came last and has none to remove.
        await alice.NextAsync(); // bob entered
        await alice.NextAsync(); // carol entered
        await bob.NextAsync(); // carol entered

        Assert.True((await alice.Hub.SendEvent(0, "MESA", "4|5|6|7|", 9, 4f, false, 0, null)).Succeeded);

        var expected = new RelayedEvent(0, "MESA", "4|5|6|7|", 9, 4f, false, 0, null);
        Assert.Equal(expected, (RelayedEvent)(await bob.NextAsync()).Payload);
        Assert.Equal(expected, (RelayedEvent)(await carol.NextAsync()).Payload);
        Assert.True(await alice.QuietAsync(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public async Task Room_and_player_properties_merge_and_reach_the_others()
    {
        var (alice, bob) = (await Client("alice"), await Client("bob"));
        await alice.Hub.CreateRoom(Matchmaking());
        // Set before Bob joins, so he learns the values from his join reply. The properties given
        // at creation must survive, which the check on lang proves.
        await alice.Hub.SetRoomProperties(new() { ["CurrentRoomID"] = RoomValue.Of(77), ["Player1Info"] = Card(alice.Player.UserId) });
        var joined = (await bob.Hub.JoinRandomRoom(Filter())).Room!;
        Assert.Equal(RoomValue.Of(77), joined.Properties["CurrentRoomID"]);
        Assert.Equal(RoomValue.Of("ES"), joined.Properties["lang"]);

        // A null value travels to the others as null, next to the new value for Player2Info.
        await bob.Hub.SetRoomProperties(new() { ["Player2Info"] = Card(bob.Player.UserId), ["CurrentRoomID"] = null });
        await bob.Hub.SetPlayerProperties(new() { ["ready"] = RoomValue.Of(true) });

        // This being Alice's first notification shows that her own property change was not sent
        // back to her.
        Assert.Equal("entered", (await alice.NextAsync()).Kind);
        var changed = await alice.NextAsync();
        Assert.Equal("room", changed.Kind);
        // Sorting by key puts CurrentRoomID (null) before Player2Info. The exact list also shows
        // that only the changed keys are sent, not the whole property set.
        Assert.Equal([null, Card(bob.Player.UserId)], ((Dictionary<string, RoomValue?>)changed.Payload).OrderBy(p => p.Key).Select(p => p.Value));
        Assert.Equal("player", (await alice.NextAsync()).Kind);
        var carol = await Client("carol");
        // Joining by name tells a third player that the room is full, where a random join would
        // answer NoRoom.
        Assert.Equal(RoomError.RoomFull, (await carol.Hub.JoinOrCreateRoom(joined.Name, Invisible(), 0)).Error);
    }

    [Fact]
    public async Task A_player_who_leaves_as_inactive_takes_its_own_seat_back()
    {
        var (alice, bob, room) = await PairAsync();

        await bob.Hub.LeaveRoom(becomeInactive: true);
        var left = (RoomPlayer)(await alice.NextAsync()).Payload;
        // The hub connection stays open after LeaveRoom, so Bob can call again on the same one.
        var back = (await bob.Hub.JoinOrCreateRoom(room, Invisible(), 0)).Room!;

        Assert.False(left.IsActive);
        Assert.True(back.Rejoined);
        Assert.Equal(2, back.LocalActorNumber);
        // Still two players, so the return reused the old seat and did not add another.
        Assert.Equal(2, back.Players.Count);
        Assert.True(((RoomPlayer)(await alice.NextAsync()).Payload).IsActive);
    }

    [Fact]
    public async Task A_dropped_connection_keeps_the_seat_for_a_new_connection_of_the_same_player()
    {
        var (alice, bob, room) = await PairAsync();

        await bob.Connection.StopAsync();
        // Waiting for this notification makes sure the server has handled the drop before Bob
        // returns.
        Assert.False(((RoomPlayer)(await alice.NextAsync()).Payload).IsActive);
        var again = await Track(await RoomTestClient.ConnectAsync(_server, bob.Player));
        var back = (await again.Hub.JoinOrCreateRoom(room, Invisible(), 0)).Room!;

        Assert.True(back.Rejoined);
        Assert.Equal(2, back.LocalActorNumber);
        // Only the byte is set, and its value 1 is what identifies the message on the new
        // connection.
        Assert.True((await alice.Hub.SendEvent(1, null, null, 0, 0, false, 0, null)).Succeeded);
        Assert.Equal(1, ((RelayedEvent)(await again.NextAsync()).Payload).ByteValue);
    }

    [Fact]
    public async Task Words_sent_while_a_player_is_away_reach_its_rejoin_once_in_order_and_before_new_ones()
    {
        var (alice, bob, room) = await PairAsync();
        // LIVE becomes message 1 of Bob's seat. He later names 1 as the last one he has, so the
        // replay must start at 2.
        await alice.Hub.SendEvent(0, "LIVE", null, 0, 0, false, 0, null);
        Assert.Equal("LIVE", ((RelayedEvent)(await bob.NextAsync()).Payload).StrValue);

        var again = await AwayAndBackAsync(alice, bob, room, lastEventNumber: 1, async () =>
        {
            foreach (var word in new[] { "UNO", "DOS", "TRES" })
            {
                Assert.True((await alice.Hub.SendEvent(0, word, null, 0, 0, false, 0, null)).Succeeded);
            }
        });
        // Sent after the rejoin, so it must follow the three replayed words and continue their
        // numbering with 5.
        await alice.Hub.SendEvent(0, "NEW", null, 0, 0, false, 0, null);

        Assert.Equal([(2, "UNO"), (3, "DOS"), (4, "TRES"), (5, "NEW")], await WordsAsync(again, 4));
        Assert.True(await again.QuietAsync(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public async Task Words_relayed_to_a_link_that_died_unnoticed_reach_the_rejoin_on_a_new_connection_once_and_in_order()
    {
        await using var proxy = new CuttableProxy(_server.Address);
        var alice = await Client("alice");
        // Bob's first connection runs through the proxy, while his later one goes straight to the
        // server and is not affected by the stall.
        var bob = await Track(await RoomTestClient.ConnectAsync(_server, await _server.LoginAsync("bob"), via: proxy.Address));
        var room = (await alice.Hub.CreateRoom(Matchmaking())).Room!.Name;
        await bob.Hub.JoinRandomRoom(Filter());
        Assert.Equal("entered", (await alice.NextAsync()).Kind);
        await alice.Hub.SendEvent(0, "LIVE", null, 0, 0, false, 0, null);
        var live = await bob.NextAsync();
        Assert.Equal(1, live.Number);

        // Unlike a stopped connection, this gives Alice no "left" notification to wait for, so the
        // words are sent while Bob still counts as present.
        proxy.Stall();
        foreach (var word in new[] { "UNO", "DOS", "TRES" })
        {
            Assert.True((await alice.Hub.SendEvent(0, word, null, 0, 0, false, 0, null)).Succeeded); // to bob's dead link, still counted present
        }

        var again = await Track(await RoomTestClient.ConnectAsync(_server, bob.Player));
        // Bob names message 1 as his last, so the server has to replay 2 to 4 although it had
        // already sent them to the old connection.
        Assert.True((await again.Hub.JoinOrCreateRoom(room, Invisible(), live.Number)).Room!.Rejoined);
        await alice.Hub.SendEvent(0, "NUEVA", null, 0, 0, false, 0, null);

        Assert.Equal([(2, "UNO"), (3, "DOS"), (4, "TRES"), (5, "NUEVA")], await WordsAsync(again, 4));
        Assert.True(await again.QuietAsync(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public async Task A_rejoin_that_already_has_some_words_gets_only_the_ones_after_them()
    {
        var (alice, bob, room) = await PairAsync();
        foreach (var word in new[] { "UNO", "DOS", "TRES" })
        {
            await alice.Hub.SendEvent(0, word, null, 0, 0, false, 0, null);
        }

        Assert.Equal([(1, "UNO"), (2, "DOS"), (3, "TRES")], await WordsAsync(bob, 3));
        var again = await Track(await RoomTestClient.ConnectAsync(_server, bob.Player)); // bob's first connection lives on, unaware
        // Bob's first connection did receive all three words, but the rejoin names 2. The replay
        // goes by the number the client gives, so TRES arrives again as message 3.
        Assert.True((await again.Hub.JoinOrCreateRoom(room, Invisible(), 2)).Room!.Rejoined);
        await alice.Hub.SendEvent(0, "CUATRO", null, 0, 0, false, 0, null);

        Assert.Equal([(3, "TRES"), (4, "CUATRO")], await WordsAsync(again, 2));
        Assert.True(await bob.QuietAsync(TimeSpan.FromMilliseconds(200))); // the seat moved to the new connection
    }

    /// <summary>
    /// With five messages of the largest text only the last three survive, so i runs from 2 to 4.
    /// In the first row the count limit alone decides, as four characters each take little room.
    /// </summary>
    [Theory]
    [InlineData(RoomLimits.MaxHeldEvents + 2, 4, 2)] // too many: the two oldest go
    [InlineData(5, RoomLimits.MaxEventTextLength, 2)] // too much text: four of the largest do not fit with their fixed part
    public async Task A_full_hold_drops_its_oldest_words(int sent, int textLength, int firstKept)
    {
        var (alice, bob, room) = await PairAsync();

        var again = await AwayAndBackAsync(alice, bob, room, lastEventNumber: 0, async () =>
        {
            for (var i = 0; i < sent; i++)
            {
                // IntValue carries the index, so the survivors can be told apart although their
                // texts are equal. Sending succeeds even when it pushes out an older message.
                Assert.True((await alice.Hub.SendEvent(0, new string('A', textLength), null, i, 0, false, 0, null)).Succeeded);
            }
        });

        for (var i = firstKept; i < sent; i++)
        {
            Assert.Equal(i, ((RelayedEvent)(await again.NextAsync()).Payload).IntValue);
        }

        Assert.True(await again.QuietAsync(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public async Task An_expired_seat_takes_its_held_words_with_it()
    {
        var (alice, bob) = (await Client("alice"), await Client("bob"));
        // Three seats are needed: once a seat of a full room of two has expired, a join by name is
        // refused with RoomFull, and this test needs Bob to get in again.
        var room = (await alice.Hub.CreateRoom(Matchmaking(maxPlayers: 3))).Room!.Name;
        await bob.Hub.JoinRandomRoom(Filter(maxPlayers: 3));
        Assert.Equal("entered", (await alice.NextAsync()).Kind);
        await bob.Connection.StopAsync();
        Assert.Equal("left", (await alice.NextAsync()).Kind);
        await alice.Hub.SendEvent(0, "PERDIDA", null, 0, 0, false, 0, null);

        // Thirty seconds equal the default of 30000 ms that Matchmaking sets as the time to live
        // of a seat.
        _server.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(1, await _server.SweepRoomAsync(room));
        var again = await Track(await RoomTestClient.ConnectAsync(_server, bob.Player));
        var back = (await again.Hub.JoinOrCreateRoom(room, Invisible(), 0)).Room!;

        // Bob is the same player in the same room, but with the old seat gone he is seated afresh
        // and gets nothing replayed, not even with 0 as his last number.
        Assert.False(back.Rejoined);
        Assert.True(await again.QuietAsync(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public async Task A_seat_goes_after_the_player_time_to_live_and_an_empty_room_goes_away()
    {
        var (alice, bob) = (await Client("alice"), await Client("bob"));
        var room = (await alice.Hub.CreateRoom(Matchmaking())).Room!.Name;
        await bob.Hub.JoinRandomRoom(Filter());
        await bob.Hub.LeaveRoom(becomeInactive: true);

        // One second short of the 30000 ms, so the sweep must remove nothing. One more second
        // reaches the limit exactly, and that already counts as expired.
        _server.Clock.Advance(TimeSpan.FromSeconds(29));
        Assert.Equal(0, await _server.SweepRoomAsync(room));
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, await _server.SweepRoomAsync(room));
        Assert.Equal(RoomError.RoomFull, (await bob.Hub.JoinOrCreateRoom(room, Invisible(), 0)).Error); // the match is under way

        await alice.Hub.LeaveRoom(becomeInactive: true);
        _server.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(1, await _server.SweepRoomAsync(room));
        // The name is free again once the room is gone, so the same call that would rejoin an
        // existing room now creates a new one.
        Assert.True((await alice.Hub.JoinOrCreateRoom(room, Invisible(), 0)).Room!.Created);
    }

    [Fact]
    public async Task A_room_whose_creator_stepped_away_takes_no_random_joiner()
    {
        var (alice, bob) = (await Client("alice"), await Client("bob"));
        await alice.Hub.CreateRoom(Matchmaking());
        // Alice's seat is kept and the second one is free, yet a random joiner would find nobody
        // there to play with.
        await alice.Hub.LeaveRoom(becomeInactive: true);

        Assert.Equal(RoomError.NoRoom, (await bob.Hub.JoinRandomRoom(Filter())).Error);
    }

    [Fact]
    public async Task An_empty_filter_joins_no_room_of_a_language()
    {
        var (alice, bob) = (await Client("alice"), await Client("bob"));
        await alice.Hub.CreateRoom(Matchmaking("ES"));

        // An empty filter is compared like any other and does not act as a wildcard. The size of 2
        // matches, so the room's lobby properties are what rule it out.
        Assert.Equal(RoomError.NoRoom, (await bob.Hub.JoinRandomRoom(new JoinRandomRequest([], 2))).Error);
    }

    [Fact]
    public async Task A_connection_closed_while_its_join_runs_is_never_seated_as_present()
    {
        // Works on the service itself, because the close has to fall between the start and the end
        // of one join, which calls over a connection could not time reliably.
        var rooms = _server.Rooms;
        rooms.Open("closing", 77);
        var session = rooms.Admit("closing").Session!;
        rooms.Connect(session, new ConnectRequest(RoomService.DevelopmentAppId, RoomService.GameVersion, "late", []));

        // Deliberately not awaited yet: the close must finish while this join may still be
        // running, and its result is read only afterwards.
        var joining = rooms.JoinRandomAsync(session, Filter(), Matchmaking());
        await rooms.CloseAsync("closing");
        var room = (await joining).Room!.Name;

        // The first key is built from the same app id and game version that the session connected
        // with. Single also proves that the join left exactly one seat.
        var seat = Assert.Single((await rooms.Room(RoomService.DevelopmentAppId + "/" + RoomService.GameVersion, room).Peek())!.Players);
        Assert.False(seat.IsActive);
        var bob = await Client("bob");
        Assert.Equal(RoomError.NoRoom, (await bob.Hub.JoinRandomRoom(Filter())).Error); // nobody waits there
    }

    [Fact]
    public async Task A_player_never_meets_itself_on_a_second_connection()
    {
        var alice = await Client("alice");
        await alice.Hub.CreateRoom(Matchmaking());
        var again = await Track(await RoomTestClient.ConnectAsync(_server, alice.Player));

        // The filter fits the waiting room in every value, so the refusal can only come from both
        // connections belonging to one player.
        Assert.Equal(RoomError.NoRoom, (await again.Hub.JoinRandomRoom(Filter())).Error);
    }

    /// <summary>Alice's matchmaking room with Bob in it, Bob's arrival already seen by Alice.</summary>
    private async Task<(RoomTestClient Alice, RoomTestClient Bob, string Room)> PairAsync()
    {
        var (alice, bob) = (await Client("alice"), await Client("bob"));
        var room = (await alice.Hub.CreateRoom(Matchmaking())).Room!.Name;
        await bob.Hub.JoinRandomRoom(Filter());
        // Reading the arrival here leaves Alice's queue empty, so her next notification is one the
        // test itself caused.
        Assert.Equal("entered", (await alice.NextAsync()).Kind);
        return (alice, bob, room);
    }

    /// <summary>
    /// Bob's connection drops, <paramref name="whileAway"/> runs once Alice has seen it, and Bob rejoins on a new
    /// connection, naming the last message number that reached him.
    /// </summary>
    private async Task<RoomTestClient> AwayAndBackAsync(RoomTestClient alice, RoomTestClient bob, string room, long lastEventNumber, Func<Task> whileAway)
    {
        await bob.Connection.StopAsync();
        // The absence must be known to the server before whileAway runs. Otherwise its messages
        // could still go to the old connection and the test would not cover held ones.
        Assert.Equal("left", (await alice.NextAsync()).Kind);
        await whileAway();
        var again = await Track(await RoomTestClient.ConnectAsync(_server, bob.Player));
        // Checked here so that a lost seat shows up at once and not as a puzzling gap in the words
        // read later.
        Assert.True((await again.Hub.JoinOrCreateRoom(room, Invisible(), lastEventNumber)).Room!.Rejoined);
        return again;
    }

    /// <summary>
    /// Reads exactly the given count and leaves later notifications in the queue, so callers follow
    /// it with QuietAsync to rule out extras. Any other kind of notification in between makes the
    /// cast throw.
    /// </summary>
    private static async Task<List<(long Number, string? Word)>> WordsAsync(RoomTestClient client, int count)
    {
        List<(long, string?)> words = [];
        while (words.Count < count)
        {
            var notice = await client.NextAsync();
            words.Add((notice.Number, ((RelayedEvent)notice.Payload).StrValue));
        }

        return words;
    }

    private async Task<RoomTestClient> Client(string device) => await Track(await RoomTestClient.ConnectAsync(_server, device));

    /// <summary>
    /// Hands the client back so that connecting and registering fit in one expression. Nothing here
    /// is asynchronous, hence the completed task.
    /// </summary>
    private Task<RoomTestClient> Track(RoomTestClient client)
    {
        _clients.Add(client);
        return Task.FromResult(client);
    }

    private static (int Actor, long Number) SenderOf(RelayedEvent message) => (message.SenderActor, message.SenderNumber);

    /// <summary>
    /// Passes over arrivals and other notifications until a message comes, where WordsAsync would
    /// fail on them. The loop cannot run on in silence, because each NextAsync gives up after ten
    /// seconds.
    /// </summary>
    private static async Task<RelayedEvent> NextEventAsync(RoomTestClient client)
    {
        while (true)
        {
            if ((await client.NextAsync()).Payload is RelayedEvent message)
            {
                return message;
            }
        }
    }
}
