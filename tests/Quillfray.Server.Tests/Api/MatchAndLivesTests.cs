/*
 * Drives a test server through its API to check how boards are handed out, how results are
 * recorded and how lives are spent and refilled. xUnit creates the class anew for each test, so
 * each test starts its own server. A competitive match needs its calls in order: getBoard opens
 * the board, spendLive ties a life to it, and sendMatchResult closes it with the scores. A result
 * without a spent life is still accepted, but moves no rating. Where an answer alone proves too
 * little, the tests log in again to read the stored profile or query the board_seats table.
 */
using System.Text.Json;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Tests.Api;

public sealed class MatchAndLivesTests : IAsyncLifetime
{
    private TestServer _server = null!;

    /// <summary>
    /// Limits are off because some tests fetch many boards while the clock stands still; the casual
    /// match test alone asks for 27.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(TestServer.NoRateLimits);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Builds the getBoard request body. The property names are the wire names, and the defaults
    /// form a request the server accepts, so a test overrides just the value it is about.
    /// </summary>
    private static object Board(int opponent = 1, string language = "ES", int boardType = 16) =>
        new { opponentid = opponent, language, boardtype = boardType };

    /// <summary>
    /// Follows one board through its life. A result without a board is refused under "board", a
    /// score over the cap is refused without using the board up, and the first accepted result
    /// closes it. The same scores sent again get the first answer back, while different scores find
    /// no open board.
    /// </summary>
    [Fact]
    public async Task A_board_is_served_and_its_result_is_capped_recorded_once_and_answered_again()
    {
        var player = await _server.LoginAsync("device-a");
        TestServer.Invalid(await player.CallAsync("sendMatchResult", new { myscore = 10, enemyscore = 5 }), "board");

        var board = await player.OkAsync("getBoard", Board());
        Assert.True(board.GetProperty("id").GetInt32() > 0);
        Assert.Equal(FixtureBoardSource.BoardConf, board.GetProperty("boardconf").GetString());
        Assert.Equal(FixtureBoardSource.Words, board.GetProperty("words").GetString());
        await player.OkAsync("spendLive");

        // The cap is four times the board's MaxScore. One point more is refused and the cap itself
        // is accepted on the next line, which also shows that the refusal left the board open.
        TestServer.Invalid(await player.CallAsync("sendMatchResult", new { myscore = (FixtureBoardSource.MaxScore * 4) + 1, enemyscore = 5 }), "myscore");
        var first = await player.OkAsync("sendMatchResult", new { myscore = FixtureBoardSource.MaxScore * 4, enemyscore = 5 });
        var repeat = await player.OkAsync("sendMatchResult", new { myscore = FixtureBoardSource.MaxScore * 4, enemyscore = 5 });

        // A new player starts at 1000 and this win adds 16. Had the repeat been counted as a
        // second win, the comparison of both answers and the stored rating below would fail.
        Assert.Equal(1016, first.GetProperty("elo").GetInt32());
        Assert.Equal(1, first.GetProperty("xp").GetInt32());
        Assert.Equal(1, first.GetProperty("xp_progression").GetInt32());
        Assert.Equal(1, first.GetProperty("consecutivewins").GetInt32());
        Assert.Equal(first.ToString(), repeat.ToString());
        TestServer.Invalid(await player.CallAsync("sendMatchResult", new { myscore = 3, enemyscore = 5 }), "board");
        // A second login of the same device reads the profile back from the server, so these
        // checks cover what was stored and not just what was answered. The streak is a string here
        // but a number in the result's answer.
        var profile = (await _server.LoginAsync("device-a")).Login.GetProperty("playerData");
        Assert.Equal(1016, profile.GetProperty("userstatistics").GetProperty("elo").GetInt32());
        Assert.Equal("1", profile.GetProperty("userdata").GetProperty("CONSECUTIVE_WINS").GetString());
    }

