/*
 * Follows friend requests, friendly-match invitations and social sign-in from the game's client to
 * a real server and back, with ApiPlayer acting for the other people. FriendsScene starts the
 * server, the client and Bruno, and by default makes the two friends first. What others do reaches
 * the client through a status poll, so the tests act, poll, and then check both sides. A friendly
 * match's status reads 1 once accepted and 2 once turned down, whether by an answer, a cancel or
 * the expiry. Tests that replace the static social account source put it back in finally.
 */
using Quillfray.Engine.Services;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Online;

namespace Quillfray.EndToEnd.Tests;

/// <summary>The game's client against the real server, with a second player on the wire.</summary>
public sealed class FriendsTests
{
    /// <summary>One status poll of the client, run to its end.</summary>
    private static async Task PollAsync(HeadlessClient client)
    {
        // The recorder is in place before the poll starts, and its first FriendsChanged shows that
        // the answer has reached the player's data.
        var polls = client.Record(GameEvent.FriendsChanged);
        client.Session.PlayerData.GetPlayerStatusOnServer();
        await client.Until(() => polls.Count > 0, "a status poll");
    }

    [Fact]
    public async Task A_friend_request_sent_and_accepted_shows_on_both_sides_at_the_next_poll()
    {
        // The scene would otherwise make the two friends already, and this test is about the steps
        // that lead there.
        await using var scene = await FriendsScene.StartAsync(befriend: false);
        var (server, client, bruno) = (scene.Server, scene.Client, scene.Bruno);
        using var chloe = await ApiPlayer.LogInAsync(server, "e2e-friends-3");
        var player = client.Session.PlayerData;
        var me = player.PlayerModel.Id;

        // The result panel's add-friend button; the next poll lists it as pending on both sides.
        player.FriendController.SendFriendRequest(bruno.UserId);
        await PollAsync(client);
        Assert.True(player.IsPendingRequest(bruno.UserId));
        var received = Assert.Single((await bruno.PollAsync()).GetProperty("requestReceivedPending").EnumerateArray());
        // Two ids are in play: userid names the sender, while id names the request and is what
        // friendResponse takes.
        Assert.Equal(me, received.GetProperty("userid").GetInt32());

        await bruno.CallAsync("friendResponse", new { requestid = received.GetProperty("id").GetInt32(), accepted = true });
        // Bruno's answer went to the server alone; the client hears of it with this poll.
        await PollAsync(client);
        Assert.True(player.IsFriend(bruno.UserId));
        Assert.True(player.FriendController.IsOnline(bruno.UserId));       // Bruno polled a moment ago
        Assert.Contains(player.FriendController.GetFriendList(false), friend => friend.Id == bruno.UserId);
        var brunoFriends = (await bruno.PollAsync()).GetProperty("onlineFriends").EnumerateArray().Select(f => f.GetProperty("id").GetInt32());
        Assert.Contains(me, brunoFriends);

        // The other way: a request received, accepted from the friends popup.
        await chloe.CallAsync("friendRequest", new { userid = me });
        await PollAsync(client);
        var request = Assert.Single(player.FriendController.RequestReceived);
        // Accepting takes the request's id, and the friendship is then waited for without the test
        // asking for another poll.
        player.FriendController.SetFriendRequest(request.Id, true);
        await client.Until(() => player.IsFriend(chloe.UserId), "the acceptance");
        // Chloé names her request in the poll, and the server reports its outcome under
        // requestUpdated; status 1 is the acceptance.
        var updated = (await chloe.PollAsync(request.Id)).GetProperty("requestUpdated")[0];
        Assert.Equal(1, updated.GetProperty("status").GetInt32());
        await PollAsync(client);
        Assert.Empty(player.FriendController.RequestReceived);
        // The friend was added on acceptance and is listed again by the poll, so an exact count of
        // one catches a double entry.
        Assert.Equal(1, player.PlayerModel.Friends.Count(friend => friend.Id == chloe.UserId));
    }

    [Fact]
    public async Task A_friendly_request_that_expires_closes_on_both_sides()
    {
        // Two seconds let a request run out within the test; the scene's default of 60 would
        // outlast it.
        await using var scene = await FriendsScene.StartAsync(friendlyMatchSeconds: 2);
        var (client, bruno) = (scene.Client, scene.Bruno);
        var popup = FriendlyGameRequestController.Instance!;

        popup.RequestMatch(bruno.UserId);
        // Wait for the send to finish first: the match id compared below and Bruno's invitation
        // both depend on it.
        await client.Until(() => popup.MessageKey == "WAITING_OPPONENT", "the send");
        var invitation = (await bruno.PollAsync()).GetProperty("friendlyMatch");
        Assert.Equal(client.Session.MatchController.FriendlyMatchInfo.Id, invitation.GetProperty("id").GetInt32());
        await client.Until(() => !popup.IsOpen, "the expiry on the sender's side");
        // The sender's turn-down travels through its request line, so the server may hear of it a few frames later.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Bruno asks from a background task while the client keeps running in the Until below.
        // Awaiting him directly would leave the client standing, and its turn-down might never be
        // sent.
        var turnedDown = Task.Run(async () =>
        {
            // Status 2 means turned down. The pause between questions also ends the loop, by
            // throwing, once the 30 seconds are over.
            while ((await bruno.CallAsync("getFriendlyMatchRequest", new { requestid = invitation.GetProperty("id").GetInt32() })).GetProperty("status").GetInt32() != 2)
            {
                await Task.Delay(50, patience.Token);
            }
        }, patience.Token);
        await client.Until(() => turnedDown.IsCompleted, "the turn-down on the server");
        // IsCompleted is also true for a failed or cancelled task, so the await is needed to bring
        // such an error into the test.
        await turnedDown;

        // The invited side: the request comes with the poll and closes when it expires.
        var sent = await scene.InviteClientAsync("ES");
        Assert.True(popup.IsOpen);
        // The popup must show the receiving side, the flag of the invitation's language and the id
        // that Bruno was given for it.
        Assert.Equal((false, "ES", sent.GetProperty("id").GetInt32()), (popup.IsSender, popup.Flag.Code, client.Session.MatchController.FriendlyMatchInfo.Id));
        await client.Until(() => !popup.IsOpen, "the expiry on the invited side");
    }

