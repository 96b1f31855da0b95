/*
 * Checks what players see of their recorded results: the paged history, the profile totals, the
 * top lists and the ranks. PlayAsync sets up a game in the order the store needs, which is board,
 * then life if the game is to count, then result; the tests then compare the reads with ratings
 * worked out by hand. Logins, friendships and spent lives come from the helpers in the other part
 * of the class.
 */
using Quillfray.Server.Domain;
using Quillfray.Server.Storage;

namespace Quillfray.Server.Tests.Storage;

/// <summary>The profile's history and totals and the leaderboards, on every store.</summary>
public abstract partial class StoreContractTests
{
    [StoreFact]
    public async Task The_history_lists_a_players_own_results_newest_first_with_their_totals()
    {
        var a = (await LoginAsync("device-a")).UserId;
        var b = (await LoginAsync("device-b")).UserId;
        await Store.SetUsernameAsync(b, "Bea");
        // The three games are dated T0, T0 + 1 min and T0 + 2 min, so newest first is third,
        // casual, first. The middle one spends no life and therefore must not touch the rating.
        var first = await PlayAsync(a, b, new(a, 40, 10, T0, T0.AddHours(-1), T0.AddMinutes(-5), BestWord: "QUILT", BestWordPoints: 12), spendLife: true);
        var casual = await PlayAsync(a, MatchRules.BotUserId, new(a, 5, 9, T0.AddMinutes(1), T0.AddHours(-1), T0.AddMinutes(-5), BestWord: "AXE", BestWordPoints: 20), spendLife: false);
        var third = await PlayAsync(a, MatchRules.BotUserId, new(a, 30, 0, T0.AddMinutes(2), T0.AddHours(-1), T0.AddMinutes(-5)), spendLife: true);

        // Skip 0 and take 2 gives the two newest results; skip 2 leaves the single oldest one for
        // the next page.
        var page = await Store.GetMatchHistoryAsync(a, 0, 2);
        var older = await Store.GetMatchHistoryAsync(a, 2, 2);
        var totals = await Store.GetProfileStatisticsAsync(a);

        Assert.Equal([third, casual], page.Select(match => match.BoardId));
        Assert.Equal([first], older.Select(match => match.BoardId));
        var won = older[0];
        Assert.Equal((b, "Bea", 40, 10, 16, "QUILT", true), (won.OpponentId, won.OpponentName, won.MyScore, won.EnemyScore, won.EloChange, won.BestWord, won.Competitive));
        Assert.Equal(T0, won.PlayedAt);
        Assert.Equal((MatchRules.BotUserId, "", 0, false), (page[1].OpponentId, page[1].OpponentName, page[1].EloChange, page[1].Competitive));
        // Three results with two wins, the casual game being lost 5 to 9. That casual game still
        // supplies the best word: AXE with 20 points beats QUILT with 12.
        Assert.Equal(new ProfileStatisticsRecord(3, 2, "AXE", 20, 2), totals);
        // Player b has a seat on the first board but sent no result for it, so the game appears
        // neither in b's history nor in b's totals.
        Assert.Empty(await Store.GetMatchHistoryAsync(b, 0, 20));
        Assert.Equal(new ProfileStatisticsRecord(0, 0, "", 0, 0), await Store.GetProfileStatisticsAsync(b));
    }

