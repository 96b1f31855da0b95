/*
 * Tests the rules of the room, waiting line and account grains by calling them directly on a test
 * cluster, without a hub or client. A room is entered, relayed through, left and swept through its
 * own grain, while claims for a random opponent go through the line of a language. Expiry is
 * driven by advancing the cluster's manual clock and then calling SweepExpired. What a seat was
 * sent is read from the recording node under its connection id.
 */
using Quillfray.Online.Contracts;
using Quillfray.Server.Rooms;
using Quillfray.Server.Rooms.Grains;
using static Quillfray.Server.Tests.Rooms.Grains.RoomGrainCluster;

namespace Quillfray.Server.Tests.Rooms.Grains;

/// <summary>
/// xUnit makes a new instance for each test case, and with it a new cluster, so tests can reuse
/// names such as "r" and the same user ids without meeting each other's rooms.
/// </summary>
public sealed class RoomGrainTests : IAsyncLifetime
{
    private RoomGrainCluster _cluster = null!;

    public async Task InitializeAsync() => _cluster = await StartAsync();

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    /// <summary>
    /// Even users search in ES and odd ones in EN_US, 100 each, which must pair up into 50 rooms
    /// per language. The counts have to be even, or one searcher would be left waiting and the
    /// lines would not end empty.
    /// </summary>
    [Fact]
    public async Task Two_hundred_searchers_at_once_each_sit_in_exactly_one_room_of_two_and_languages_never_mix()
    {
        var searchers = Enumerable.Range(1, 200).Select(user => (User: (long)user, Lang: user % 2 == 0 ? "ES" : "EN_US")).ToList();

        // Each claim brings a room of its own to open when nobody is waiting, so a searcher ends
        // up either joining a room or starting one.
        var replies = await Task.WhenAll(searchers.Select(searcher => _cluster.Line(searcher.Lang).Claim(
            _cluster.Joiner(searcher.User), new JoinRandomRequest(Filter(searcher.Lang), 2), new NewRoom("r" + searcher.User, Options(searcher.Lang)))));

        Assert.All(replies, reply => Assert.True(reply.Succeeded, reply.Message));
        // WhenAll returns replies in the order of the searchers, which is what makes this pairing
        // by position valid.
        var rooms = replies.Zip(searchers).GroupBy(pair => pair.First.Room!.Name).ToList();
        Assert.Equal(100, rooms.Count);
        Assert.All(rooms, room =>
        {
            Assert.Equal(2, room.Select(pair => pair.Second.User).Distinct().Count());
            Assert.Single(room.Select(pair => pair.Second.Lang).Distinct());
            Assert.Equal(RoomValue.Of(room.First().Second.Lang), room.First().First.Room!.Properties["lang"]);
        });
        Assert.Equal(0, await _cluster.Line("ES").Count()); // every room filled and left its line
        Assert.Equal(0, await _cluster.Line("EN_US").Count());
    }

    [Fact]
    public async Task Waiting_rooms_are_claimed_oldest_first_and_a_closed_one_leaves_its_line()
    {
        // Entering a room directly does not go through the line's Claim, so the test adds each
        // room itself, and the order of these calls sets their age.
        foreach (var creator in new long[] { 1, 2, 3 })
        {
            var made = await _cluster.Room("r" + creator).Enter(_cluster.Joiner(creator), Options(), RoomEntry.Create, 0);
            await _cluster.Line("ES").Add(made.Room!.Name);
        }

        // With null for the new room, a claim can only take a waiting room; it never opens one,
        // which is why the last claim answers NoRoom.
        var oldest = await _cluster.Line("ES").Claim(_cluster.Joiner(4), new JoinRandomRequest(Filter("ES"), 2), null);
        Assert.Equal(["nick1", "nick4"], oldest.Room!.Players.Select(p => p.Nickname));
        // This fills the room of user 2. Both players then leave for good, and the next claim must
        // pass over that emptied room to the one of user 3.
        var second = (await _cluster.Line("ES").Claim(_cluster.Joiner(5), new JoinRandomRequest(Filter("ES"), 2), null)).Room!.Name;
        await _cluster.Room(second).Leave(2, "c2", becomeInactive: false);
        await _cluster.Room(second).Leave(5, "c5", becomeInactive: false);

        var third = await _cluster.Line("ES").Claim(_cluster.Joiner(6), new JoinRandomRequest(Filter("ES"), 2), null);
        Assert.Equal("nick3", third.Room!.Players[0].Nickname);
        Assert.Equal(0, await _cluster.Line("ES").Count());
        Assert.Equal(RoomError.NoRoom, (await _cluster.Line("ES").Claim(_cluster.Joiner(7), new JoinRandomRequest(Filter("ES"), 2), null)).Error);
    }

