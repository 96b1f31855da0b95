/*
 * Plays whole matches between devices on one loopback server and judges each from two sides: the
 * JSON summary a device gives once home shows again, and counts read from the server's database.
 * Each test starts the server first, then a proxy if it cuts links, then the devices, so `await
 * using` takes them down in reverse and no device outlives its server. CutMidMatchAsync breaks the
 * room link during play, UntilSummaryAsync waits for a result, and AssertOneMatch checks that two
 * summaries describe the same match.
 */
using System.Text.Json;
using Quillfray.Server.Tests.Rooms;
using static Quillfray.EndToEnd.Tests.Rooms.DeviceWait;

namespace Quillfray.EndToEnd.Tests.Rooms;

/// <summary>Two whole games on one real server meet in a room and play each other, each with its own event bus.</summary>
public sealed class OnlineMatchTests
{

    [Fact]
    public async Task Two_devices_meet_play_one_competitive_match_and_agree_on_the_scores()
    {
        await using var server = await LoopbackServer.StartAsync(realBoards: true);
        await using var alice = new IsolatedDevice(server, "e2e-alice", seed: 11, matchTime: 12f);
        await using var bob = new IsolatedDevice(server, "e2e-bob", seed: 29, matchTime: 12f);

        // Waiting for one device after the other loses nothing: a summary stays available once it
        // is there, whichever side finishes first.
        AssertOneMatch(await UntilSummaryAsync(alice), await UntilSummaryAsync(bob));
        // The summaries only tell what the devices believe; this checks that the server recorded
        // an answer for both seats.
        Assert.Equal(2, await server.CountAsync("SELECT COUNT(*) FROM board_seats WHERE answered_at IS NOT NULL"));
    }

    [Fact]
    public async Task A_player_who_leaves_loses_and_the_opponent_is_told_at_once_and_wins()
    {
        await using var server = await LoopbackServer.StartAsync(realBoards: true);
        // Leaving 3 s into a 20 s match means that the match ends through the leaving, long before
        // its clock runs out.
        await using var alice = new IsolatedDevice(server, "e2e-alice", seed: 11, matchTime: 20f, leaveAt: 3);
        await using var bob = new IsolatedDevice(server, "e2e-bob", seed: 29, matchTime: 20f);

        // The document must stay undisposed while its elements are read, so it is held by `using`
        // to the end of the test.
        using var left = JsonDocument.Parse(await UntilSummaryAsync(alice));
        using var stayed = JsonDocument.Parse(await UntilSummaryAsync(bob));

        Assert.Equal(("defeat", "left"), (left.RootElement.GetProperty("result").GetString(), left.RootElement.GetProperty("leave").GetString()));
        Assert.Equal(("win", "opponentLeft"), (stayed.RootElement.GetProperty("result").GetString(), stayed.RootElement.GetProperty("leave").GetString()));
        // Rules out a win against a bot that took over the empty seat.
        Assert.False(stayed.RootElement.GetProperty("opponentIsBot").GetBoolean());
        // Only the direction of the rating change is checked here, up for the one who stayed and
        // down for the one who left.
        Assert.True(stayed.RootElement.GetProperty("eloAfter").GetInt32() > stayed.RootElement.GetProperty("eloBefore").GetInt32());
        Assert.True(left.RootElement.GetProperty("eloAfter").GetInt32() < left.RootElement.GetProperty("eloBefore").GetInt32());
        // Together the two counts tie leaving to losing and staying to winning: one seat of each
        // kind, with both flags on the same row.
        Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM board_seats WHERE left_match = 1 AND won = 0"));
        Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM board_seats WHERE left_match = 0 AND won = 1"));
    }

