/*
 * Plays short matches through the API and checks what the match history and leaderboards then
 * report. PlayAsync takes a player from board to result, and the tests read the standings back as
 * JSON. The leaderboard test also advances the server's manual clock, because the overall list is
 * cached while the caller's own rank is not. Each test has its own server, so ranks and totals
 * come only from the matches it plays.
 */
using System.Text.Json;

namespace Quillfray.Server.Tests.Api;

/// <summary>The profile's history and the leaderboards over HTTP.</summary>
public sealed class StandingsTests : IAsyncLifetime
{
    private TestServer _server = null!;

    /// <summary>
    /// Rate limits are off so that a run of logins and boards is not refused for its pace.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(TestServer.NoRateLimits);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task The_history_pages_the_callers_own_results_with_their_best_word_and_a_leave_as_a_defeat()
    {
        var player = await _server.LoginAsync("device-a");
        var other = await _server.LoginAsync("device-b");
        await PlayAsync(player, new { myscore = 30, enemyscore = 10, bestword = "QUILT", bestwordpoints = 12 });
        await PlayAsync(player, new { myscore = 40, enemyscore = 10, leave = "left" });
        await PlayAsync(other, new { myscore = 20, enemyscore = 10 });

        // Pages count from 0 and the newest match comes first: with one match a page, page 0 holds
        // the leave and page 1 the earlier win.
        var first = await player.OkAsync("getMatchHistory", new { page = 0, pagesize = 1 });
        var second = await player.OkAsync("getMatchHistory", new { page = 1, pagesize = 1 });

        var left = Assert.Single(first.GetProperty("matches").EnumerateArray());
        Assert.True(left.GetProperty("left").GetBoolean());
        // The score was 40 to 10, yet leaving makes it a defeat that costs rating.
        Assert.True(left.GetProperty("elochange").GetInt32() < 0);
        Assert.True(first.GetProperty("hasmore").GetBoolean());
        var won = Assert.Single(second.GetProperty("matches").EnumerateArray());
        Assert.Equal(("QUILT", 16), (won.GetProperty("bestword").GetString(), won.GetProperty("elochange").GetInt32()));
        Assert.False(second.GetProperty("hasmore").GetBoolean());
        var totals = first.GetProperty("statistics");
        // Statistics cover both matches although the page holds one; the other player's match is
        // not counted.
        Assert.Equal((2, 1, "QUILT", 1), (totals.GetProperty("matches").GetInt32(), totals.GetProperty("wins").GetInt32(),
            totals.GetProperty("bestword").GetString(), totals.GetProperty("longeststreak").GetInt32()));
        Assert.Equal(1, (await other.OkAsync("getMatchHistory", new { page = 0 })).GetProperty("statistics").GetProperty("matches").GetInt32());
    }

    /// <summary>
    /// Page sizes 0 and 51 are both refused, and the long bestword has 26 + 7 = 33 letters. The
    /// bodies are ready-made JSON, so the string overload of PostAsync sends them as they stand.
    /// </summary>
    [Theory]
    [InlineData("getMatchHistory", """{"page":-1}""", "page")]
    [InlineData("getMatchHistory", """{"page":0,"pagesize":51}""", "pagesize")]
    [InlineData("getMatchHistory", """{"page":0,"pagesize":0}""", "pagesize")]
    [InlineData("getLeaderboard", """{"scope":"everyone"}""", "scope")]
    [InlineData("sendMatchResult", """{"myscore":1,"enemyscore":0,"leave":"quit"}""", "leave")]
    [InlineData("sendMatchResult", """{"myscore":1,"enemyscore":0,"bestword":"ABCDEFGHIJKLMNOPQRSTUVWXYZABCDEFG"}""", "bestword")]
    public async Task Bad_standings_input_names_its_field(string endpoint, string body, string field)
    {
        var player = await _server.LoginAsync("device-a");

        TestServer.Invalid(await _server.PostAsync(endpoint, body, player.Token), field);
    }

    [Fact]
    public async Task The_overall_list_is_shared_for_a_few_seconds_while_the_callers_rank_is_current()
    {
        var leader = await _server.LoginAsync("device-a");
        var climber = await _server.LoginAsync("device-b");
        var friend = await _server.LoginAsync("device-c");
        await PlayAsync(leader, new { myscore = 30, enemyscore = 10 });
        // This call fills the shared list while the leader has the only win; the climber's two
        // wins come after it.
        var before = await climber.OkAsync("getLeaderboard", new { scope = "all" });

        await PlayAsync(climber, new { myscore = 30, enemyscore = 10 });
        await PlayAsync(climber, new { myscore = 30, enemyscore = 10 });
        var cached = await climber.OkAsync("getLeaderboard", new { scope = "all" });
        // Five seconds are enough for the next call to build the list anew.
        _server.Clock.Advance(TimeSpan.FromSeconds(5));
        var fresh = await climber.OkAsync("getLeaderboard", new { scope = "all" });
        var friends = await friend.OkAsync("getLeaderboard", new { scope = "friends" });

        Assert.Equal(Ids(before), Ids(cached));
        Assert.Equal(leader.UserId, Ids(before)[0]);
        // The cached list still puts the leader first, but the climber's own rank is already 1.
        Assert.Equal(1, cached.GetProperty("myrank").GetInt32());
        Assert.Equal([climber.UserId, leader.UserId, friend.UserId], Ids(fresh));
        // This player has no friends, so the list holds only the caller, at rank 1.
        Assert.Equal([friend.UserId], Ids(friends));
        Assert.Equal(1, friends.GetProperty("myrank").GetInt32());
    }

    /// <summary>
    /// Keeps the board's order, so comparing two arrays compares ranking as well as membership.
    /// </summary>
    private static int[] Ids(JsonElement board) => board.GetProperty("players").EnumerateArray().Select(p => p.GetProperty("id").GetInt32()).ToArray();

    /// <summary>
    /// The order matters: spendLive needs the id of the board just fetched, and the result, which
    /// names no board, comes last. OkAsync stops the test at the first step refused.
    /// </summary>
    private static async Task PlayAsync(Player player, object result)
    {
        var board = await player.OkAsync("getBoard", new { opponentid = 1, language = "ES", boardtype = 16 });
        await player.OkAsync("spendLive", new { boardid = board.GetProperty("id").GetInt32() });
        await player.OkAsync("sendMatchResult", result);
    }
}
