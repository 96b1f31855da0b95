using Quillfray.Backend.Contracts;
using Quillfray.Game.Player;

namespace Quillfray.Game.Tests.App;

/// <summary>Standings whose answers a test gives: each read waits in <see cref="Pending"/> until answered or failed.</summary>
internal sealed class FakeStandings : IStandingsSource
{
    public List<(string Call, Action<object> Answer, Action Fail)> Pending { get; } = [];

    public void GetMatchHistory(int page, Action<MatchHistoryResult> answered, Action failed) =>
        Pending.Add(($"history {page}", data => answered((MatchHistoryResult)data), failed));

    public void GetLeaderboard(string scope, Action<LeaderboardResult> answered, Action failed) =>
        Pending.Add(($"leaderboard {scope}", data => answered((LeaderboardResult)data), failed));
}