    [Fact]
    public async Task A_turned_down_request_closes_the_senders_popup_and_a_cancel_turns_an_invitation_down()
    {
        await using var scene = await FriendsScene.StartAsync();
        var (client, bruno) = (scene.Client, scene.Bruno);
        var popup = FriendlyGameRequestController.Instance!;
        // Recorded across both halves: neither a refusal nor a cancel may announce an accepted
        // game.
        var accepted = client.Record(GameEvent.FriendlyGameAccepted);

        popup.RequestMatch(bruno.UserId);
        await client.Until(() => popup.MessageKey == "WAITING_OPPONENT", "the send");
        var id = client.Session.MatchController.FriendlyMatchInfo.Id;
        await bruno.CallAsync("setFriendlyMatchRequest", new { requestid = id, accepted = false });
        // The test asks for no poll here; the client has to find out by itself, while its request
        // is open, that Bruno said no.
        await client.Until(() => !popup.IsOpen, "the turn-down");
        Assert.Empty(accepted);

        var sent = await scene.InviteClientAsync("EN_US");
        Assert.True(popup.ShowAccept);
        // On the invited side a cancel closes the popup at once, and the answer goes out through
        // the request queue afterwards.
        popup.ActionCancel();
        Assert.False(popup.IsOpen);
        // An idle queue with nothing waiting means that the answer has been sent; asking for the
        // status sooner could still show the invitation as open.
        await client.Until(() => !BackendRequestQueue.Instance!.IsProcessing && BackendRequestQueue.Instance.WaitingCount == 0, "the answer");
        var status = await bruno.CallAsync("getFriendlyMatchRequest", new { requestid = sent.GetProperty("id").GetInt32() });
        Assert.Equal(2, status.GetProperty("status").GetInt32());
        Assert.Empty(accepted);
    }

    [Fact]
    public async Task An_accepted_invitation_takes_both_players_to_the_same_room()
    {
        await using var scene = await FriendsScene.StartAsync();
        var (client, bruno) = (scene.Client, scene.Bruno);
        var popup = FriendlyGameRequestController.Instance!;
        // Keeps the event's number and text together, so that the room can be compared with the
        // one Bruno was given.
        var rooms = new List<(int Kind, string? Room)>();
        EventManager.StartListening(GameEvent.FriendlyGameAccepted, p => rooms.Add((p.IntValue, p.StringValue)));

        var sent = await scene.InviteClientAsync("EN_US");
        popup.ActionReceiverAcceptMatch();
        await client.Until(() => rooms.Count == 1, "the confirmation");

        // The room name comes from the answer to Bruno's own invitation, so equality here means
        // that both players go to the same room.
        Assert.Equal((2, sent.GetProperty("roomname").GetString()), rooms[0]);
        var status = await bruno.CallAsync("getFriendlyMatchRequest", new { requestid = sent.GetProperty("id").GetInt32() });
        // The server must hold the acceptance too: Bruno learns of it from this status.
        Assert.Equal(1, status.GetProperty("status").GetInt32());
    }