    [StoreFact]
    public async Task Leaving_loses_and_the_opponent_who_stayed_wins_only_once_the_leave_is_recorded()
    {
        // The order the two results arrive in: the stayer's claim alone wins nothing, the scores decide it.
        foreach (var (leaverFirst, stayerWins) in new[] { (true, 1), (false, 0) })
        {
            // The round's flag is part of the device name, so the second round starts with new
            // players and not with the results of the first.
            var leaver = (await LoginAsync($"leaver-{leaverFirst}")).UserId;
            var stayer = (await LoginAsync($"stayer-{leaverFirst}")).UserId;
            var boardId = await Store.CreateBoardAsync(new NewBoard("ES", 16, 42, 100, leaver, stayer, T0));
            // Both players spend a life on the board; without one their results would be casual
            // and no rating would move.
            await SpendLifeOnAsync(leaver, boardId);
            await SpendLifeOnAsync(stayer, boardId);
            // The leaver claims 50 to 10 and must lose all the same; the stayer reports 10 to 50
            // and can win through the recorded leave alone.
            var leave = new MatchResultCommand(leaver, 50, 10, T0, T0.AddHours(-1), T0.AddMinutes(-5), boardId, Leave: MatchLeave.Left);
            var stay = new MatchResultCommand(stayer, 10, 50, T0, T0.AddHours(-1), T0.AddMinutes(-5), boardId, Leave: MatchLeave.OpponentLeft);

            foreach (var command in leaverFirst ? new[] { leave, stay } : [stay, leave])
            {
                await Store.RecordMatchResultAsync(command, MatchRules.Default);
            }

            var left = Assert.Single(await Store.GetMatchHistoryAsync(leaver, 0, 20));
            Assert.True(left.Left);
            Assert.True(left.EloChange < 0);
            Assert.Equal(0, (await Store.GetProfileStatisticsAsync(leaver)).Wins);
            // If the leave came first, the stayer wins despite the lower score. If the stayer came
            // first, no leave was on record yet, so 10 to 50 counts as a loss and the later leave
            // does not change it.
            Assert.Equal(stayerWins, (await Store.GetProfileStatisticsAsync(stayer)).Wins);
            Assert.Equal(stayerWins == 1, Assert.Single(await Store.GetMatchHistoryAsync(stayer, 0, 20)).EloChange > 0);
        }
    }

    [StoreFact]
    public async Task Leaderboards_rank_by_rating_share_ties_and_leave_out_the_bot()
    {
        var players = new List<long>();
        // The wins are 0, 2, 1 and 1, so b leads, c and d tie and a comes last.
        foreach (var (device, wins) in new[] { ("device-a", 0), ("device-b", 2), ("device-c", 1), ("device-d", 1) })
        {
            var player = (await LoginAsync(device)).UserId;
            players.Add(player);
            for (var i = 0; i < wins; i++)
            {
                await PlayAsync(player, MatchRules.BotUserId, new(player, 30, 0, T0, T0.AddHours(-1), T0.AddMinutes(-5)), spendLife: true);
            }
        }

        var (a, b, c, d) = (players[0], players[1], players[2], players[3]);
        await BefriendAsync(a, c);

        // Between the tied c and d the one who logged in first is listed first, which also settles
        // who fills the last place in the list of two.
        Assert.Equal([b, c, d, a], (await Store.GetTopPlayersAsync(100)).Select(player => player.Id));
        Assert.Equal([b, c], (await Store.GetTopPlayersAsync(2)).Select(player => player.Id));
        // The friends' list includes the player who asks: a sees c and itself, and d, who has no
        // friends, sees just d.
        Assert.Equal([c, a], (await Store.GetTopFriendsAsync(a, 100)).Select(player => player.Id));
        Assert.Equal([d], (await Store.GetTopFriendsAsync(d, 100)).Select(player => player.Id));
        long[] ranked = [b, c, d, a, MatchRules.BotUserId];
        var ranks = await Task.WhenAll(ranked.Select(id => Store.GetRankAsync(id)));
        // Tied players share a rank and the next one skips: 1, 2, 2, 4. The bot has no rank and
        // gets 0.
        Assert.Equal([1L, 2L, 2L, 4L, 0L], ranks);
    }

    /// <summary>
    /// Plays one game for the player and returns its board. The board id is filled into the result
    /// here, so callers leave it out; the life must be spent before the result, which otherwise is
    /// recorded as casual.
    /// </summary>
    private async Task<long> PlayAsync(long player, long opponent, MatchResultCommand result, bool spendLife)
    {
        var boardId = await Store.CreateBoardAsync(new NewBoard("ES", 16, 42, 100, player, opponent, result.Now));
        if (spendLife)
        {
            await SpendLifeOnAsync(player, boardId);
        }

        Assert.Equal(MatchResultStatus.Recorded, (await Store.RecordMatchResultAsync(result with { BoardId = boardId }, MatchRules.Default)).Status);
        return boardId;
    }
}
