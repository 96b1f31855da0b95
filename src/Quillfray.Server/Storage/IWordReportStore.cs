namespace Quillfray.Server.Storage;

/// <summary>
/// The store of players' reports on the word lists: words of a list reported as not words, and words a board refused
/// suggested for a list. A player's report on a word counts once.
/// Each method is one atomic, durable operation, as <see cref="IStore"/> describes.
/// </summary>
public interface IWordReportStore
{
    /// <summary>
    /// Keeps the report unless the player made it already (<see cref="WordReportStatus.Repeated"/>) or keeps
    /// <see cref="StoreLimits.WordReportsPerPlayer"/> reports already (<see cref="WordReportStatus.TooMany"/>).
    /// </summary>
    Task<WordReportStatus> AddWordReportAsync(WordReport report, CancellationToken cancellationToken = default);

    /// <summary>
    /// The words of <paramref name="language"/> reported by the most players, most reported first (then the word),
    /// at most <paramref name="limit"/>; of one kind when <paramref name="kind"/> is given.
    /// </summary>
    Task<IReadOnlyList<ReportedWord>> GetMostReportedWordsAsync(string language, WordReportKind? kind, int limit, CancellationToken cancellationToken = default);
}
