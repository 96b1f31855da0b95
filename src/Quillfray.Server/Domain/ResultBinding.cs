using Quillfray.Server.Storage;

namespace Quillfray.Server.Domain;

/// <summary>A result already recorded on a seat, with the answer it produced.</summary>
public sealed record SeatResult(int MyScore, int EnemyScore, MatchAnswer Answer);

/// <summary>
/// A player's seat on a board as the result rule sees it: the board's maximum score, whether a life was spent for
/// it (which makes its result competitive) and the result recorded on it, if any.
/// </summary>
public sealed record SeatState(long BoardId, long OpponentId, int MaxScore, bool LifeSpent, SeatResult? Result);

/// <summary>
/// What to do with a result: record it on <see cref="Seat"/> (<see cref="MatchResultStatus.Recorded"/>), answer the
/// seat's first answer again (<see cref="MatchResultStatus.Repeated"/>), or refuse it (among others
/// <see cref="MatchResultStatus.Conflict"/>, other scores for a seat already answered).
/// </summary>
public sealed record ResultDecision(MatchResultStatus Status, SeatState? Seat)
{
    /// <summary>Whether recording changes the player's rating, level and streak: only for a seat a life was spent for.</summary>
    public bool Competitive => Status == MatchResultStatus.Recorded && Seat!.LifeSpent;
}

/// <summary>Binds a match result to the seat it belongs to.</summary>
public static class ResultBinding
{
    /// <summary>
    /// A result that names its board: it binds to the player's seat on that board; a seat that already has a result
    /// answers that first result again for the same scores (a resend) and refuses other scores as a conflict (a
    /// result for another match, which a client must not pass off as this one).
    /// </summary>
    public static ResultDecision ForNamedBoard(SeatState? seat, int myScore, int enemyScore, MatchRules rules) => seat switch
    {
        null => new ResultDecision(MatchResultStatus.NoOpenBoard, null),
        { Result: { } first } when first.MyScore == myScore && first.EnemyScore == enemyScore => new ResultDecision(MatchResultStatus.Repeated, seat),
        { Result: not null } => new ResultDecision(MatchResultStatus.Conflict, seat),
        _ => Checked(seat, myScore, enemyScore, rules),
    };

    /// <summary>
    /// A result that names no board (older clients): it binds to <paramref name="open"/>, the open seat the store
    /// chose; when the player's latest answered seat carries the same two scores and no newer seat is open, it is
    /// a repeat of that one.
    /// </summary>
    public static ResultDecision ForLatestBoard(SeatState? open, SeatState? latestAnswered, int myScore, int enemyScore, MatchRules rules)
    {
        if (latestAnswered?.Result is { } latest && latest.MyScore == myScore && latest.EnemyScore == enemyScore
            && (open is null || open.BoardId < latestAnswered.BoardId))
        {
            return new ResultDecision(MatchResultStatus.Repeated, latestAnswered);
        }

        return open is null ? new ResultDecision(MatchResultStatus.NoOpenBoard, null) : Checked(open, myScore, enemyScore, rules);
    }

    private static ResultDecision Checked(SeatState seat, int myScore, int enemyScore, MatchRules rules) =>
        rules.IsPlausible(seat.MaxScore, myScore, enemyScore)
            ? new ResultDecision(MatchResultStatus.Recorded, seat)
            : new ResultDecision(MatchResultStatus.ScoreTooHigh, seat);
}
