/*
 * Exercises friendships, friend requests, social-network friends and friendly matches by letting
 * several logged-in players call one running server and checking what each of them sees. xUnit
 * builds a new instance of the class for each test case, so InitializeAsync gives each case its
 * own server, and player ids, requests and limits do not carry over. A test usually logs players
 * in by device name, changes something as one player, then reads the effect through another
 * player's status poll or a fresh login. BefriendAsync and FriendlyMatchRequestAsync bring players
 * to a known starting state, while Result, Status and Friends pick the compared values out of the
 * answers. Expected timestamps rely on the server's clock standing at 2026-03-01T10:00:00Z until a
 * test advances it.
 */
using System.Text.Json;
using Quillfray.Backend.Contracts;
using Quillfray.Online.Contracts;
using Quillfray.Server.Storage;

namespace Quillfray.Server.Tests.Api;

public sealed class FriendTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs, so tests can use it
    /// without a null check.
    /// </summary>
    private TestServer _server = null!;

    /// <summary>
    /// Rate limits are off because some tests make hundreds of calls in a row, such as the one that
    /// logs in 202 players, and a throttled answer would fail them for the wrong reason.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(TestServer.NoRateLimits);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_friend_request_round_trip_between_two_devices()
    {
        var alice = await _server.LoginAsync("alice-phone");
        var bob = await _server.LoginAsync("bob-phone");
        // Bob gets a name before the request is sent so that the pending entry Alice polls below
        // has a known username to compare.
        await bob.OkAsync("saveUserDataValue", new { field = "username", value = "Bobby" });

        Assert.Equal("ok", Result(await alice.OkAsync("friendRequest", new { userid = bob.UserId })));
        // Repeating a request that is still pending is a plain "ko" in a successful answer,
        // whereas naming oneself is invalid input that points at the userid member.
        Assert.Equal("ko", Result(await alice.OkAsync("friendRequest", new { userid = bob.UserId })));
        TestServer.Invalid(await alice.CallAsync("friendRequest", new { userid = alice.UserId }), "userid");

        // Assert.Single also proves that the refused repeat and the request to herself left no
        // second entry behind.
        var sent = Assert.Single((await alice.StatusAsync()).GetProperty("requestSentPending").EnumerateArray());
        Assert.Equal(bob.UserId, sent.GetProperty("userid").GetInt32());
        Assert.Equal("Bobby", sent.GetProperty("username").GetString());
        var requestId = sent.GetProperty("id").GetInt32();
        var received = Assert.Single((await bob.StatusAsync()).GetProperty("requestReceivedPending").EnumerateArray());
        // Both sides see the same request id, but each entry's userid names the other player: Bob
        // for Alice, Alice for Bob.
        Assert.Equal(requestId, received.GetProperty("id").GetInt32());
        Assert.Equal(alice.UserId, received.GetProperty("userid").GetInt32());
        // The sender cannot accept her own request. The error names "accepted" and not
        // "requestid", because the same id with accepted = false is a valid withdrawal.
        TestServer.Invalid(await alice.CallAsync("friendResponse", new { requestid = requestId, accepted = true }), "accepted");

        var friend = (await bob.OkAsync("friendResponse", new { requestid = requestId, accepted = true })).GetProperty("friend");

        Assert.Equal(alice.UserId, friend.GetProperty("id").GetInt32());
        // Passing the request id to the poll asks the server to report on that request; Alice
        // learns in this way that it was accepted, shown as status 1.
        var updated = Assert.Single((await alice.StatusAsync(requestId)).GetProperty("requestUpdated").EnumerateArray());
        Assert.Equal(1, updated.GetProperty("status").GetInt32());
        Assert.Equal(bob.UserId, updated.GetProperty("userid").GetInt32());
        // Bob watches the same id and gets nothing, since the update is reported to the sender and
        // not to the player who answered.
        Assert.Equal(0, (await bob.StatusAsync(requestId)).GetProperty("requestUpdated").GetArrayLength());
        var online = Assert.Single((await alice.StatusAsync()).GetProperty("onlineFriends").EnumerateArray());
        Assert.Equal(bob.UserId, online.GetProperty("id").GetInt32());
        // Equals the clock's starting time, as nothing in this test advances it.
        Assert.Equal("2026-03-01T10:00:00Z", online.GetProperty("lastupdate").GetString());
        // The friend list is read from the login answer, so Alice logs in again on the same device
        // to get a current one.
        Assert.Equal(bob.UserId, Assert.Single(Friends(await _server.LoginAsync("alice-phone"))).GetProperty("id").GetInt32());

        Assert.Equal("ok", Result(await alice.OkAsync("removeFriend", new { userid = bob.UserId })));
        Assert.Equal("ko", Result(await alice.OkAsync("removeFriend", new { userid = bob.UserId })));
        // Alice did the removing, yet the friend is gone from Bob's list too: a friendship ends
        // for both sides at once.
        Assert.Empty(Friends(await _server.LoginAsync("bob-phone")));
    }

    [Fact]
    public async Task A_friend_counts_online_from_the_login_before_any_status_poll()
    {
        var alice = await _server.LoginAsync("alice-phone");
        var bob = await _server.LoginAsync("bob-phone");
        await alice.OkAsync("friendRequest", new { userid = bob.UserId });
        // The id is taken from Alice's poll on purpose. Reading it from Bob's would make him poll,
        // and the test would no longer show that his login alone counts as being online.
        var requestId = (await alice.StatusAsync()).GetProperty("requestSentPending")[0].GetProperty("id").GetInt32();
        await bob.OkAsync("friendResponse", new { requestid = requestId, accepted = true }); // bob has never polled

        var online = Assert.Single((await alice.StatusAsync()).GetProperty("onlineFriends").EnumerateArray());

        Assert.Equal(bob.UserId, online.GetProperty("id").GetInt32());
    }

    [Fact]
    public async Task A_sender_may_withdraw_a_request()
    {
        var alice = await _server.LoginAsync("alice-phone");
        var bob = await _server.LoginAsync("bob-phone");
        await alice.OkAsync("friendRequest", new { userid = bob.UserId });
        var requestId = (await bob.StatusAsync()).GetProperty("requestReceivedPending")[0].GetProperty("id").GetInt32();

        // The same call serves for declining and withdrawing: accepted = false from the sender
        // takes the request back, and the answer carries a null friend because no friendship came
        // of it.
        var answer = await alice.OkAsync("friendResponse", new { requestid = requestId, accepted = false });

        Assert.Equal(JsonValueKind.Null, answer.GetProperty("friend").ValueKind);
        Assert.Equal(0, (await bob.StatusAsync()).GetProperty("requestReceivedPending").GetArrayLength());
        // Once withdrawn, the request cannot be accepted any more; its id is treated as invalid
        // input.
        TestServer.Invalid(await bob.CallAsync("friendResponse", new { requestid = requestId, accepted = true }), "requestid");
    }

    [Fact]
    public async Task A_poll_reads_the_first_200_watched_requests_and_ignores_the_rest()
    {
        var alice = await _server.LoginAsync("alice-phone");
        var bob = await _server.LoginAsync("bob-phone");
        await alice.OkAsync("friendRequest", new { userid = bob.UserId });
        var requestId = (await bob.StatusAsync()).GetProperty("requestReceivedPending")[0].GetProperty("id").GetInt32();
        // The request has to be answered before the polls below, because requestUpdated stays
        // empty for one that is still open.
        await bob.OkAsync("friendResponse", new { requestid = requestId, accepted = false });
        // Ids 1,000,000 to 1,000,249, far above the ids a fresh server has handed out, so they
        // fill places in the watched list without matching a request.
        var others = Enumerable.Range(1_000_000, 250).ToArray();

        var watchedFirst = await alice.StatusAsync([requestId, .. others]);
        // Here the real id stands at position 201, just behind 200 fillers, and is not read. In
        // the list above it stands first among 251 ids and is found.
        var watchedLast = await alice.StatusAsync([.. others[..200], requestId]);

        Assert.Equal(requestId, watchedFirst.GetProperty("requestUpdated")[0].GetProperty("id").GetInt32());
        Assert.Equal(0, watchedLast.GetProperty("requestUpdated").GetArrayLength());
    }

    [Fact]
    public async Task A_player_keeps_at_most_200_friend_requests_waiting()
    {
        var alice = await _server.LoginAsync("alice-phone");
        var players = new List<Player>();
        // The bound is inclusive, which makes 201 players: indexes 0 to 199 fill the limit and
        // index 200 is the one too many.
        for (var i = 0; i <= 200; i++)
        {
            players.Add(await _server.LoginAsync($"phone-{i}"));
        }

        foreach (var player in players[..200])
        {
            Assert.Equal("ok", Result(await alice.OkAsync("friendRequest", new { userid = player.UserId })));
        }

        // Request number 201 is refused with "ko" while the 200 earlier ones are still pending.
        Assert.Equal("ko", Result(await alice.OkAsync("friendRequest", new { userid = players[200].UserId })));
        var firstPage = await alice.StatusAsync();
        var pending = await SentPendingAsync(alice);
        // One poll returns no more than a page and raises requestSentMore, so the full count has
        // to be gathered by SentPendingAsync.
        Assert.Equal(StoreLimits.StatusPageSize, firstPage.GetProperty("requestSentPending").GetArrayLength());
        Assert.True(firstPage.GetProperty("requestSentMore").GetBoolean());
        // Distinct makes sure that the pages do not overlap: an id listed on two pages would
        // otherwise hide a missing one.
        Assert.Equal(200, pending.Distinct().Count());

        // Withdrawing one request brings the count down to 199, which makes room for the player
        // refused above.
        await alice.OkAsync("friendResponse", new { requestid = pending[0], accepted = false });
        Assert.Equal("ok", Result(await alice.OkAsync("friendRequest", new { userid = players[200].UserId })));
        // The limit counts per sender, so Alice's full list does not stop one of her receivers
        // from sending a request.
        Assert.Equal("ok", Result(await players[200].OkAsync("friendRequest", new { userid = players[0].UserId })));
    }

    [Fact]
    public async Task Social_network_friends_are_added_by_their_ids()
    {
        var albaAccount = await _server.SocialLoginAsync("Alba Reyes");
        var brunoAccount = await _server.SocialLoginAsync("Bruno Keller");
        var alice = await _server.LoginAsync("alice-phone", albaAccount);
        var bob = await _server.LoginAsync("bob-phone", brunoAccount);

        // Chloé is Alba's friend on the social network but no player: only friends who play are added.
        var added = (await alice.OkAsync("addFBFriends", new { FBIDs = new[] { brunoAccount.Id, "1000000000000003" } })).GetProperty("friends");
        // The second call sends an id that is already a friend, to check that repeating the import
        // neither fails nor drops the friend from the answer.
        var again = (await alice.OkAsync("addFBFriends", new { FBIDs = new[] { brunoAccount.Id } })).GetProperty("friends");

        Assert.Equal(bob.UserId, Assert.Single(added.EnumerateArray()).GetProperty("id").GetInt32());
        Assert.Equal(brunoAccount.Id, added[0].GetProperty("facebookid").GetString());
        Assert.Equal(bob.UserId, Assert.Single(again.EnumerateArray()).GetProperty("id").GetInt32()); // a friend already: named, not added twice
        // Only Alice made the import, yet Bob's next login lists her: the friendship is mutual and
        // needs no acceptance from him.
        Assert.Equal(alice.UserId, Assert.Single(Friends(await _server.LoginAsync("bob-phone"))).GetProperty("id").GetInt32());
    }

    [Fact]
    public async Task A_player_without_a_social_network_link_claims_no_social_friends()
    {
        var loner = await _server.LoginAsync("loner-phone");
        var bruno = await _server.SocialLoginAsync("Bruno Keller");
        await _server.LoginAsync("bob-phone", bruno);

        // The id belongs to a real player, so the empty answer comes from the caller's missing
        // link and not from an unknown id.
        var added = (await loner.OkAsync("addFBFriends", new { FBIDs = new[] { bruno.Id } })).GetProperty("friends");

        Assert.Equal(0, added.GetArrayLength());
        // Bob's side is checked as well, since a friendship written for him alone would not show
        // in the loner's answer.
        Assert.Empty(Friends(await _server.LoginAsync("bob-phone")));
    }

    [Fact]
    public async Task A_friendly_match_request_is_pushed_to_each_room_connection_of_the_friend_as_the_poll_brings_it()
    {
        var alice = await _server.LoginAsync("alice-phone");
        var bob = await _server.LoginAsync("bob-phone");
        await alice.OkAsync("saveUserDataValue", new { field = "username", value = "Alice" });
        await BefriendAsync(alice, bob);
        // Both connections are opened before the request is made, and both belong to Bob, so each
        // of them has to receive its own copy of the notice.
        await using var phone = await Rooms.RoomTestClient.ConnectAsync(_server, bob);
        await using var tablet = await Rooms.RoomTestClient.ConnectAsync(_server, bob);

        var sent = await alice.OkAsync("sendFriendlyMatchRequest", new { userid = bob.UserId, language = "FR" });

        // The polled invitation serves as the reference for the pushed one, which keeps the two
        // ways of delivery in step.
        var polled = (await bob.StatusAsync()).GetProperty("friendlyMatch");
        foreach (var connection in new[] { phone, tablet })
        {
            // Waits for the notification itself: it is sent as the request is made, not on a poll's timer.
            var notice = await connection.NextAsync();
            Assert.Equal("friendly", notice.Kind);
            var pushed = Assert.IsType<FriendlyMatchNotice>(notice.Payload);
            // Id and room name are compared with the poll, the expiry with the answer Alice got,
            // and name and language with the values set above. WireDate.ToText puts the pushed
            // date in the text form the answers use.
            Assert.Equal(
                (polled.GetProperty("id").GetInt32(), polled.GetProperty("roomname").GetString(), "Alice", "FR", sent.GetProperty("expires_at").GetString()),
                (pushed.Id, pushed.RoomName, pushed.UserName, pushed.Language, WireDate.ToText(pushed.ExpiresAt)));
        }
    }

    [Fact]
    public async Task A_friendly_match_round_trip_between_two_devices()
    {
        var alice = await _server.LoginAsync("alice-phone");
        var bob = await _server.LoginAsync("bob-phone");
        var carol = await _server.LoginAsync("carol-phone");
        await alice.OkAsync("saveUserDataValue", new { field = "username", value = "Alice" });
        // Alice and Bob are not friends yet, so the invitation is refused as a bad userid; the
        // identical call succeeds after BefriendAsync.
        TestServer.Invalid(await alice.CallAsync("sendFriendlyMatchRequest", new { userid = bob.UserId, language = "FR" }), "userid");
        await BefriendAsync(alice, bob);

        var sent = await alice.OkAsync("sendFriendlyMatchRequest", new { userid = bob.UserId, language = "FR" });
        var requestId = sent.GetProperty("id").GetInt32();
        var room = sent.GetProperty("roomname").GetString()!;
        // The room name is "fm-" followed by exactly 32 lowercase hexadecimal digits.
        Assert.Matches("^fm-[0-9a-f]{32}$", room);
        // Sixty seconds after the clock's start at 10:00:00.
        Assert.Equal("2026-03-01T10:01:00Z", sent.GetProperty("expires_at").GetString());
        Assert.Equal("FR", sent.GetProperty("language").GetString());

        var invitation = (await bob.StatusAsync()).GetProperty("friendlyMatch");
        Assert.Equal(requestId, invitation.GetProperty("id").GetInt32());
        Assert.Equal(room, invitation.GetProperty("roomname").GetString());
        Assert.Equal("Alice", invitation.GetProperty("username").GetString());
        // Only the invited player finds the invitation in the poll; the sender follows it by its
        // id through getFriendlyMatchRequest.
        Assert.Equal(JsonValueKind.Null, (await alice.StatusAsync()).GetProperty("friendlyMatch").ValueKind);
        TestServer.Invalid(await carol.CallAsync("getFriendlyMatchRequest", new { requestid = requestId }), "requestid");
        // Carol is neither sender nor receiver. Turning the request down gets her a mild "ko",
        // while reading or accepting it is invalid input.
        Assert.Equal("ko", Result(await carol.OkAsync("setFriendlyMatchRequest", new { requestid = requestId, accepted = false })));
        TestServer.Invalid(await carol.CallAsync("setFriendlyMatchRequest", new { requestid = requestId, accepted = true }), "requestid");
        // Status 0 means still open, which shows that Carol's attempts changed nothing.
        Assert.Equal(0, Status(await alice.OkAsync("getFriendlyMatchRequest", new { requestid = requestId })));

        Assert.Equal("ok", Result(await bob.OkAsync("setFriendlyMatchRequest", new { requestid = requestId, accepted = true })));

        Assert.Equal(1, Status(await alice.OkAsync("getFriendlyMatchRequest", new { requestid = requestId })));
        Assert.Equal(1, Status(await bob.OkAsync("getFriendlyMatchRequest", new { requestid = requestId })));
        // After Bob accepted, the sender can no longer cancel.
        Assert.Equal("ko", Result(await alice.OkAsync("setFriendlyMatchRequest", new { requestid = requestId, accepted = false })));
    }

    [Fact]
    public async Task An_unanswered_friendly_match_expires_after_sixty_seconds()
    {
        var (alice, bob, requestId) = await FriendlyMatchRequestAsync();

        // Advances by exactly the lifetime: a request sent at 10:00:00 is already expired at
        // 10:01:00, so the last moment itself does not count as open.
        _server.Clock.Advance(TimeSpan.FromSeconds(60));

        Assert.Equal(2, Status(await alice.OkAsync("getFriendlyMatchRequest", new { requestid = requestId })));
        Assert.Equal(JsonValueKind.Null, (await bob.StatusAsync()).GetProperty("friendlyMatch").ValueKind);
        // Accepting too late is a 409 conflict rather than invalid input, because the id is known
        // and belongs to Bob but the request is closed.
        TestServer.Error(await bob.CallAsync("setFriendlyMatchRequest", new { requestid = requestId, accepted = true }), 409);
        Assert.Equal("ko", Result(await bob.OkAsync("setFriendlyMatchRequest", new { requestid = requestId, accepted = false })));
    }

    [Fact]
    public async Task A_friendly_match_cannot_be_accepted_once_the_friendship_ended()
    {
        var (alice, bob, requestId) = await FriendlyMatchRequestAsync();

        Assert.Equal("ok", Result(await alice.OkAsync("removeFriend", new { userid = bob.UserId })));

        // The sixty seconds are not over, so the conflict can only come from the removed
        // friendship. Status 2, the same value as after expiry, then tells Alice that the match is
        // off.
        TestServer.Error(await bob.CallAsync("setFriendlyMatchRequest", new { requestid = requestId, accepted = true }), 409);
        Assert.Equal(2, Status(await alice.OkAsync("getFriendlyMatchRequest", new { requestid = requestId })));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(987654)]
    public async Task Turning_down_a_friendly_match_request_that_is_not_the_callers_answers_ko(int requestId)
    {
        // No friendly match has been requested on this new server, so none of the three ids can
        // belong to the caller.
        var alice = await _server.LoginAsync("alice-phone");

        Assert.Equal("ko", Result(await alice.OkAsync("setFriendlyMatchRequest", new { requestid = requestId, accepted = false })));
        TestServer.Invalid(await alice.CallAsync("setFriendlyMatchRequest", new { requestid = requestId, accepted = true }), "requestid");
        // A raw string is posted here because an anonymous object would have to be well formed. A
        // wrong type is blamed on its member, and the cut-off JSON below on the body as a whole.
        TestServer.Invalid(await _server.PostAsync("setFriendlyMatchRequest", "{\"requestid\": \"x\", \"accepted\": true}", alice.Token), "requestid");
        TestServer.Invalid(await _server.PostAsync("setFriendlyMatchRequest", "{\"requestid\": 0,", alice.Token), "body");
    }

    [Theory]
    [InlineData("accepted")]
    [InlineData("cancelled")]
    public async Task Accepting_a_closed_friendly_match_request_is_an_error_while_turning_it_down_answers_ko(string howClosed)
    {
        var (alice, bob, requestId) = await FriendlyMatchRequestAsync();
        // Bob, the receiver, closes the request by accepting it; Alice, the sender, closes it by
        // cancelling. The accepted flag in the next call follows from the same comparison.
        var closer = howClosed == "accepted" ? bob : alice;
        Assert.Equal("ok", Result(await closer.OkAsync("setFriendlyMatchRequest", new { requestid = requestId, accepted = howClosed == "accepted" })));

        // Accepting again is a conflict even when Bob himself accepted before, so the call is not
        // repeatable.
        var late = TestServer.Error(await bob.CallAsync("setFriendlyMatchRequest", new { requestid = requestId, accepted = true }), 409);

        Assert.Equal("Conflict", late.GetProperty("status").GetString());
        Assert.Equal("ko", Result(await bob.OkAsync("setFriendlyMatchRequest", new { requestid = requestId, accepted = false })));
    }

    /// <summary>Alice and Bob, friends, and the open friendly-match request Alice sent Bob.</summary>
    private async Task<(Player Alice, Player Bob, int RequestId)> FriendlyMatchRequestAsync()
    {
        var alice = await _server.LoginAsync("alice-phone");
        var bob = await _server.LoginAsync("bob-phone");
        // The friendship has to come first, as an invitation to someone who is not a friend is
        // refused.
        await BefriendAsync(alice, bob);
        var sent = await alice.OkAsync("sendFriendlyMatchRequest", new { userid = bob.UserId, language = "ES" });
        return (alice, bob, sent.GetProperty("id").GetInt32());
    }

    /// <summary>
    /// Makes the two players friends through the ordinary request and acceptance. It takes the
    /// first entry of b's received requests, so b must have no other request waiting when this is
    /// called.
    /// </summary>
    private static async Task BefriendAsync(Player a, Player b)
    {
        await a.OkAsync("friendRequest", new { userid = b.UserId });
        var requestId = (await b.StatusAsync()).GetProperty("requestReceivedPending")[0].GetProperty("id").GetInt32();
        await b.OkAsync("friendResponse", new { requestid = requestId, accepted = true });
    }

    private static string? Result(JsonElement data) => data.GetProperty("result").GetString();

    private static int Status(JsonElement data) => data.GetProperty("status").GetInt32();

    /// <summary>
    /// Reads the list as it stood when this Player logged in. Later changes do not appear in it, so
    /// tests log in again before checking.
    /// </summary>
    private static JsonElement[] Friends(Player player) => player.Login.GetProperty("playerData").GetProperty("friends").EnumerateArray().ToArray();

    /// <summary>The ids of every pending request the player sent, page by page as the status poll lists them.</summary>
    private static async Task<List<int>> SentPendingAsync(Player player)
    {
        var ids = new List<int>();
        JsonElement page;
        do
        {
            // The last id gathered so far is the cursor for the next page. It is 0 while the list
            // is empty, which asks for the first page; if that page ends with id 25, the next call
            // asks for requests after 25.
            page = await player.OkAsync("getPlayerStatus", new { friendrequests = Array.Empty<int>(), playrequests = 0, sentafter = ids.LastOrDefault() });
            ids.AddRange(page.GetProperty("requestSentPending").EnumerateArray().Select(request => request.GetProperty("id").GetInt32()));
        }
        while (page.TryGetProperty("requestSentMore", out var more) && more.GetBoolean()); // left out when false

        return ids;
    }
}