    /// <summary>
    /// A board type is its number of cells, so 16 gives 4 rows of 4 and 25 gives 5 rows of 5.
    /// </summary>
    [Theory]
    [InlineData("ES", 16, 4)]
    [InlineData("EN_US", 25, 5)]
    public async Task Boards_come_from_the_word_lists_and_cap_results_by_their_words(string language, int boardType, int size)
    {
        // The word list boards need a server started with that option, so this test runs a second
        // one beside the shared field and disposes it itself.
        await using var server = await TestServer.StartAsync(wordListBoards: true);
        var player = await server.LoginAsync("device-a");

        var board = await player.OkAsync("getBoard", Board(language: language, boardType: boardType));

        // The boardconf and words properties are strings that hold JSON themselves, so they have
        // to be parsed a second time before rows and words can be counted.
        var rows = JsonDocument.Parse(board.GetProperty("boardconf").GetString()!).RootElement;
        Assert.Equal(size, rows.GetArrayLength());
        Assert.All(rows.EnumerateArray(), row => Assert.Equal(size, row.GetArrayLength()));
        var words = JsonDocument.Parse(board.GetProperty("words").GetString()!).RootElement;
        Assert.True(words.GetArrayLength() >= 60);
        // The cap depends on the words of the generated board, so the test uses a score far above
        // it and a small one below it instead of an exact limit.
        TestServer.Invalid(await player.CallAsync("sendMatchResult", new { myscore = 1_000_000, enemyscore = 0 }), "myscore");
        TestServer.Ok(await player.CallAsync("sendMatchResult", new { myscore = 50, enemyscore = 0 }));
    }

    /// <summary>
    /// The first win gives xp 1 and progression 1, as the first test shows. The third win raises xp
    /// to 2 and sets progression back to 0. The defeat then clears the streak but leaves the level
    /// at 2.
    /// </summary>
    [Fact]
    public async Task Three_wins_make_a_level_and_a_defeat_ends_the_streak()
    {
        var player = await _server.LoginAsync("device-a");
        JsonElement answer = default;
        // The winning scores differ by a point so that the check inside the loop can pick out the
        // third win by its score. Four matches also stay within the five lives a player starts
        // with.
        foreach (var (mine, theirs) in new[] { (30, 10), (31, 10), (32, 10), (5, 10) })
        {
            await player.OkAsync("getBoard", Board());
            await player.OkAsync("spendLive");
            answer = await player.OkAsync("sendMatchResult", new { myscore = mine, enemyscore = theirs });
            if (mine == 32)
            {
                Assert.Equal(2, answer.GetProperty("xp").GetInt32());
                Assert.Equal(0, answer.GetProperty("xp_progression").GetInt32());
                Assert.Equal(3, answer.GetProperty("consecutivewins").GetInt32());
            }
        }

        Assert.Equal(2, answer.GetProperty("xp").GetInt32());
        Assert.Equal(0, answer.GetProperty("consecutivewins").GetInt32());
    }

    /// <summary>
    /// Just the creator calls getBoard and names the joiner as opponent. That gives the joiner a
    /// place on the same board, so the joiner can spend a life and send a result without requesting
    /// one. The two results mirror each other: 40 to 20 and 20 to 40.
    /// </summary>
    [Fact]
    public async Task Both_players_of_a_human_match_send_their_result_to_the_same_board()
    {
        var creator = await _server.LoginAsync("device-a");
        var joiner = await _server.LoginAsync("device-b");

        await creator.OkAsync("getBoard", Board(opponent: joiner.UserId));
        await creator.OkAsync("spendLive");
        await joiner.OkAsync("spendLive");
        var winner = await creator.OkAsync("sendMatchResult", new { myscore = 40, enemyscore = 20 });
        var loser = await joiner.OkAsync("sendMatchResult", new { myscore = 20, enemyscore = 40 });

        // Both start at 1000. The winner gains the same 16 as against the default opponent; for
        // the loser only the direction is checked.
        Assert.Equal(1016, winner.GetProperty("elo").GetInt32());
        Assert.True(loser.GetProperty("elo").GetInt32() < 1000);
    }

