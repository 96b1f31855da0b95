using Quillfray.Backend.Contracts;
using Quillfray.Server.Storage;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>
/// The profile's match history and the leaderboards. A player reads only their own history: the player is the
/// session's, and no request names another. The overall top list is the same for everyone and is read at most once
/// per <see cref="TopListLifetime"/>; a player's own rank and their friends' list are read per call, each by an index.
/// </summary>
public sealed class StandingsApi(IStore store, TimeProvider clock) : IApiModule
{
    public const int DefaultPageSize = 20;
    public const int MaxPageSize = 50;
    public const int MaxPage = 1000;
    public const int LeaderboardSize = 100;

    /// <summary>How long the overall top list is served from memory before it is read again.</summary>
    public static readonly TimeSpan TopListLifetime = TimeSpan.FromSeconds(5);

    private readonly Lock _topLock = new();
    private Task<IReadOnlyList<RankedPlayer>>? _top;
    private DateTimeOffset _topReadAt;

    public void Register(EndpointTable endpoints)
    {
        endpoints.Map("getMatchHistory", WireJson.Default.MatchHistoryRequest, WireJson.Default.MatchHistoryResult, GetMatchHistoryAsync);
        endpoints.Map("getLeaderboard", WireJson.Default.LeaderboardRequest, WireJson.Default.LeaderboardResult, GetLeaderboardAsync);
    }

    private async Task<Outcome<MatchHistoryResult>> GetMatchHistoryAsync(Caller caller, MatchHistoryRequest request, CancellationToken cancellationToken)
    {
        var pageSize = request.PageSize ?? DefaultPageSize;
        var check = new InputCheck()
            .Range("page", request.Page, 0, MaxPage)
            .Range("pagesize", pageSize, 1, MaxPageSize);
        if (check.Error is { } error)
        {
            return error;
        }

        // One row more than the page tells whether an older page exists.
        var rows = await store.GetMatchHistoryAsync(caller.UserId, request.Page * pageSize, pageSize + 1, cancellationToken);
        var totals = await store.GetProfileStatisticsAsync(caller.UserId, cancellationToken);
        return new MatchHistoryResult
        {
            Statistics = new ProfileStatistics
            {
                Matches = totals.Matches, Wins = totals.Wins, BestWord = totals.BestWord, BestWordPoints = totals.BestWordPoints, LongestStreak = totals.LongestStreak,
            },
            Matches = rows.Take(pageSize).Select(ToEntry).ToList(),
            HasMore = rows.Count > pageSize,
        };
    }

    private async Task<Outcome<LeaderboardResult>> GetLeaderboardAsync(Caller caller, LeaderboardRequest request, CancellationToken cancellationToken)
    {
        var check = new InputCheck().That(
            request.Scope is LeaderboardRequest.All or LeaderboardRequest.Friends, "scope", $"must be \"{LeaderboardRequest.All}\" or \"{LeaderboardRequest.Friends}\"");
        if (check.Error is { } error)
        {
            return error;
        }

        if (request.Scope == LeaderboardRequest.Friends)
        {
            var friends = Ranked(await store.GetTopFriendsAsync(caller.UserId, LeaderboardSize, cancellationToken));
            return new LeaderboardResult { Players = friends, MyRank = friends.Find(entry => entry.Id == caller.UserId)?.Rank ?? 0 };
        }

        var top = Ranked(await TopPlayersAsync(cancellationToken));
        return new LeaderboardResult { Players = top, MyRank = (int)Math.Min(int.MaxValue, await store.GetRankAsync(caller.UserId, cancellationToken)) };
    }

    private Task<IReadOnlyList<RankedPlayer>> TopPlayersAsync(CancellationToken cancellationToken)
    {
        lock (_topLock)
        {
            var now = clock.GetUtcNow();
            if (_top is null || _top.IsFaulted || _top.IsCanceled || now - _topReadAt >= TopListLifetime)
            {
                // Read without the caller's cancellation: the list is shared by every caller of the next few seconds.
                _top = store.GetTopPlayersAsync(LeaderboardSize, CancellationToken.None);
                _topReadAt = now;
            }

            return _top.WaitAsync(cancellationToken);
        }
    }

    /// <summary>Ranks in order of rating; players of one rating share the rank of the first of them.</summary>
    private static List<LeaderboardEntry> Ranked(IReadOnlyList<RankedPlayer> players)
    {
        var entries = new List<LeaderboardEntry>(players.Count);
        for (var i = 0; i < players.Count; i++)
        {
            var rank = i > 0 && players[i].Elo == players[i - 1].Elo ? entries[i - 1].Rank : i + 1;
            var player = players[i];
            entries.Add(new LeaderboardEntry { Rank = rank, Id = WireIds.ToWire(player.Id), UserName = player.Username, Elo = player.Elo, Xp = player.Xp });
        }

        return entries;
    }

    private static MatchHistoryEntry ToEntry(MatchHistoryRecord match) => new()
    {
        OpponentId = WireIds.ToWire(match.OpponentId),
        OpponentName = match.OpponentName,
        MyScore = match.MyScore,
        EnemyScore = match.EnemyScore,
        EloChange = match.EloChange,
        PlayedAt = match.PlayedAt.UtcDateTime,
        BestWord = match.BestWord,
        Competitive = match.Competitive,
        Left = match.Left,
    };
}
