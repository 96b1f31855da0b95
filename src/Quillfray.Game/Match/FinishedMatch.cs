namespace Quillfray.Game.Match;

/// <summary>How a match ended: played to the end, left by the player, or left by the opponent.</summary>
public enum MatchEnding
{
    PlayedOut = 0,
    Left = 1,
    OpponentLeft = 2,
}

/// <summary>A finished match as its result is sent: both scores, the player's best word with its points, and how it ended.</summary>
public sealed record FinishedMatch(int PlayerScore, int OpponentScore, string BestWord, int BestWordPoints, MatchEnding Ending = MatchEnding.PlayedOut)
{
    /// <summary>
    /// 1 when the player won, 0 for a draw, −1 for a defeat: by the scores, unless somebody left, which loses the
    /// match whatever the scores.
    /// </summary>
    public static int Verdict(int playerScore, int opponentScore, MatchEnding ending) => ending switch
    {
        MatchEnding.Left => -1,
        MatchEnding.OpponentLeft => 1,
        _ => playerScore.CompareTo(opponentScore),
    };
}
