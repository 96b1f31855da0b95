using Quillfray.Server.Domain;

namespace Quillfray.Server.Storage;

/// <summary>
/// The store of served boards, the lives spent for them and the results recorded on them.
/// Each method is one atomic, durable operation, as <see cref="IStore"/> describes.
/// </summary>
public interface IBoardStore
{
    /// <summary>
    /// Spends one life under <paramref name="rule"/>, atomically, for the player's seat on the board the command
    /// names (once: a seat that has its life answers <see cref="SpendLifeStatus.Repeated"/>), or without a board for
    /// the open board a result naming no board would bind to now (see <see cref="RecordMatchResultAsync"/>); either
    /// makes that board's result competitive. Nothing changes when no life is left or the board is not the player's.
    /// </summary>
    Task<SpendLifeOutcome> SpendLifeAsync(SpendLifeCommand command, LivesRule rule, CancellationToken cancellationToken = default);

    /// <summary>Stores a served board and returns its id.</summary>
    Task<long> CreateBoardAsync(NewBoard board, CancellationToken cancellationToken = default);

    /// <summary>
    /// Records a result once, atomically. A result naming its board (<see cref="MatchResultCommand.BoardId"/>) binds to
    /// the player's seat on that board; if that seat already has a result, its first answer is returned
    /// (<see cref="MatchResultStatus.Repeated"/>). A result naming no board binds to the player's latest board without
    /// a result from them among the boards they requested, served at or after <see cref="MatchResultCommand.OpenSince"/>;
    /// when there is none, to the latest such board that names them as the opponent, served at or after
    /// <see cref="MatchResultCommand.OpponentOpenSince"/> (so nobody else's board request can take a player's result
    /// while that player has a board of their own waiting); if the player's latest answered board carries the same
    /// two scores and no newer board is waiting, that first answer is returned. Scores that <paramref name="rules"/>
    /// find implausible for the board are refused. A result for a board a life was spent for is competitive: the
    /// player's statistics and winning streak are updated by <paramref name="rules"/> against the opponent's current
    /// rating (the bot's fixed rating for the bot); any other result is casual and changes no statistics. Either way
    /// the answer is stored with the result.
    /// </summary>
    Task<MatchResultOutcome> RecordMatchResultAsync(MatchResultCommand command, MatchRules rules, CancellationToken cancellationToken = default);
}
