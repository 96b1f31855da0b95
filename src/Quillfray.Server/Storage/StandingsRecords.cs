namespace Quillfray.Server.Storage;

/// <summary>How a match ended for the player sending its result: played to the end, left by them, or left by the opponent.</summary>
public enum MatchLeave
{
    None = 0,
    Left = 1,
    OpponentLeft = 2,
}

/// <summary>
/// One recorded result as its player's history shows it: the opponent (user id 1 and an empty name for the bot),
/// both scores, the rating change it made (0 for a casual match), when it was recorded and the player's best word.
/// </summary>
public sealed record MatchHistoryRecord(
    long BoardId,
    long OpponentId,
    string OpponentName,
    int MyScore,
    int EnemyScore,
    int EloChange,
    DateTimeOffset PlayedAt,
    string BestWord,
    bool Competitive,
    bool Left);

/// <summary>A player's totals over every recorded result: matches, wins, the best word ever with its points, the longest winning streak.</summary>
public sealed record ProfileStatisticsRecord(int Matches, int Wins, string BestWord, int BestWordPoints, int LongestStreak);

/// <summary>A player on a leaderboard: id, name, rating and level figure.</summary>
public sealed record RankedPlayer(long Id, string Username, int Elo, int Xp);