    [Fact]
    public async Task A_room_link_cut_for_three_seconds_mid_match_comes_back_and_loses_or_doubles_no_word()
    {
        await using var server = await LoopbackServer.StartAsync(realBoards: true);
        await using var proxy = new CuttableProxy(server.Address);
        await using var alice = new IsolatedDevice(server, "e2e-alice", seed: 11, matchTime: 16f);
        // Only bob's room link runs through the proxy, so the cut hits one side and alice's rejoin
        // count must stay at 0.
        await using var bob = new IsolatedDevice(server, "e2e-bob", seed: 29, matchTime: 16f, rooms: proxy.Address);
        // The cut starts about 2 s into play and ends at about 5 s, which leaves some 11 s of the
        // 16 s match to rejoin and play on.
        await CutMidMatchAsync(proxy, TimeSpan.FromSeconds(3), alice, bob);

        // A word lost in the cut, or delivered twice after it, would make one side's own count
        // differ from what the other side counted for its opponent.
        AssertOneMatch(await UntilSummaryAsync(alice), await UntilSummaryAsync(bob));
        Assert.Equal((0, 1), (alice.Rejoins, bob.Rejoins));
    }

    /// <summary>
    /// The times are shortened (seats kept 1 s, a lost link's resume awaited 1 s, rejoins tried for 2 s) so that a cut
    /// of 5 s outlasts them all, as a cut of more than 30 s outlasts the real ones.
    /// </summary>
    [Fact]
    public async Task A_room_link_cut_longer_than_the_player_time_to_live_fails_the_rejoin_and_both_sides_still_finish_and_send_their_results()
    {
        await using var server = await LoopbackServer.StartAsync(settings => settings.RoomResumeSeconds = 1, realBoards: true);
        await using var proxy = new CuttableProxy(server.Address);
        // Both devices get the short times, so alice's client also stops keeping bob's seat well
        // before the 5 s cut ends.
        var (ttl, rejoinWindow) = (TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2));
        await using var alice = new IsolatedDevice(server, "e2e-alice", seed: 11, matchTime: 18f, playerTimeToLive: ttl, rejoinWindow: rejoinWindow);
        await using var bob = new IsolatedDevice(
            server, "e2e-bob", seed: 29, matchTime: 18f, rooms: proxy.Address, playerTimeToLive: ttl, rejoinWindow: rejoinWindow);
        await CutMidMatchAsync(proxy, TimeSpan.FromSeconds(5), alice, bob);
        // Failures are only ever counted up, so a give-up that happened during the cut is still
        // seen here.
        await UntilAsync(() => bob.RejoinFailures > 0, "the cut side to give up its rejoin", alice, bob);
        // Sampled now, about 7 s into an 18 s match; once the summaries are in, the match is over
        // and the flag would say nothing about playing on.
        var bobPlaysOn = bob.IsPlaying;

        var (aliceSummary, bobSummary) = (await UntilSummaryAsync(alice), await UntilSummaryAsync(bob));
        Assert.True(bobPlaysOn, "the cut side stopped its match when the rejoin failed");
        // Opening the proxy again after the give-up must change neither count: no late rejoin and
        // no second failure.
        Assert.Equal((0, 1), (bob.Rejoins, bob.RejoinFailures));
        Assert.Equal((0, 0), (alice.Faults, bob.Faults));
        using var a = JsonDocument.Parse(aliceSummary);
        using var b = JsonDocument.Parse(bobSummary);
        // Scores and words are not compared as in AssertOneMatch, because words played after the
        // link was lost for good may not have reached the other side. Only what must hold for each
        // side by itself is checked.
        foreach (var summary in new[] { a.RootElement, b.RootElement })
        {
            Assert.False(summary.GetProperty("opponentIsBot").GetBoolean());
            Assert.True(summary.GetProperty("competitive").GetBoolean());
            Assert.True(summary.GetProperty("resultSent").GetBoolean(), aliceSummary + Environment.NewLine + bobSummary);
            // The broken link must neither save the life nor cost a second one.
            Assert.Equal(summary.GetProperty("livesBefore").GetInt32() - 1, summary.GetProperty("livesAfter").GetInt32());
        }

