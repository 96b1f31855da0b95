namespace Quillfray.Server.Storage;

/// <summary>
/// The store's reads for profiles and leaderboards: a player's recorded results and totals, the players by rating.
/// Every read is served by an index, so none scans all players or all results.
/// </summary>
public interface IStandingsStore
{
    /// <summary>The player's recorded results, newest first, skipping <paramref name="skip"/> and returning at most <paramref name="take"/>.</summary>
    Task<IReadOnlyList<MatchHistoryRecord>> GetMatchHistoryAsync(long userId, int skip, int take, CancellationToken cancellationToken = default);

    /// <summary>The player's totals over every recorded result (all zero and an empty best word before the first).</summary>
    Task<ProfileStatisticsRecord> GetProfileStatisticsAsync(long userId, CancellationToken cancellationToken = default);

    /// <summary>The <paramref name="take"/> highest-rated players (ties by id), the bot excluded.</summary>
    Task<IReadOnlyList<RankedPlayer>> GetTopPlayersAsync(int take, CancellationToken cancellationToken = default);

    /// <summary>The player and their friends, highest rating first (ties by id), at most <paramref name="take"/>.</summary>
    Task<IReadOnlyList<RankedPlayer>> GetTopFriendsAsync(long userId, int take, CancellationToken cancellationToken = default);

    /// <summary>The player's rank among all players: one more than the number rated above them (0 for no such player).</summary>
    Task<long> GetRankAsync(long userId, CancellationToken cancellationToken = default);
}
