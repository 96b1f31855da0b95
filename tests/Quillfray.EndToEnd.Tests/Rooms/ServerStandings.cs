using Quillfray.Server.Domain;
using Quillfray.Server.Storage;

namespace Quillfray.EndToEnd.Tests.Rooms;

/// <summary>A player's rating, level, level progress and winning streak as the server keeps them.</summary>
internal sealed record Standing(int Elo, int Xp, int XpProgression, int Wins)
{
    /// <summary>The standing of <paramref name="userId"/>, read straight from the server's database.</summary>
    public static async Task<Standing> ReadAsync(LoopbackServer server, long userId)
    {
        var row = await server.RowAsync($"SELECT elo, xp, xp_progression, consecutive_wins FROM users WHERE id = {userId}");
        return new Standing((int)row[0], (int)row[1], (int)row[2], (int)row[3]);
    }

    /// <summary>
    /// What the rules give both players for one match: each rated against the other's current rating, so the one whose
    /// result the server recorded second meets the first one's new rating; either may arrive first.
    /// </summary>
    public static (Standing Creator, Standing Joiner)[] Expected((Standing Creator, Standing Joiner) before, int creatorScore, int joinerScore)
    {
        var creatorFirst = before.Creator.After(creatorScore, joinerScore, before.Joiner.Elo);
        var joinerFirst = before.Joiner.After(joinerScore, creatorScore, before.Creator.Elo);
        return
        [
            (creatorFirst, before.Joiner.After(joinerScore, creatorScore, creatorFirst.Elo)),
            (before.Creator.After(creatorScore, joinerScore, joinerFirst.Elo), joinerFirst),
        ];
    }

    private Standing After(int myScore, int enemyScore, int opponentRating)
    {
        var answer = MatchRules.Default.Apply(new PlayerStatistics(Elo, Xp, XpProgression, 0, 0, 0), Wins, myScore, enemyScore, opponentRating);
        return new Standing(answer.Elo, answer.Xp, answer.XpProgression, answer.ConsecutiveWins);
    }
}
