/*
 * Answers questions about finished matches and ratings straight from the board_seats, users and
 * friendships tables; it writes nothing and caches nothing. Each method runs its SQL inside one
 * ReadAsync, and the list queries turn rows into records through ReadHistory or ReadRanked, which
 * go by column position. A seat counts towards history and totals only once answered_at is set.
 * The bot is kept out of the top list and the ranks, and appears without a name in a history.
 */
using System.Data.Common;
using Quillfray.Server.Domain;
using static Quillfray.Server.Storage.StoreTime;

namespace Quillfray.Server.Storage;

/// <summary>Match history, profile totals and leaderboards, read through the indexes the schema keeps for them.</summary>
internal sealed class SqlStandingsStore(ISqlDatabase db) : IStandingsStore
{
    /// <summary>
    /// ReadRanked reads these four by position, so both must change together.
    /// </summary>
    private const string RankedColumns = "u.id, u.username, u.elo, u.xp";

    /// <summary>The top list: the head of the rating index.</summary>
    internal const string TopPlayersSql = $"SELECT {RankedColumns} FROM users u WHERE u.id <> @bot ORDER BY u.elo DESC, u.id LIMIT @take";

    /// <summary>A rank: the players above, counted on the rating index.</summary>
    internal const string PlayersAboveSql = "SELECT COUNT(*) FROM users WHERE elo > @e AND id <> @bot";

    /// <summary>A history page: the player's answered seats, newest first.</summary>
    internal const string HistorySql =
        "SELECT s.board_id, s.opponent_id, CASE WHEN s.opponent_id = @bot THEN '' ELSE COALESCE(u.username, '') END, s.my_score, s.enemy_score, " +
        "COALESCE(s.elo_change, 0), s.answered_at, COALESCE(s.best_word, ''), s.life_spent_at, s.left_match " +
        "FROM board_seats s LEFT JOIN users u ON u.id = s.opponent_id " +
        "WHERE s.user_id = @u AND s.answered_at IS NOT NULL ORDER BY s.board_id DESC LIMIT @take OFFSET @skip";

    /// <summary>
    /// Pages are cut by offset: skip 20 with take 10 gives the 21st to the 30th answered seat. A
    /// match finished between two calls shifts the later pages.
    /// </summary>
    public Task<IReadOnlyList<MatchHistoryRecord>> GetMatchHistoryAsync(long userId, int skip, int take, CancellationToken cancellationToken = default) =>
        db.ReadAsync<IReadOnlyList<MatchHistoryRecord>>(async s => await s.QueryAsync(
            HistorySql,
            ReadHistory,
            ("@u", userId), ("@bot", MatchRules.BotUserId), ("@take", take), ("@skip", skip)), cancellationToken);

    public Task<ProfileStatisticsRecord> GetProfileStatisticsAsync(long userId, CancellationToken cancellationToken = default) =>
        db.ReadAsync(async s =>
        {
            // An aggregate without grouping gives one row even for a player with no answered
            // seats; SUM and MAX are NULL there, and COALESCE makes them 0.
            var totals = await s.QuerySingleAsync(
                "SELECT COUNT(*), COALESCE(SUM(won), 0), COALESCE(MAX(consecutive_wins), 0) FROM board_seats WHERE user_id = @u AND answered_at IS NOT NULL",
                r => (Matches: (int)r.GetInt64(0), Wins: (int)r.GetInt64(1), Streak: (int)r.GetInt64(2)),
                ("@u", userId));
            // Among words with equal points the one from the lowest board id wins, so the answer
            // is stable between calls.
            var best = await s.QuerySingleAsync(
                "SELECT best_word, best_word_points FROM board_seats WHERE user_id = @u AND answered_at IS NOT NULL AND best_word IS NOT NULL " +
                "ORDER BY best_word_points DESC, board_id LIMIT 1",
                r => (Word: r.GetString(0), Points: (int)r.GetInt64(1)),
                ("@u", userId));
            // Without a best word the second query has no row and best is a default tuple: a null
            // Word, turned into an empty string, and 0 points.
            return new ProfileStatisticsRecord(totals.Matches, totals.Wins, best.Word ?? string.Empty, best.Points, totals.Streak);
        }, cancellationToken);

    public Task<IReadOnlyList<RankedPlayer>> GetTopPlayersAsync(int take, CancellationToken cancellationToken = default) =>
        db.ReadAsync<IReadOnlyList<RankedPlayer>>(async s => await s.QueryAsync(
            TopPlayersSql,
            ReadRanked,
            ("@bot", MatchRules.BotUserId), ("@take", take)), cancellationToken);

    /// <summary>
    /// The player is listed among the friends, so someone without friends still gets a list of one.
    /// </summary>
    public Task<IReadOnlyList<RankedPlayer>> GetTopFriendsAsync(long userId, int take, CancellationToken cancellationToken = default) =>
        db.ReadAsync<IReadOnlyList<RankedPlayer>>(async s => await s.QueryAsync(
            $"SELECT {RankedColumns} FROM users u WHERE u.id = @u OR u.id IN (SELECT f.friend_id FROM friendships f WHERE f.user_id = @u) " +
            "ORDER BY u.elo DESC, u.id LIMIT @take",
            ReadRanked,
            ("@u", userId), ("@take", take)), cancellationToken);

    public Task<long> GetRankAsync(long userId, CancellationToken cancellationToken = default) =>
        db.ReadAsync(async s =>
        {
            // An unknown id or the bot gives no elo, and 0 then stands for unranked, since real
            // ranks start at 1.
            if (await s.ScalarAsync("SELECT elo FROM users WHERE id = @u AND id <> @bot", ("@u", userId), ("@bot", MatchRules.BotUserId)) is not long elo)
            {
                return 0L;
            }

            // Ties share a rank; the bot is rated by the settings, not the users table, so its row never counts.
            var above = (long)(await s.ScalarAsync(PlayersAboveSql, ("@e", elo), ("@bot", MatchRules.BotUserId)))!;
            // With ratings 1500, 1400, 1400 and 1300, both players at 1400 have one above them and
            // rank 2, and the player at 1300 has three above and ranks 4.
            return above + 1;
        }, cancellationToken);

    /// <summary>
    /// Positions follow the select list of HistorySql. The time a life was spent is reduced to
    /// whether there is one, and left_match is true for any value but 0.
    /// </summary>
    private static MatchHistoryRecord ReadHistory(DbDataReader r) => new(
        r.GetInt64(0),
        r.GetInt64(1),
        r.GetString(2),
        (int)r.GetInt64(3),
        (int)r.GetInt64(4),
        (int)r.GetInt64(5),
        FromStored(r.GetInt64(6)),
        r.GetString(7),
        !r.IsDBNull(8),
        r.GetInt64(9) != 0);

    private static RankedPlayer ReadRanked(DbDataReader r) => new(r.GetInt64(0), r.GetString(1), (int)r.GetInt64(2), (int)r.GetInt64(3));
}