        Assert.True(Same(a.RootElement, b.RootElement, "roomName"));
        Assert.Equal(2, await server.CountAsync("SELECT COUNT(*) FROM board_seats WHERE answered_at IS NOT NULL"));
    }

    [Fact]
    public async Task Two_game_friends_play_a_friendly_match_in_the_named_room_without_spending_a_life_or_sending_a_result()
    {
        await using var server = await LoopbackServer.StartAsync(realBoards: true);
        // Must come before the devices exist: they log in with the same device ids, and alba's
        // invite finds her friend by the name set here.
        await BefriendAsync(server, ("e2e-friend-alba", "Alba"), ("e2e-friend-bruno", "Bruno"));
        await using var bruno = new IsolatedDevice(server, "e2e-friend-bruno", seed: 29, matchTime: 12f, acceptInvite: true);
        await using var alba = new IsolatedDevice(server, "e2e-friend-alba", seed: 11, matchTime: 12f, invite: "Bruno");

        var (albaSummary, brunoSummary) = (await UntilSummaryAsync(alba), await UntilSummaryAsync(bruno));

        // With `competitive: false` the helper demands that neither side counts the match as
        // competitive or reports a sent result.
        AssertOneMatch(albaSummary, brunoSummary, competitive: false);
        using var a = JsonDocument.Parse(albaSummary);
        using var b = JsonDocument.Parse(brunoSummary);
        var room = a.RootElement.GetProperty("roomName").GetString()!;
        Assert.Matches("^fm-[0-9a-f]+$", room); // the server's name, safe to put in the query below
        foreach (var (summary, me, friend) in new[] { (a.RootElement, "Alba", "Bruno"), (b.RootElement, "Bruno", "Alba") })
        {
            Assert.True(summary.GetProperty("friendly").GetBoolean());
            Assert.Equal(room, summary.GetProperty("roomName").GetString());
            Assert.Equal((me, friend), (summary.GetProperty("playerName").GetString(), summary.GetProperty("opponentName").GetString()));
            // Unlike a competitive match, which takes one life, this one leaves the number as it
            // was.
            Assert.Equal(summary.GetProperty("livesBefore").GetInt32(), summary.GetProperty("livesAfter").GetInt32());
            Assert.False(summary.GetProperty("canAddFriend").GetBoolean()); // friends already
        }

        Assert.Equal(1, await server.CountAsync($"SELECT COUNT(*) FROM friendly_matches WHERE room_name = '{room}' AND status = 1"));
        // Confirms on the server what `resultSent` claims on the devices: no seat holds an answer.
        Assert.Equal(0, await server.CountAsync("SELECT COUNT(*) FROM board_seats WHERE answered_at IS NOT NULL"));
    }

    /// <summary>Makes the players of two devices, with their names, and game friends of each other.</summary>
    private static async Task BefriendAsync(LoopbackServer server, (string DeviceId, string Name) one, (string DeviceId, string Name) other)
    {
        using var first = await NamedPlayerAsync(server, one);
        using var second = await NamedPlayerAsync(server, other);
        await first.CallAsync("friendRequest", new { userid = second.UserId });
        // Assert.Single both fetches the request and fails unless exactly one is pending. Its id,
        // not the sender's user id, is what the response needs.
        var request = Assert.Single((await second.PollAsync()).GetProperty("requestReceivedPending").EnumerateArray());
        await second.CallAsync("friendResponse", new { requestid = request.GetProperty("id").GetInt32(), accepted = true });
    }

    /// <summary>
    /// The caller owns the returned player and must dispose it.
    /// </summary>
    private static async Task<ApiPlayer> NamedPlayerAsync(LoopbackServer server, (string DeviceId, string Name) player)
    {
        var api = await ApiPlayer.LogInAsync(server, player.DeviceId);
        await api.CallAsync("setUserInfo", new { username = player.Name, facebookid = string.Empty, facebooktoken = string.Empty, platformid = string.Empty, region = string.Empty });
        return api;
    }

    /// <summary>Two summaries of one match against each other: each side's score and words are the other's opponent's.</summary>
    internal static void AssertOneMatch(string aliceSummary, string bobSummary, bool competitive = true)
    {
        var summaries = aliceSummary + Environment.NewLine + bobSummary;
        using var a = JsonDocument.Parse(aliceSummary);
        using var b = JsonDocument.Parse(bobSummary);
        foreach (var summary in new[] { a.RootElement, b.RootElement })
        {
            Assert.False(summary.GetProperty("opponentIsBot").GetBoolean());
            Assert.Equal(competitive, summary.GetProperty("competitive").GetBoolean());
            // One flag decides both expectations, since only a competitive match sends its result
            // to the server.
            Assert.Equal(competitive, summary.GetProperty("resultSent").GetBoolean());
            if (competitive)
            {
                Assert.True(summary.GetProperty("canAddFriend").GetBoolean(), "strangers may add each other: " + summaries);
            }
        }

        // One slow side may score nothing in a short match; the words of the other must still have crossed.
        Assert.True(a.RootElement.GetProperty("opponentWords").GetInt32() + b.RootElement.GetProperty("opponentWords").GetInt32() > 0,
            "no word crossed over: " + summaries);

        var (mine, theirs) = (a.RootElement, b.RootElement);
        // Each Mirrored call compares one direction, so scores and words take two calls each. If
        // alice has player 40 and opponent 25, bob must have player 25 and opponent 40.
        Assert.True(
            Same(mine, theirs, "roomName") && Mirrored(mine, theirs, "player", "opponent") && Mirrored(theirs, mine, "player", "opponent")
            && Mirrored(mine, theirs, "playerWords", "opponentWords") && Mirrored(theirs, mine, "playerWords", "opponentWords"),
            "the two sides saw different matches: " + summaries);
        Assert.NotEqual(a.RootElement.GetProperty("opponentName").GetString(), b.RootElement.GetProperty("opponentName").GetString());
    }

    /// <summary>
    /// A property missing from either summary makes GetProperty throw, which fails the test instead
    /// of passing as a match.
    /// </summary>
    private static bool Same(JsonElement one, JsonElement other, string name) => one.GetProperty(name).GetString() == other.GetProperty(name).GetString();

    private static bool Mirrored(JsonElement one, JsonElement other, string mine, string theirs) =>
        one.GetProperty(mine).GetInt32() == other.GetProperty(theirs).GetInt32();

    [Fact]
    public async Task A_device_alone_in_its_room_plays_the_bot()
    {
        // No second device ever joins, so only a bot can be the opponent; the result must still be
        // sent and the room still have a name.
        await using var server = await LoopbackServer.StartAsync(realBoards: true);
        await using var alone = new IsolatedDevice(server, "e2e-alone", seed: 5, matchTime: 5f);

        using var summary = JsonDocument.Parse(await UntilSummaryAsync(alone));

        Assert.True(summary.RootElement.GetProperty("opponentIsBot").GetBoolean());
        Assert.True(summary.RootElement.GetProperty("resultSent").GetBoolean());
        Assert.False(string.IsNullOrEmpty(summary.RootElement.GetProperty("roomName").GetString()));
    }

    /// <summary>Two seconds into the match of <paramref name="devices"/>, cuts the links through <paramref name="proxy"/> and keeps its door shut for <paramref name="cut"/>.</summary>
    private static async Task CutMidMatchAsync(CuttableProxy proxy, TimeSpan cut, params IsolatedDevice[] devices)
    {
        // The devices reach play at different moments, so the 2 s are counted from when all of
        // them are playing.
        await UntilAsync(() => devices.All(device => device.IsPlaying), "the match to start", devices);
        await Task.Delay(TimeSpan.FromSeconds(2));
        // Refusing comes before cutting; the other way round, a device could reconnect in the gap
        // and hardly notice the cut.
        proxy.Refusing = true;
        proxy.Cut();
        await Task.Delay(cut);
        proxy.Refusing = false;
    }

    /// <summary>
    /// Gives the first match's summary, even if the device has completed more by then.
    /// </summary>
    internal static async Task<string> UntilSummaryAsync(IsolatedDevice device)
    {
        await UntilAsync(() => device.SummaryJson is not null, "the match to end and home to show again", device);
        return device.SummaryJson!;
    }
}