    /// <summary>
    /// A result that names no board goes to the board the player requested, even when a newer one
    /// names the player as opponent. Otherwise somebody else's getBoard call could divert the
    /// result.
    /// </summary>
    [Fact]
    public async Task A_board_naming_a_player_cannot_take_the_result_of_a_board_that_player_requested()
    {
        var victim = await _server.LoginAsync("device-a");
        var attacker = await _server.LoginAsync("device-b");
        var own = (await victim.OkAsync("getBoard", Board())).GetProperty("id").GetInt32();
        var planted = (await attacker.OkAsync("getBoard", Board(opponent: victim.UserId))).GetProperty("id").GetInt32();

        await victim.OkAsync("sendMatchResult", new { myscore = 30, enemyscore = 10 });

        // Confirms that the other player's board is the newer one. Without this, a server that
        // simply took the latest board could pass the test.
        Assert.True(planted > own);
        Assert.Equal((long)own, await AnsweredBoardAsync(victim));
    }

    /// <summary>
    /// A player who was only named on a board can send a result to it at 299 seconds after it was
    /// requested, but no longer at 301. The creator's own result is accepted in both cases, so the
    /// time limit does not bind the player who asked for the board.
    /// </summary>
    [Theory]
    [InlineData(299, true)]
    [InlineData(301, false)]
    public async Task A_player_who_requested_no_board_sends_a_result_to_a_board_naming_them_only_while_it_is_recent(int secondsLater, bool taken)
    {
        var creator = await _server.LoginAsync("device-a");
        var joiner = await _server.LoginAsync("device-b");
        var board = (await creator.OkAsync("getBoard", Board(opponent: joiner.UserId))).GetProperty("id").GetInt32();

        _server.Clock.Advance(TimeSpan.FromSeconds(secondsLater));
        var creatorResult = await creator.CallAsync("sendMatchResult", new { myscore = 40, enemyscore = 20 });
        var joinerResult = await joiner.CallAsync("sendMatchResult", new { myscore = 20, enemyscore = 40 });

        TestServer.Ok(creatorResult);
        if (taken)
        {
            TestServer.Ok(joinerResult);
            Assert.Equal((long)board, await AnsweredBoardAsync(joiner));
        }
        else
        {
            TestServer.Invalid(joinerResult, "board");
        }
    }

    /// <summary>
    /// Twenty wins at the highest score without a life leave the rating at 1000 and xp at 1.
    /// Without this rule a client could raise its rating by looping over getBoard and
    /// sendMatchResult.
    /// </summary>
    [Fact]
    public async Task Results_of_boards_whose_match_spent_no_life_farm_no_rating()
    {
        var player = await _server.LoginAsync("device-a");
        for (var i = 0; i < 20; i++)
        {
            await player.OkAsync("getBoard", Board());
            await player.OkAsync("sendMatchResult", new { myscore = FixtureBoardSource.MaxScore * 4, enemyscore = 0 });
        }

        var casual = (await _server.LoginAsync("device-a")).Login.GetProperty("playerData").GetProperty("userstatistics");
        Assert.Equal(1000, casual.GetProperty("elo").GetInt32());
        Assert.Equal(1, casual.GetProperty("xp").GetInt32());

        for (var i = 0; i < 7; i++)
        {
            await player.OkAsync("getBoard", Board());
            // After the fifth life spendLive answers "ko" inside a successful envelope, so OkAsync
            // passes for the last two matches as well. The clock stands still, so no life is
            // refilled in between.
            await player.OkAsync("spendLive");
            await player.OkAsync("sendMatchResult", new { myscore = FixtureBoardSource.MaxScore * 4, enemyscore = 0 });
        }

        // Five lives: five competitive wins, and the two matches started without a life left count as casual.
        Assert.Equal(5, (await _server.StoredValueAsync($"SELECT COUNT(*) FROM board_seats WHERE user_id = {player.UserId} AND life_spent_at IS NOT NULL")) is long n ? (int)n : -1);
        var answered = (await _server.LoginAsync("device-a")).Login.GetProperty("playerData").GetProperty("userdata");
        // The streak is 5 although 27 wins were sent, so casual wins do not count towards it
        // either.
        Assert.Equal("5", answered.GetProperty("CONSECUTIVE_WINS").GetString());
    }

