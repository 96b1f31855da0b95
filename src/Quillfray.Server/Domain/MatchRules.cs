using Quillfray.Server.Storage;

namespace Quillfray.Server.Domain;

/// <summary>Level progress steps a win, a draw and a defeat give.</summary>
public sealed record ProgressSteps(int Win, int Draw, int Defeat)
{
    public static ProgressSteps Default { get; } = new(1, 0, 0);
}

/// <summary>
/// What a match result does to a player: Elo rating with factor <see cref="EloK"/> (the bot, user id
/// <see cref="BotUserId"/>, plays at the fixed rating <see cref="BotRating"/>), level progress in
/// <see cref="StepsPerLevel"/> steps per level (<see cref="Progress"/> says how many steps each outcome gives),
/// and the winning streak (a win adds one, anything else resets it). Scores above <see cref="ScoreCapFactor"/>
/// times the board's maximum are implausible.
/// </summary>
public sealed record MatchRules(int EloK, int BotRating, int ScoreCapFactor, ProgressSteps Progress)
{
    /// <summary>The user id that stands for the bot opponent.</summary>
    public const long BotUserId = 1;

    /// <summary>Progress steps that make one level.</summary>
    public const int StepsPerLevel = 3;

    /// <summary>The default rules: K = 32, bot at 1000, scores capped at four times the board's maximum, a win is one step.</summary>
    public static MatchRules Default { get; } = new(32, 1000, 4, ProgressSteps.Default);

    /// <summary>The level a stored <paramref name="xp"/> stands for: <c>xp</c> is the level, and no player is below level 1.</summary>
    public static int LevelOf(int xp) => Math.Max(xp, 1);

    /// <summary>The highest score possible on a board whose words add up to <paramref name="boardMaxScore"/>.</summary>
    public long ScoreCap(int boardMaxScore) => (long)Math.Max(boardMaxScore, 0) * ScoreCapFactor;

    /// <summary>Whether both scores are possible on a board whose words add up to <paramref name="boardMaxScore"/>.</summary>
    public bool IsPlausible(int boardMaxScore, int myScore, int enemyScore)
    {
        var cap = ScoreCap(boardMaxScore);
        return myScore >= 0 && enemyScore >= 0 && myScore <= cap && enemyScore <= cap;
    }

    /// <summary>The answer to a casual result (its board's match spent no life): the statistics stay as they are.</summary>
    public static MatchAnswer Unchanged(PlayerStatistics current, int consecutiveWins) =>
        new(current.Elo, current.Xp, current.XpProgression, consecutiveWins);

    /// <summary>
    /// The player's statistics after a match with the given scores against an opponent rated
    /// <paramref name="opponentRating"/>; a <paramref name="forfeit"/> decides the outcome whatever the scores.
    /// </summary>
    public MatchAnswer Apply(PlayerStatistics current, int consecutiveWins, int myScore, int enemyScore, int opponentRating, Forfeit forfeit = Forfeit.None)
    {
        var outcome = Outcome(myScore, enemyScore, forfeit);
        var expected = 1.0 / (1.0 + Math.Pow(10.0, (opponentRating - current.Elo) / 400.0));
        var elo = Math.Max(0, (int)Math.Round(current.Elo + (EloK * (outcome - expected)), MidpointRounding.AwayFromZero));

        var steps = outcome == 1.0 ? Progress.Win : outcome == 0.5 ? Progress.Draw : Progress.Defeat;
        var totalSteps = (LevelOf(current.Xp) * StepsPerLevel) + Math.Max(current.XpProgression, 0) + Math.Max(steps, 0);
        return new MatchAnswer(elo, totalSteps / StepsPerLevel, totalSteps % StepsPerLevel, outcome == 1.0 ? consecutiveWins + 1 : 0);
    }

    /// <summary>1 for a win, 0.5 for a draw, 0 for a defeat: by the scores unless a forfeit decided the match.</summary>
    public static double Outcome(int myScore, int enemyScore, Forfeit forfeit) => forfeit switch
    {
        Forfeit.Lost => 0.0,
        Forfeit.Won => 1.0,
        _ => myScore > enemyScore ? 1.0 : myScore == enemyScore ? 0.5 : 0.0,
    };
}

/// <summary>A match decided by a player leaving it: lost by the one who left, won by the one who stayed.</summary>
public enum Forfeit
{
    None = 0,
    Lost = 1,
    Won = 2,
}