    [Fact]
    public async Task A_second_machine_signing_in_with_the_same_social_account_restores_the_first_profile()
    {
        await using var server = await LoopbackServer.StartAsync();
        const string account = "1000000000000001";
        try
        {
            // The token is issued by the server's own social login for this account, which lets
            // the server verify the id.
            BackendClientActions.Social = new FixedAccount(new SocialAccount(account, "Alba Reyes", await ApiPlayer.SocialTokenAsync(server, account), []));
            int firstId;
            // The first client is gone before the second starts, so the profile can come back only
            // from the server, and the second machine's preferences are empty.
            using (var first = new HeadlessClient(server, new MemoryPreferences(), "e2e-social-1"))
            {
                var saved = first.Record(GameEvent.UserDataValueSaved);
                await first.Until(() => first.Session.IsLoggedIn, "the first login");
                Assert.Equal(account, first.Session.PlayerData.PlayerModel.SocialId);   // the token proved the id
                first.Session.PlayerData.SaveUserValue(Constants.UserName, "Alba", true);
                // The name must be stored before the client is disposed, because it is the mark by
                // which the restored profile is recognised below.
                await first.Until(() => saved.Count == 1, "the name");
                firstId = first.Session.PlayerData.PlayerModel.Id;
            }

            BackendClientActions.Social = new FixedAccount(new SocialAccount(account, "Alba Reyes", await ApiPlayer.SocialTokenAsync(server, account), []));
            using var second = new HeadlessClient(server, new MemoryPreferences(), "e2e-social-2");
            // Both recorders start before the login, as the duplicate is found and solved without
            // further action from the test.
            var found = second.Record(GameEvent.DuplicateProfileFound);
            var solved = second.Record(GameEvent.DuplicateProfileSolved);
            // No popups are built in this test, and the restore goes through without a choice
            // being made.
            await second.Until(() => solved.Count == 1, "the restore");

            Assert.Single(found);
            var player = second.Session.PlayerData;
            // The second machine takes over the first one's id and name in place of the profile of
            // its own device.
            Assert.Equal((firstId, "Alba"), (player.PlayerModel.Id, player.UserName));
            Assert.True(second.Session.CanRequestPlayerStatus);
            await PollAsync(second);                                         // the restored session's token works
        }
        finally
        {
            // Social is shared by the whole process, so it is reset even when an assertion fails.
            BackendClientActions.Social = new NoSocialAccount();
        }
    }

    [Fact]
    public async Task A_social_id_without_a_valid_token_logs_in_as_a_guest()
    {
        await using var server = await LoopbackServer.StartAsync();
        try
        {
            // The id is well formed but the token was not issued by the server. The login must
            // still succeed, with the social id left empty instead of taken on the client's word.
            BackendClientActions.Social = new FixedAccount(new SocialAccount("1000000000000002", "Bruno Keller", "not-a-token", []));
            using var client = new HeadlessClient(server, new MemoryPreferences(), "e2e-social-3");
            await client.Until(() => client.Session.IsLoggedIn, "the login");

            Assert.Equal(string.Empty, client.Session.PlayerData.PlayerModel.SocialId);
        }
        finally
        {
            BackendClientActions.Social = new NoSocialAccount();
        }
    }

    /// <summary>
    /// Answers each read with the same account, as if the player were already signed in to the
    /// social network.
    /// </summary>
    private sealed class FixedAccount(SocialAccount account) : ISocialAccountSource
    {
        public SocialAccount? CurrentAccount => account;
    }

    /// <summary>The real server, the game's client and Bruno on the wire, friends unless asked otherwise.</summary>
    private sealed class FriendsScene : IAsyncDisposable
    {
        private FriendsScene(LoopbackServer server, HeadlessClient client, ApiPlayer bruno) => (Server, Client, Bruno) = (server, client, bruno);

        public LoopbackServer Server { get; }

        public HeadlessClient Client { get; }

        public ApiPlayer Bruno { get; }

        /// <summary>
        /// Starts the server, logs the client in and then Bruno. When befriending, it walks the
        /// full exchange: the client asks, Bruno finds the request in his poll and accepts it, and
        /// the client's last poll brings the friendship in. Tests can therefore rely on both sides
        /// agreeing when it returns.
        /// </summary>
        public static async Task<FriendsScene> StartAsync(int friendlyMatchSeconds = 60, bool befriend = true)
        {
            var server = await LoopbackServer.StartAsync(settings => settings.FriendlyMatchSeconds = friendlyMatchSeconds);
            var client = new HeadlessClient(server, new MemoryPreferences(), "e2e-friends-1");
            await client.Until(() => client.Session.IsLoggedIn, "the login");
            var scene = new FriendsScene(server, client, await ApiPlayer.LogInAsync(server, "e2e-friends-2"));
            if (befriend)
            {
                client.Session.PlayerData.FriendController.SendFriendRequest(scene.Bruno.UserId);
                // The sending itself is not awaited; this poll is what the scene waits on before
                // Bruno looks for the request.
                await PollAsync(client);
                var received = (await scene.Bruno.PollAsync()).GetProperty("requestReceivedPending")[0];
                await scene.Bruno.CallAsync("friendResponse", new { requestid = received.GetProperty("id").GetInt32(), accepted = true });
                await PollAsync(client);
            }

            return scene;
        }

        /// <summary>Bruno invites the client to a friendly match in <paramref name="language"/>; the client's next poll brings it.</summary>
        public async Task<System.Text.Json.JsonElement> InviteClientAsync(string language)
        {
            // The answer carries the invitation's id and room name, which the tests compare with
            // what the client shows. It is returned after the client's poll, so the popup can be
            // checked straight away.
            var sent = await Bruno.CallAsync("sendFriendlyMatchRequest", new { userid = Client.Session.PlayerData.PlayerModel.Id, language });
            await PollAsync(Client);
            return sent;
        }

        public async ValueTask DisposeAsync()
        {
            // Both players go before the server, so neither is still calling it while it shuts
            // down.
            Bruno.Dispose();
            Client.Dispose();
            await Server.DisposeAsync();
        }
    }
}