    /// <summary>
    /// With a boardid in the request, a retry finds its own board whatever boards were opened
    /// since. Equal scores return the first answer, while other scores for the same board are a
    /// conflict, 409. Without the boardid, different scores are refused under "board" instead, as
    /// the first test shows.
    /// </summary>
    [Fact]
    public async Task A_retried_result_naming_its_board_counts_once_though_another_player_meanwhile_fetched_a_board_naming_this_one_and_other_scores_conflict()
    {
        var player = await _server.LoginAsync("device-a");
        var other = await _server.LoginAsync("device-b");
        var board = (await player.OkAsync("getBoard", Board())).GetProperty("id").GetInt32();
        await player.OkAsync("spendLive");
        var result = new { myscore = 40, enemyscore = 10, boardid = board };
        var first = await player.OkAsync("sendMatchResult", result);

        await other.OkAsync("getBoard", Board(opponent: player.UserId));
        var retried = await player.OkAsync("sendMatchResult", result);

        var otherScores = await player.CallAsync("sendMatchResult", new { myscore = 10, enemyscore = 40, boardid = board });

        Assert.Equal(first.ToString(), retried.ToString());
        Assert.Equal((409, 409), (otherScores.GetProperty("code").GetInt32(), otherScores.GetProperty("errorCode").GetInt32()));
        // One answered seat proves that the retry was not recorded on the board the other player
        // opened meanwhile.
        Assert.Equal(1L, await _server.StoredValueAsync($"SELECT COUNT(*) FROM board_seats WHERE user_id = {player.UserId} AND answered_at IS NOT NULL"));
        var stats = (await _server.LoginAsync("device-a")).Login.GetProperty("playerData").GetProperty("userstatistics");
        Assert.Equal(first.GetProperty("elo").GetInt32(), stats.GetProperty("elo").GetInt32());
    }

    /// <summary>
    /// Naming the board makes spendLive repeatable: the second call returns the first answer and
    /// takes nothing. The player goes from 5 lives to 4, where a second deduction would give 3.
    /// </summary>
    [Fact]
    public async Task A_life_resent_naming_its_board_is_taken_once_and_a_board_of_someone_else_names_the_boardid()
    {
        var player = await _server.LoginAsync("device-a");
        var other = await _server.LoginAsync("device-b");
        var board = (await player.OkAsync("getBoard", Board())).GetProperty("id").GetInt32();
        var othersBoard = (await other.OkAsync("getBoard", Board())).GetProperty("id").GetInt32();

        var first = await player.OkAsync("spendLive", new { boardid = board });
        var resent = await player.OkAsync("spendLive", new { boardid = board });

        Assert.Equal(first.ToString(), resent.ToString());
        Assert.Equal(4, (await player.StatusAsync()).GetProperty("lives").GetProperty("numlives").GetInt32());
        TestServer.Invalid(await player.CallAsync("spendLive", new { boardid = othersBoard }), "boardid");
        // A rating above 1000 shows that the life was tied to this board, since a win without one
        // would have stayed at 1000.
        Assert.True((await player.OkAsync("sendMatchResult", new { myscore = 40, enemyscore = 10, boardid = board })).GetProperty("elo").GetInt32() > 1000);
    }

    /// <summary>
    /// The board exists but was served to somebody else. The error names "boardid", unlike a result
    /// sent without an id, which is refused under "board".
    /// </summary>
    [Fact]
    public async Task A_result_naming_a_board_the_player_was_not_served_names_the_boardid()
    {
        var player = await _server.LoginAsync("device-a");
        var other = await _server.LoginAsync("device-b");
        var othersBoard = (await other.OkAsync("getBoard", Board())).GetProperty("id").GetInt32();

        TestServer.Invalid(await player.CallAsync("sendMatchResult", new { myscore = 1, enemyscore = 0, boardid = othersBoard }), "boardid");
    }

