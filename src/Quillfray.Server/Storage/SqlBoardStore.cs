using System.Data.Common;
using Quillfray.Server.Domain;
using static Quillfray.Server.Storage.StoreTime;

namespace Quillfray.Server.Storage;

/// <summary>Served boards, the seats of their players, the lives spent for them and the results recorded on them.</summary>
internal sealed class SqlBoardStore(ISqlDatabase db) : IBoardStore
{
    /// <summary>A seat with its board's maximum score, in the columns <see cref="ReadSeatState"/> reads.</summary>
    private const string SelectSeats =
        "SELECT s.board_id, s.opponent_id, b.max_score, s.life_spent_at, s.my_score, s.enemy_score, s.elo, s.xp, s.xp_progression, s.consecutive_wins " +
        "FROM board_seats s JOIN boards b ON b.id = s.board_id";

    public Task<SpendLifeOutcome> SpendLifeAsync(SpendLifeCommand command, LivesRule rule, CancellationToken cancellationToken = default) =>
        db.WriteAsync(async s =>
        {
            var userId = command.UserId;
            var current = await SqlPlayerStore.ReadLivesAsync(s, userId);
            var seat = command.BoardId is { } boardId
                ? await ReadSeatAsync(s, userId, boardId)
                : await FindBindableSeatAsync(s, userId, command.OpenSince, command.OpponentOpenSince);
            if (command.BoardId is not null && seat is not { LifeSpent: false })
            {
                return new SpendLifeOutcome(seat is null ? SpendLifeStatus.UnknownBoard : SpendLifeStatus.Repeated, rule.Current(current, command.Now));
            }

            if (rule.Spend(current, command.Now) is not { } lives)
            {
                return new SpendLifeOutcome(SpendLifeStatus.NoLifeLeft, null);
            }

            await s.ExecuteAsync(
                "UPDATE users SET lives = @l, lives_anchor = @a WHERE id = @u",
                ("@l", lives.Count), ("@a", ToStored(lives.Anchor)), ("@u", userId));
            if (seat is not null)
            {
                await s.ExecuteAsync(
                    "UPDATE board_seats SET life_spent_at = @t WHERE board_id = @b AND user_id = @u AND life_spent_at IS NULL",
                    ("@t", ToStored(command.Now)), ("@b", seat.BoardId), ("@u", userId));
            }

            return new SpendLifeOutcome(SpendLifeStatus.Spent, lives);
        }, cancellationToken);

    public Task<long> CreateBoardAsync(NewBoard board, CancellationToken cancellationToken = default) =>
        db.WriteAsync(async s =>
        {
            var created = ToStored(board.CreatedAt);
            var boardId = (long)(await s.ScalarAsync(
                "INSERT INTO boards (language, size, seed, max_score, player_id, opponent_id, created_at) VALUES (@l, @s, @seed, @m, @p, @o, @t) RETURNING id",
                ("@l", board.Language), ("@s", board.Size), ("@seed", unchecked((long)board.Seed)), ("@m", board.MaxScore),
                ("@p", board.PlayerId), ("@o", board.OpponentId), ("@t", created)))!;
            await InsertSeatAsync(s, boardId, board.PlayerId, board.OpponentId, created);
            if (board.OpponentId != MatchRules.BotUserId && board.OpponentId != board.PlayerId)
            {
                await InsertSeatAsync(s, boardId, board.OpponentId, board.PlayerId, created);
            }

            return boardId;
        }, cancellationToken);

