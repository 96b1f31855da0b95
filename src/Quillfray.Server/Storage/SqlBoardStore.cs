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
            var batch = new SqlBatch();
            var lives = SqlPlayerStore.QueryLives(batch, userId, db.RowLock("users"));
            var seats = command.BoardId is { } boardId
                ? [QuerySeat(batch, userId, boardId)]
                : QueryBindableSeats(batch, userId, command.OpenSince, command.OpponentOpenSince);
            await s.RunAsync(batch);

            var current = lives.First;
            var seat = FirstFound(seats);
            if (command.BoardId is not null && seat is not { LifeSpent: false })
            {
                return new SpendLifeOutcome(seat is null ? SpendLifeStatus.UnknownBoard : SpendLifeStatus.Repeated, rule.Current(current, command.Now));
            }

            if (rule.Spend(current, command.Now) is not { } spent)
            {
                return new SpendLifeOutcome(SpendLifeStatus.NoLifeLeft, null);
            }

            s.Enqueue(
                "UPDATE users SET lives = @l, lives_anchor = @a WHERE id = @u",
                ("@l", spent.Count), ("@a", ToStored(spent.Anchor)), ("@u", userId));
            if (seat is not null)
            {
                s.Enqueue(
                    "UPDATE board_seats SET life_spent_at = @t WHERE board_id = @b AND user_id = @u AND life_spent_at IS NULL",
                    ("@t", ToStored(command.Now)), ("@b", seat.BoardId), ("@u", userId));
            }

            return new SpendLifeOutcome(SpendLifeStatus.Spent, spent);
        }, cancellationToken);

    public Task<long> CreateBoardAsync(NewBoard board, CancellationToken cancellationToken = default) =>
        db.WriteAsync(async s =>
        {
            var created = ToStored(board.CreatedAt);
            var boardId = (long)(await s.ScalarAsync(
                "INSERT INTO boards (language, size, seed, max_score, player_id, opponent_id, created_at) VALUES (@l, @s, @seed, @m, @p, @o, @t) RETURNING id",
                ("@l", board.Language), ("@s", board.Size), ("@seed", unchecked((long)board.Seed)), ("@m", board.MaxScore),
                ("@p", board.PlayerId), ("@o", board.OpponentId), ("@t", created)))!;
            EnqueueSeat(s, boardId, board.PlayerId, board.OpponentId, created);
            if (board.OpponentId != MatchRules.BotUserId && board.OpponentId != board.PlayerId)
            {
                EnqueueSeat(s, boardId, board.OpponentId, board.PlayerId, created);
            }

            return boardId;
        }, cancellationToken);

    public Task<MatchResultOutcome> RecordMatchResultAsync(MatchResultCommand command, MatchRules rules, CancellationToken cancellationToken = default) =>
        db.WriteAsync(async s =>
        {
            // The player's row first: it holds each result of the player back until the one before has committed.
            var userId = command.UserId;
            var batch = new SqlBatch();
            var player = batch.Query(
                $"SELECT elo, xp, xp_progression, gold, plasm, gems, consecutive_wins FROM users WHERE id = @u{db.RowLock("users")}",
                r => (Stats: new PlayerStatistics(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5)), Wins: r.GetInt32(6)),
                ("@u", userId));
            var named = command.BoardId is { } boardId ? QuerySeat(batch, userId, boardId) : null;
            var bindable = named is null ? QueryBindableSeats(batch, userId, command.OpenSince, command.OpponentOpenSince) : [];
            var answered = named is null ? QueryLatestAnsweredSeat(batch, userId) : null;
            await s.RunAsync(batch);

            var decision = named is not null
                ? ResultBinding.ForNamedBoard(named.First, command.MyScore, command.EnemyScore, rules)
                : ResultBinding.ForLatestBoard(FirstFound(bindable), answered!.First, command.MyScore, command.EnemyScore, rules);
            var seat = decision.Seat;
            if (decision.Status != MatchResultStatus.Recorded)
            {
                return new MatchResultOutcome(decision.Status, seat?.Result?.Answer, seat?.BoardId ?? 0, ScoreCap: seat is null ? 0 : rules.ScoreCap(seat.MaxScore));
            }

            var (stats, wins) = player.First;
            var answer = MatchRules.Unchanged(stats, wins);
            var forfeit = await ForfeitAsync(s, seat!, command.Leave);
            if (decision.Competitive)
            {
                var opponentRating = seat!.OpponentId == MatchRules.BotUserId
                    ? rules.BotRating
                    : await s.ScalarAsync("SELECT elo FROM users WHERE id = @o", ("@o", seat.OpponentId)) is long elo ? (int)elo : rules.BotRating;
                answer = rules.Apply(stats, wins, command.MyScore, command.EnemyScore, opponentRating, forfeit);
                s.Enqueue(
                    "UPDATE users SET elo = @e, xp = @x, xp_progression = @p, consecutive_wins = @w WHERE id = @u",
                    ("@e", answer.Elo), ("@x", answer.Xp), ("@p", answer.XpProgression), ("@w", answer.ConsecutiveWins), ("@u", userId));
            }

            s.Enqueue(
                "UPDATE board_seats SET my_score = @m, enemy_score = @n, elo = @e, xp = @x, xp_progression = @p, consecutive_wins = @w, answered_at = @t, " +
                "elo_change = @c, best_word = @bw, best_word_points = @bp, left_match = @l, won = @won WHERE board_id = @b AND user_id = @u",
                ("@m", command.MyScore), ("@n", command.EnemyScore), ("@e", answer.Elo), ("@x", answer.Xp), ("@p", answer.XpProgression),
                ("@w", answer.ConsecutiveWins), ("@t", ToStored(command.Now)), ("@c", answer.Elo - stats.Elo),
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

    private static void EnqueueSeat(ISqlSession s, long boardId, long userId, long opponentId, long created) =>
        s.Enqueue(
            "INSERT INTO board_seats (board_id, user_id, opponent_id, created_at) VALUES (@b, @u, @o, @t)",
            ("@b", boardId), ("@u", userId), ("@o", opponentId), ("@t", created));

    /// <summary>The first seat of <paramref name="candidates"/> (in the order of preference) that was found.</summary>
    private static SeatState? FirstFound(IEnumerable<SqlRows<SeatState>> candidates) =>
        candidates.Select(rows => rows.First).FirstOrDefault(seat => seat is not null);

    /// <summary>
    /// The open seats a result that names no board binds to (and a life is spent for), in the order of preference:
    /// the player's latest seat without a result on a board they requested, served since
    /// <paramref name="requestedSince"/>; then the latest such seat on a board naming them as the opponent, served
    /// since <paramref name="namedSince"/>. Both are locked: the write may record on either.
    /// </summary>
    private SqlRows<SeatState>[] QueryBindableSeats(SqlBatch batch, long userId, DateTimeOffset requestedSince, DateTimeOffset namedSince) =>
        [QueryOpenSeat(batch, userId, "player_id", requestedSince), QueryOpenSeat(batch, userId, "opponent_id", namedSince)];

    private SqlRows<SeatState> QueryOpenSeat(SqlBatch batch, long userId, string side, DateTimeOffset since) =>
        batch.Query(
            $"{SelectSeats} WHERE s.user_id = @u AND b.{side} = @u AND s.answered_at IS NULL AND s.created_at >= @since ORDER BY s.board_id DESC LIMIT 1{db.RowLock("s")}",
            ReadSeatState,
            ("@u", userId), ("@since", ToStored(since)));

    /// <summary>The player's seat on a board, locked (a purge that would delete it waits for the write, and the other way round).</summary>
    private SqlRows<SeatState> QuerySeat(SqlBatch batch, long userId, long boardId) =>
        batch.Query(
            $"{SelectSeats} WHERE s.board_id = @b AND s.user_id = @u{db.RowLock("s")}",
            ReadSeatState,
            ("@b", boardId), ("@u", userId));

    /// <summary>
    /// The player's latest answered seat. An answered seat takes no new result, so its board's maximum is not read
    /// (0): leaving the boards table out keeps this read off the index page every new board is written to.
    /// </summary>
    private static SqlRows<SeatState> QueryLatestAnsweredSeat(SqlBatch batch, long userId) =>
        batch.Query(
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