    /// <summary>
    /// One score is a point over the cap and the other sits exactly on it. With myOver 1 and
    /// enemyOver 0 the scores are cap + 1 and cap, so "myscore" must be the single entry in
    /// errorDetails.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "myscore")]
    [InlineData(0, 1, "enemyscore")]
    public async Task A_score_over_the_boards_cap_is_reported_under_its_own_name(int myOver, int enemyOver, string field)
    {
        var player = await _server.LoginAsync("device-a");
        await player.OkAsync("getBoard", Board());
        var cap = FixtureBoardSource.MaxScore * 4;

        var answer = await player.CallAsync("sendMatchResult", new { myscore = cap + myOver, enemyscore = cap + enemyOver });

        TestServer.Invalid(answer, field);
        Assert.Equal([field], answer.GetProperty("errorDetails").EnumerateObject().Select(member => member.Name));
    }

    /// <summary>
    /// Each row spoils one value and keeps the other two at defaults the server accepts, so the
    /// field named in the error can come only from the spoiled one.
    /// </summary>
    [Theory]
    [InlineData(1, "XX", 16, "language")]
    [InlineData(1, "ES", 9, "boardtype")]
    [InlineData(999, "ES", 16, "opponentid")]
    public async Task A_board_request_with_bad_values_names_them(int opponent, string language, int boardType, string field)
    {
        var player = await _server.LoginAsync("device-a");

        TestServer.Invalid(await player.CallAsync("getBoard", Board(opponent, language, boardType)), field);
    }

    /// <summary>
    /// Five lives are spent at 0, 1, 2, 3 and 4 seconds after the start. The refill period of 1800
    /// seconds runs from the first of them, so later spending does not push the next life back.
    /// </summary>
    [Fact]
    public async Task Lives_are_spent_down_to_zero_and_refilled_one_per_period()
    {
        var player = await _server.LoginAsync("device-a");
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("ok", (await player.OkAsync("spendLive")).GetProperty("result").GetString());
            _server.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        Assert.Equal("ko", (await player.OkAsync("spendLive")).GetProperty("result").GetString());
        var lives = (await player.StatusAsync()).GetProperty("lives");
        Assert.Equal(0, lives.GetProperty("numlives").GetInt32());
        var firstSpent = TestServer.Start;
        Assert.Equal(WireTime.ToServerSeconds(firstSpent.AddSeconds(1800)), lives.GetProperty("nextlive").GetDouble());

        // The clock already stands 5 seconds after the start, so this moves it by the remaining
        // 1795 and lands exactly on the refill time, when the first life must already be back.
        _server.Clock.Advance(firstSpent.AddSeconds(1800) - _server.Clock.GetUtcNow());
        Assert.Equal(1, (await player.StatusAsync()).GetProperty("lives").GetProperty("numlives").GetInt32());

        // Ten hours hold 20 periods, yet the count stops at 5. With all lives present, nextlive is
        // the current time and not a future one.
        _server.Clock.Advance(TimeSpan.FromHours(10));
        var full = (await player.StatusAsync()).GetProperty("lives");
        Assert.Equal(5, full.GetProperty("numlives").GetInt32());
        Assert.Equal(WireTime.ToServerSeconds(_server.Clock.GetUtcNow()), full.GetProperty("nextlive").GetDouble());
        var userData = (await _server.LoginAsync("device-a")).Login.GetProperty("playerData").GetProperty("userdata");
        Assert.Equal(5, userData.GetProperty("USER_LIVES").GetInt32());
    }

    /// <summary>
    /// Reads which board took the player's result. The query has no order, so it suits players with
    /// a single answered seat.
    /// </summary>
    private async Task<object?> AnsweredBoardAsync(Player player) =>
        await _server.StoredValueAsync($"SELECT board_id FROM board_seats WHERE user_id = {player.UserId} AND answered_at IS NOT NULL");
}