    [Fact]
    public async Task A_seat_left_inactive_goes_after_the_player_time_to_live_on_the_servers_clock_and_frees_its_account()
    {
        var room = _cluster.Room("r");
        await room.Enter(_cluster.Joiner(1), Options(), RoomEntry.JoinOrCreate, 0);
        await room.Enter(_cluster.Joiner(2), Options(), RoomEntry.JoinOrCreate, 0);
        await room.Leave(2, "c2", becomeInactive: true);

        // The seat has 30 seconds. At 29 the sweep removes nothing, and at exactly 30 it removes
        // one, so the limit itself already counts as expired.
        _cluster.Clock.Advance(TimeSpan.FromSeconds(29));
        Assert.Equal(0, await room.SweepExpired());
        _cluster.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, await room.SweepExpired());

        Assert.Equal(["nick1"], (await room.Peek())!.Players.Select(p => p.Nickname));
        Assert.Equal(0, await _cluster.Grains.GetGrain<IAccountRoomsGrain>(2).Count());
        // One of the two seats is empty again, yet the expired player is refused: a lapsed seat is
        // not handed back.
        Assert.Equal(RoomError.RoomFull, (await room.Enter(_cluster.Joiner(2), Options(), RoomEntry.Rejoin, 0)).Error); // its match went on
    }

    [Fact]
    public async Task The_node_counts_a_room_open_and_waiting_until_it_fills_and_open_until_its_last_seat_expires()
    {
        var room = _cluster.Room("r");
        await room.Enter(_cluster.Joiner(1), Options(), RoomEntry.Create, 0);
        Assert.Equal((1, 1), (_cluster.Counts.Open, _cluster.Counts.Waiting));

        await room.Enter(_cluster.Joiner(2), Options(), RoomEntry.JoinOrCreate, 0);
        // One player gone for good and one inactive leave the room open, as the inactive seat
        // still holds it. It does not count as waiting again although a seat is free.
        await room.Leave(1, "c1", becomeInactive: false);
        await room.Leave(2, "c2", becomeInactive: true);
        Assert.Equal((1, 0), (_cluster.Counts.Open, _cluster.Counts.Waiting));

        _cluster.Clock.Advance(TimeSpan.FromSeconds(30));
        await room.SweepExpired();
        Assert.Equal((0, 0), (_cluster.Counts.Open, _cluster.Counts.Waiting));
    }

    [Fact]
    public async Task A_rejoin_replays_what_the_seat_missed_after_its_last_number_and_takes_no_resent_message_twice()
    {
        var room = _cluster.Room("r");
        await room.Enter(_cluster.Joiner(1), Options(), RoomEntry.JoinOrCreate, 0);
        await room.Enter(_cluster.Joiner(2), Options(), RoomEntry.JoinOrCreate, 0);
        // TRES is sent twice under number 3, as a client does when unsure that it arrived. The
        // repeat is answered true as well, so the sender can stop resending, but it must not be
        // relayed again.
        foreach (var (word, number) in new[] { ("UNO", 1L), ("DOS", 2L), ("TRES", 3L), ("TRES", 3L) })
        {
            Assert.True(await room.Relay(1, "c1", number, 0, word, null, 0, 0, false, 0, null));
        }

        await room.Leave(2, "c2", becomeInactive: true);
        Assert.True(await room.Relay(1, "c1", 4, 0, "CUATRO", null, 0, 0, false, 0, null));
        // Claims to have seen up to number 2, so 3 and 4 are replayed: CUATRO, sent while the seat
        // was away, and also TRES, which had gone to the old connection.
        var back = await room.Enter(_cluster.Joiner(2, "c2-again"), Options(), RoomEntry.Rejoin, lastEventNumber: 2);

        Assert.True(back.Room!.Rejoined);
        var replayed = await _cluster.Node.WaitForAsync("c2-again", 2);
        Assert.Equal([(3L, "TRES"), (4L, "CUATRO")], replayed.Where(n => n.Kind == "event").Select(n => (n.Number, n.Text)));
        // UNO, DOS and TRES make three; a fourth event would mean that the repeated TRES was
        // passed on.
        Assert.Equal(3, (await _cluster.Node.WaitForAsync("c2", 3)).Count(n => n.Kind == "event"));
        Assert.False(await room.Relay(2, "c2", 1, 0, "VIEJA", null, 0, 0, false, 0, null)); // the old connection holds no seat
    }

    [Fact]
    public async Task A_rejoin_of_a_room_that_never_was_or_is_gone_answers_no_room_and_makes_none()
    {
        // Its only player leaves for good, which ends this room, while the one named "never" is
        // not entered before its rejoin. Both must give the same answer.
        var room = _cluster.Room("gone");
        await room.Enter(_cluster.Joiner(1), Options(), RoomEntry.JoinOrCreate, 0);
        await room.Leave(1, "c1", becomeInactive: false);

        Assert.Equal(RoomError.NoRoom, (await room.Enter(_cluster.Joiner(1), Options(), RoomEntry.Rejoin, 0)).Error);
        Assert.Equal(RoomError.NoRoom, (await _cluster.Room("never").Enter(_cluster.Joiner(1), Options(), RoomEntry.Rejoin, 0)).Error);
        Assert.Null(await room.Peek());
    }

    [Fact]
    public async Task An_account_holds_seats_in_at_most_four_rooms_and_a_room_left_for_good_frees_one()
    {
        // Four is the cluster's default for roomsPerAccount, so the limit is reached exactly and
        // the fifth room is the first one refused.
        for (var i = 0; i < 4; i++)
        {
            Assert.True((await _cluster.Room("r" + i).Enter(_cluster.Joiner(1), Options(visible: false), RoomEntry.Create, 0)).Succeeded);
        }

        Assert.Equal(RoomError.RateLimited, (await _cluster.Room("r4").Enter(_cluster.Joiner(1), Options(visible: false), RoomEntry.Create, 0)).Error);
        // The refusal must not leave an empty room behind under the name.
        Assert.Null(await _cluster.Room("r4").Peek());
        await _cluster.Room("r0").Leave(1, "c1", becomeInactive: false);

        Assert.True((await _cluster.Room("r4").Enter(_cluster.Joiner(1), Options(visible: false), RoomEntry.Create, 0)).Succeeded);
    }

    [Fact]
    public async Task A_rooms_text_with_its_players_is_bounded()
    {
        // The dictionary serves only to hold one value of the greatest allowed length; Table
        // repeats it under the keys k0, k1 and so on.
        var half = new Dictionary<string, RoomValue?> { ["k"] = RoomValue.Of(new string('x', RoomLimits.MaxValueLength)) };
        Dictionary<string, RoomValue?> Table(int values) =>
            Enumerable.Range(0, values).ToDictionary(i => "k" + i, _ => half["k"]);
        var room = _cluster.Room("r");
        // Player 1 and the room take three long values each, six in all. Eight seats are allowed,
        // so a later refusal comes from the text and not from a full room.
        await room.Enter(_cluster.Joiner(1, properties: Table(3)), Options() with { MaxPlayers = 8 }, RoomEntry.JoinOrCreate, 0);
        Assert.True((await room.SetRoomProperties(1, "c1", Table(3))).Succeeded);

        // Three more would make nine long values, which is too much.
        Assert.Equal(RoomError.TooLarge, (await room.Enter(_cluster.Joiner(2, properties: Table(3)), Options(), RoomEntry.JoinOrCreate, 0)).Error);
        // The suffix gives new keys, so these three add to the player's existing ones instead of
        // replacing them and again reach nine.
        Assert.Equal(RoomError.TooLarge, (await room.SetPlayerProperties(1, "c1", Table(3).ToDictionary(p => p.Key + "b", p => p.Value))).Error);
        // A single further value makes seven and fits, which also shows that the refused calls
        // above left nothing counted.
        Assert.True((await room.Enter(_cluster.Joiner(3, properties: Table(1)), Options(), RoomEntry.JoinOrCreate, 0)).Succeeded);
    }

    /// <summary>
    /// One player leaves the room waiting, so it must turn up in the line; two fill it, so it must
    /// stay out.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public async Task A_waiting_room_reminds_its_line_of_itself_so_a_line_rebuilt_empty_finds_it_again(int players, int inLine)
    {
        var room = _cluster.Room("r");
        for (var user = 1; user <= players; user++)
        {
            await room.Enter(_cluster.Joiner(user), Options(), RoomEntry.JoinOrCreate, 0); // never added to the line, as a line rebuilt empty
        }

        // The reminder is sent from the sweep, though not necessarily from the first one; five
        // sweeps are enough for it to go out.
        for (var sweep = 0; sweep < 5; sweep++)
        {
            await room.SweepExpired();
        }

        await room.Peek(); // the reminders are one-way, sent before the room answers this call
        Assert.Equal(inLine, await _cluster.Line("ES").Count());
    }
}
