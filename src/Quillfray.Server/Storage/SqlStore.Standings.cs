/*
 * Forwards the history, profile and leaderboard reads to one SqlStandingsStore, which is created
 * on first use and then kept.
 */
namespace Quillfray.Server.Storage;

/// <summary>The store's profile and leaderboard reads, served by <see cref="SqlStandingsStore"/> on the same database.</summary>
public abstract partial class SqlStore
{
    private SqlStandingsStore? _standings;

    /// <summary>
    /// Built on demand, unlike the area stores the constructor creates, so go through this property
    /// and not the field, which is null until the first read. Two first calls at once may each
    /// build an instance; either gives the same answers, as it holds only the shared database.
    /// </summary>
    private SqlStandingsStore Standings => _standings ??= new SqlStandingsStore(_db);

    public Task<IReadOnlyList<MatchHistoryRecord>> GetMatchHistoryAsync(long userId, int skip, int take, CancellationToken cancellationToken = default) =>
        Standings.GetMatchHistoryAsync(userId, skip, take, cancellationToken);

    public Task<ProfileStatisticsRecord> GetProfileStatisticsAsync(long userId, CancellationToken cancellationToken = default) =>
        Standings.GetProfileStatisticsAsync(userId, cancellationToken);

    public Task<IReadOnlyList<RankedPlayer>> GetTopPlayersAsync(int take, CancellationToken cancellationToken = default) =>
        Standings.GetTopPlayersAsync(take, cancellationToken);

    public Task<IReadOnlyList<RankedPlayer>> GetTopFriendsAsync(long userId, int take, CancellationToken cancellationToken = default) =>
        Standings.GetTopFriendsAsync(userId, take, cancellationToken);

    public Task<long> GetRankAsync(long userId, CancellationToken cancellationToken = default) =>
        Standings.GetRankAsync(userId, cancellationToken);
}
