/*
 * Exercises friends, friend requests and the social-network look-up against a backend that answers
 * in process. A test either hands server-style data straight to the player's FriendController, or
 * logs in with prepared answers and lets the queued calls go out. It then reads the friend list,
 * the recorded events and the request bodies the transport received. A call that needs the server
 * is still waiting when the method returns, so tests wait with Until or UntilIdle before they
 * judge an answer. The last test leaves friends aside and checks how a random opponent changes the
 * MatchController.
 */
using System.Text.Json;
using Quillfray.Backend.Contracts;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;

namespace Quillfray.Game.Tests.Backend;

public sealed class FriendTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no friends, events or
    /// queued calls carry over from one case to the next.
    /// </summary>
    private readonly BackendFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>Logs in; the server answers every social-network registration with player 9, "Nine", of "fb-9".</summary>
    private Task LogInWhereNineIsASocialFriend() => _game.LogIn(new()
    {
        ["setUserData"] = "{}",
        ["addFBFriends"] = """{"friends":[{"id":9,"username":"Nine","facebookid":"fb-9","elo":1000,"xp":2}]}""",
    });

    /// <summary>
    /// The request's own id comes first and the user's id second: Request(1, 3) is request 1 from
    /// user 3, named "P3". Swapping them compiles, but changes which player becomes a friend.
    /// </summary>
    private static FriendRequest Request(int id, int userid, int status = 0) => new() { Id = id, UserId = userid, UserName = "P" + userid, Status = status };

    /// <summary>
    /// The limit itself counts as offline: 59 seconds passes and 60 does not. A stamp 5 seconds
    /// ahead of the server clock, as in the -5 row, still counts as online.
    /// </summary>
    [Theory]
    [InlineData(59, true)]
    [InlineData(60, false)]
    [InlineData(-5, true)]
    public void A_friend_is_online_while_their_last_activity_is_less_than_a_minute_old(int secondsAgo, bool online)
    {
        var friends = _game.Session.PlayerData.FriendController;
        // Taken from the session's server clock, not the machine's, because the age of an activity
        // is measured against server time.
        var now = CommonFunctions.TimestampToDate(_game.Session.ServerClock.GetServerTime());

        friends.CheckOnlineFriends([new OnlineFriends { Id = 7, LastUpdate = now.AddSeconds(-secondsAgo) }]);

        Assert.Equal(online, friends.IsOnline(7));
        Assert.False(friends.OnlineFriends.ContainsKey(8));
    }

    [Fact]
    public void Only_a_growth_of_the_received_requests_after_the_first_report_is_announced()
    {
        var friends = _game.Session.PlayerData.FriendController;
        var news = _game.Record(GameEvent.NewFriendRequest);

        // The first report sets the count to compare with, so two requests that were already there
        // raise no event.
        friends.CheckForReceivedFriendRequestPending([Request(1, 3), Request(2, 4)]);
        Assert.Empty(news);

        friends.InitializeRequests();                                     // a poll with none: the count stays at 2
        // One request after two is no growth. Had the empty poll reset the count to zero, this
        // report would look like one new request and raise the event.
        friends.CheckForReceivedFriendRequestPending([Request(5, 6)]);
        Assert.Empty(news);

        friends.CheckForReceivedFriendRequestPending([Request(5, 6), Request(7, 8), Request(9, 10)]);
        // The event carries the growth since the last report: that one held one request, this one
        // holds three, so 2.
        Assert.Equal(2, Assert.Single(news).IntValue);
    }

    [Fact]
    public void An_accepted_request_reported_twice_makes_one_friend_and_only_status_1_counts()
    {
        var player = _game.Session.PlayerData;

        // The friend's id is the request's UserId, so request 1 with status 1 adds player 3.
        // Request 2, with status 2, adds nobody.
        player.FriendController.CheckForRequestSentUpdated([Request(1, 3, status: 1), Request(2, 4, status: 2)]);
        player.FriendController.CheckForRequestSentUpdated([Request(1, 3, status: 1)]);

        Assert.Equal([3], player.PlayerModel.Friends.Select(friend => friend.Id));
        Assert.True(player.IsFriend(3));
    }

    [Fact]
    public void Social_network_friends_and_game_friends_are_listed_apart()
    {
        var player = _game.Session.PlayerData;
        player.PlayerModel.Friends.AddRange([
            new PlayerFriend { Id = 3, SocialId = "fb-3" },
            new PlayerFriend { Id = 4, SocialId = string.Empty },
            new PlayerFriend { Id = 5, SocialId = "fb-5" },
        ]);

        Assert.Equal([3, 4, 5], player.FriendController.GetFriendList(false).Select(friend => friend.Id));   // no social login: all game friends
        // "fb-9" belongs to no game friend, so it shows up in neither list. Friend 4, with an
        // empty social id, stays on the game side.
        player.FriendController.SetSocialFriends(["fb-3", "fb-5", "fb-9"]);

        Assert.Equal([3, 5], player.FriendController.GetFriendList(true).Select(friend => friend.Id));
        Assert.Equal([4], player.FriendController.GetFriendList(false).Select(friend => friend.Id));
    }

    [Fact]
    public async Task Social_friends_not_yet_friends_are_registered_and_the_answer_becomes_friends()
    {
        await LogInWhereNineIsASocialFriend();
        var player = _game.Session.PlayerData;
        player.PlayerModel.Friends.Add(new PlayerFriend { Id = 3, SocialId = "fb-3" });
        var updates = _game.Record(GameEvent.FriendsChanged);

        player.FriendController.SetSocialFriends(["fb-3"]);
        player.FriendController.CheckForNewSocialFriends();
        // No frame has run since the check, so a registration would still be counted as waiting
        // here.
        Assert.Equal(0, _game.Queue.WaitingCount);                        // every social friend is already a friend: nothing sent

        player.FriendController.SetSocialFriends(["fb-3", "fb-9"]);
        player.FriendController.CheckForNewSocialFriends();
        await _game.Until(() => updates.Count == 1, "the registration");

        var sent = _game.Transport.Calls.Last(call => call.Url.Segments[^1] == "addFBFriends");
        // The raw text is compared, so the test also fails if "fb-3", who is a friend already, is
        // sent along.
        Assert.Equal("""["fb-9"]""", JsonDocument.Parse(FakeTransport.Body(sent)).RootElement.GetProperty("FBIDs").GetRawText());
        Assert.Equal([3, 9], player.PlayerModel.Friends.Select(friend => friend.Id));
    }

    [Fact]
    public async Task A_friend_the_server_lists_but_the_profile_lacks_is_looked_up_once_through_the_social_network_friends()
    {
        await LogInWhereNineIsASocialFriend();
        var player = _game.Session.PlayerData;
        var now = CommonFunctions.TimestampToDate(_game.Session.ServerClock.GetServerTime());
        player.FriendController.SetSocialFriends(["fb-9"]); // Nine joined after this login and befriended the player on their side
        var updates = _game.Record(GameEvent.FriendsChanged);

        player.FriendController.CheckOnlineFriends([new OnlineFriends { Id = 9, LastUpdate = now }]);
        // Player 9 has to be a friend before the next report arrives, or that report would rightly
        // look 9 up again.
        await _game.Until(() => updates.Count == 1, "the look-up");
        player.FriendController.CheckOnlineFriends([new OnlineFriends { Id = 9, LastUpdate = now }, new OnlineFriends { Id = 4, LastUpdate = now }]);
        player.FriendController.CheckOnlineFriends([new OnlineFriends { Id = 4, LastUpdate = now }]);
        // Gives a second look-up for the unknown player 4 the time to reach the transport; without
        // the wait, the count of one below would prove nothing.
        await _game.UntilIdle();

        Assert.True(player.IsFriend(9));
        Assert.Equal(1, _game.Transport.Endpoints.Count(endpoint => endpoint == "addFBFriends")); // every social friend is known now
    }

    [Fact]
    public async Task A_removal_applies_only_once_the_server_confirmed_it_and_takes_every_entry()
    {
        await _game.LogIn(new() { ["setUserData"] = "{}", ["removeFriend"] = """{"result":"ok"}""" });
        var player = _game.Session.PlayerData;
        player.PlayerModel.Friends.AddRange([new PlayerFriend { Id = 3 }, new PlayerFriend { Id = 3 }, new PlayerFriend { Id = 4 }]);

        player.FriendController.RemoveFriend(3);
        // Checked before a frame runs: all three entries are still there while the server has not
        // answered.
        Assert.Equal(3, player.PlayerModel.Friends.Count);
        await _game.UntilIdle();

        Assert.Equal([4], player.PlayerModel.Friends.Select(friend => friend.Id));
    }

    [Fact]
    public async Task The_status_poll_sends_back_the_pending_sent_requests_and_refusals_add_nobody()
    {
        await _game.LogIn(new()
        {
            ["setUserData"] = "{}",
            ["getPlayerStatus"] = """{"requestSentPending":[{"id":11,"userid":5},{"id":12,"userid":6}]}""",
            ["friendResponse"] = """{"friend":null}""",
        });
        var player = _game.Session.PlayerData;
        player.GetPlayerStatusOnServer();
        await _game.UntilIdle();
        // Pending requests are looked up by user id (6), while the next poll sends the request ids
        // (11 and 12).
        Assert.True(player.IsPendingRequest(6));

        // The first poll brought the pending requests in; the second has to name them in its body.
        player.GetPlayerStatusOnServer();
        await _game.UntilIdle();
        var poll = _game.Transport.Calls.Last(call => call.Url.Segments[^1] == "getPlayerStatus");
        Assert.Equal("[11,12]", JsonDocument.Parse(FakeTransport.Body(poll)).RootElement.GetProperty("friendrequests").GetRawText());

        // The refusal is answered with a null friend, which must be taken as nobody to add and not
        // as an entry.
        player.FriendController.SetFriendRequest(11, false);
        await _game.UntilIdle();
        Assert.Empty(player.PlayerModel.Friends);
    }

    [Fact]
    public void The_random_opponent_choice_makes_the_next_match_casual_until_it_ends()
    {
        var matches = _game.Session.MatchController;

        matches.ChooseRandomOpponent();
        // The choice is stored as a friendly match with id 1, and that makes the match not
        // competitive.
        Assert.Equal((1, false), (matches.FriendlyMatchInfo.Id, matches.IsCompetitive));

        _game.Session.EnableServerRequests(EventManager.EmptyParam);      // what GameEnd does
        Assert.True(matches.IsCompetitive);
    }
}