    public Task<MatchResultOutcome> RecordMatchResultAsync(MatchResultCommand command, MatchRules rules, CancellationToken cancellationToken = default) =>
        db.WriteAsync(async s =>
        {
            var userId = command.UserId;
            var decision = command.BoardId is { } boardId
                ? ResultBinding.ForNamedBoard(await ReadSeatAsync(s, userId, boardId), command.MyScore, command.EnemyScore, rules)
                : ResultBinding.ForLatestBoard(
                    await FindBindableSeatAsync(s, userId, command.OpenSince, command.OpponentOpenSince),
                    await ReadLatestAnsweredSeatAsync(s, userId),
                    command.MyScore,
                    command.EnemyScore,
                    rules);
            var seat = decision.Seat;
            if (decision.Status != MatchResultStatus.Recorded)
            {
                return new MatchResultOutcome(decision.Status, seat?.Result?.Answer, seat?.BoardId ?? 0, ScoreCap: seat is null ? 0 : rules.ScoreCap(seat.MaxScore));
            }

            var player = await s.QuerySingleAsync(
                "SELECT elo, xp, xp_progression, gold, plasm, gems, consecutive_wins FROM users WHERE id = @u",
                r => (Stats: new PlayerStatistics(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5)), Wins: r.GetInt32(6)),
                ("@u", userId));
            var answer = MatchRules.Unchanged(player.Stats, player.Wins);
            var forfeit = await ForfeitAsync(s, seat!, command.Leave);
            if (decision.Competitive)
            {
                var opponentRating = seat!.OpponentId == MatchRules.BotUserId
                    ? rules.BotRating
                    : await s.ScalarAsync("SELECT elo FROM users WHERE id = @o", ("@o", seat.OpponentId)) is long elo ? (int)elo : rules.BotRating;
                answer = rules.Apply(player.Stats, player.Wins, command.MyScore, command.EnemyScore, opponentRating, forfeit);
                await s.ExecuteAsync(
                    "UPDATE users SET elo = @e, xp = @x, xp_progression = @p, consecutive_wins = @w WHERE id = @u",
                    ("@e", answer.Elo), ("@x", answer.Xp), ("@p", answer.XpProgression), ("@w", answer.ConsecutiveWins), ("@u", userId));
            }

            await s.ExecuteAsync(
                "UPDATE board_seats SET my_score = @m, enemy_score = @n, elo = @e, xp = @x, xp_progression = @p, consecutive_wins = @w, answered_at = @t, " +
                "elo_change = @c, best_word = @bw, best_word_points = @bp, left_match = @l, won = @won WHERE board_id = @b AND user_id = @u",
                ("@m", command.MyScore), ("@n", command.EnemyScore), ("@e", answer.Elo), ("@x", answer.Xp), ("@p", answer.XpProgression),
                ("@w", answer.ConsecutiveWins), ("@t", ToStored(command.Now)), ("@c", answer.Elo - player.Stats.Elo),
                ("@bw", command.BestWord.Length > 0 ? command.BestWord : null), ("@bp", command.BestWordPoints), ("@l", command.Leave == MatchLeave.Left ? 1 : 0),
                ("@won", MatchRules.Outcome(command.MyScore, command.EnemyScore, forfeit) == 1.0 ? 1 : 0), ("@b", seat!.BoardId), ("@u", userId));
            return new MatchResultOutcome(MatchResultStatus.Recorded, answer, seat.BoardId, decision.Competitive);
        }, cancellationToken);

    /// <summary>
    /// A player who left lost; one who saw the opponent leave won, once the opponent's result says they left (until
    /// then the scores decide, so nobody wins by only claiming the opponent left).
    /// </summary>
    private static async ValueTask<Forfeit> ForfeitAsync(ISqlSession s, SeatState seat, MatchLeave leave) => leave switch
    {
        MatchLeave.Left => Forfeit.Lost,
        MatchLeave.OpponentLeft when await s.ScalarAsync(
            "SELECT 1 FROM board_seats WHERE board_id = @b AND user_id = @o AND left_match = 1", ("@b", seat.BoardId), ("@o", seat.OpponentId)) is not null => Forfeit.Won,
        _ => Forfeit.None,
    };

    private static async ValueTask InsertSeatAsync(ISqlSession s, long boardId, long userId, long opponentId, long created) =>
        await s.ExecuteAsync(
            "INSERT INTO board_seats (board_id, user_id, opponent_id, created_at) VALUES (@b, @u, @o, @t)",
            ("@b", boardId), ("@u", userId), ("@o", opponentId), ("@t", created));

    /// <summary>
    /// The open seat a result that names no board binds to (and a life is spent for): the player's latest seat
    /// without a result on a board they requested, served since <paramref name="requestedSince"/>; when there is
    /// none, the latest such seat on a board naming them as the opponent, served since <paramref name="namedSince"/>.
    /// </summary>
    private static async ValueTask<SeatState?> FindBindableSeatAsync(ISqlSession s, long userId, DateTimeOffset requestedSince, DateTimeOffset namedSince) =>
        await FindOpenSeatAsync(s, userId, "player_id", requestedSince) ?? await FindOpenSeatAsync(s, userId, "opponent_id", namedSince);

    private static async ValueTask<SeatState?> FindOpenSeatAsync(ISqlSession s, long userId, string side, DateTimeOffset since) =>
        await s.QuerySingleAsync(
            $"{SelectSeats} WHERE s.user_id = @u AND b.{side} = @u AND s.answered_at IS NULL AND s.created_at >= @since ORDER BY s.board_id DESC LIMIT 1",
            ReadSeatState,
            ("@u", userId), ("@since", ToStored(since)));

    private static async ValueTask<SeatState?> ReadSeatAsync(ISqlSession s, long userId, long boardId) =>
        await s.QuerySingleAsync(
            $"{SelectSeats} WHERE s.board_id = @b AND s.user_id = @u",
            ReadSeatState,
            ("@b", boardId), ("@u", userId));

    /// <summary>
    /// The player's latest answered seat. An answered seat takes no new result, so its board's maximum is not read
    /// (0): leaving the boards table out keeps this read off the index page every new board is written to, where on
    /// PostgreSQL it made concurrent results and board requests conflict.
    /// </summary>
    private static async ValueTask<SeatState?> ReadLatestAnsweredSeatAsync(ISqlSession s, long userId) =>
        await s.QuerySingleAsync(
            "SELECT s.board_id, s.opponent_id, 0, s.life_spent_at, s.my_score, s.enemy_score, s.elo, s.xp, s.xp_progression, s.consecutive_wins " +
            "FROM board_seats s WHERE s.user_id = @u AND s.answered_at IS NOT NULL ORDER BY s.board_id DESC LIMIT 1",
            ReadSeatState,
            ("@u", userId));

    private static SeatState ReadSeatState(DbDataReader r) => new(
        r.GetInt64(0),
        r.GetInt64(1),
        r.GetInt32(2),
        !r.IsDBNull(3),
        r.IsDBNull(4)
            ? null
            : new SeatResult(r.GetInt32(4), r.GetInt32(5), new MatchAnswer(r.GetInt32(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9))));
}
