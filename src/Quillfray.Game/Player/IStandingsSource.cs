using Quillfray.Backend.Contracts;
using Quillfray.Game.Backend;

namespace Quillfray.Game.Player;

/// <summary>
/// Where the profile and the leaderboard read from. Each call answers once, on the main thread: with the data, or
/// with nothing (<c>failed</c>) when the server could not be reached or refused.
/// </summary>
public interface IStandingsSource
{
    /// <summary>One page (0 newest) of the player's own match history, with their totals.</summary>
    void GetMatchHistory(int page, Action<MatchHistoryResult> answered, Action failed);

    /// <summary>The leaderboard of <paramref name="scope"/> (<see cref="LeaderboardRequest.All"/> or <see cref="LeaderboardRequest.Friends"/>).</summary>
    void GetLeaderboard(string scope, Action<LeaderboardResult> answered, Action failed);
}

/// <summary>The standings through the backend's request line (read calls, tried twice, never kept for a restart).</summary>
public sealed class ServerStandings : IStandingsSource
{
    private const int Attempts = 2;

    /// <inheritdoc/>
    public void GetMatchHistory(int page, Action<MatchHistoryResult> answered, Action failed) =>
        Queue(BackendCall.GetMatchHistory, new MatchHistoryRequest { Page = page }, answered, failed);

    /// <inheritdoc/>
    public void GetLeaderboard(string scope, Action<LeaderboardResult> answered, Action failed) =>
        Queue(BackendCall.GetLeaderboard, new LeaderboardRequest { Scope = scope }, answered, failed);

    private static void Queue<T>(BackendCall call, object request, Action<T> answered, Action failed)
        where T : class =>
        BackendRequestQueue.Add(call, request, result =>
        {
            if (result.Result is T data)
            {
                answered(data);
            }
            else
            {
                failed();
            }
        }, _ => failed(), Attempts);
}
