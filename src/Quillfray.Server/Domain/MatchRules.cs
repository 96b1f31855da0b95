using Quillfray.Server.Storage;

namespace Quillfray.Server.Domain;

/// <summary>
/// What a match result does to a player: Elo rating with factor <see cref="EloK"/> (the bot, user id
/// <see cref="BotUserId"/>, plays at the fixed rating <see cref="BotRating"/>), level progress in
/// <see cref="StepsPerLevel"/> steps per level (a win is one step, a draw or a defeat none), and the winning streak.
/// </summary>
public sealed record MatchRules(int EloK, int BotRating, int ScoreCapFactor)
{
    /// <summary>The user id that stands for the bot opponent.</summary>
    public const long BotUserId = 1;

    /// <summary>Progress steps that make one level.</summary>
    public const int StepsPerLevel = 3;

    /// <summary>The default rules: K = 32, bot at 1000, scores capped at four times the board's maximum.</summary>
    public static MatchRules Default { get; } = new(32, 1000, 4);

    /// <summary>Whether both scores are possible on a board whose words add up to <paramref name="boardMaxScore"/>.</summary>
    public bool IsPlausible(int boardMaxScore, int myScore, int enemyScore)
    {
        var cap = (long)Math.Max(boardMaxScore, 0) * ScoreCapFactor;
        return myScore >= 0 && enemyScore >= 0 && myScore <= cap && enemyScore <= cap;
    }

    /// <summary>The player's statistics after a match with the given scores against an opponent rated <paramref name="opponentRating"/>.</summary>
    public MatchAnswer Apply(PlayerStatistics current, int consecutiveWins, int myScore, int enemyScore, int opponentRating)
    {
        var outcome = myScore > enemyScore ? 1.0 : myScore == enemyScore ? 0.5 : 0.0;
        var expected = 1.0 / (1.0 + Math.Pow(10.0, (opponentRating - current.Elo) / 400.0));
        var elo = Math.Max(0, (int)Math.Round(current.Elo + (EloK * (outcome - expected)), MidpointRounding.AwayFromZero));

        var won = outcome == 1.0;
        var xp = Math.Max(current.Xp, 1);
        var progress = Math.Max(current.XpProgression, 0) + (won ? 1 : 0);
        if (progress >= StepsPerLevel)
        {
            xp += progress / StepsPerLevel;
            progress %= StepsPerLevel;
        }

        return new MatchAnswer(elo, xp, progress, won ? consecutiveWins + 1 : 0);
    }
}
