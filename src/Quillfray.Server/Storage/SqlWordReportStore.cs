/*
 * Keeps word reports in one table and ranks the words by report count. Adding counts and inserts
 * inside one write operation, while ranking is a single grouped read.
 */
using static Quillfray.Server.Storage.StoreTime;

namespace Quillfray.Server.Storage;

/// <summary>Players' reports on the word lists, one row per player, language, word and kind.</summary>
internal sealed class SqlWordReportStore(ISqlDatabase db) : IWordReportStore
{
    /// <summary>
    /// SqliteDatabase may run this delegate again after a batch rolls back, so it should change
    /// nothing outside its session.
    /// </summary>
    public Task<WordReportStatus> AddWordReportAsync(WordReport report, CancellationToken cancellationToken = default) =>
        db.WriteAsync(async s =>
        {
            var made = (long)(await s.ScalarAsync("SELECT COUNT(*) FROM word_reports WHERE user_id = @u", ("@u", report.UserId)))!;
            // The count spans all languages and kinds, and a player at the limit gets TooMany even
            // for a repeated report.
            if (made >= StoreLimits.WordReportsPerPlayer)
            {
                return WordReportStatus.TooMany;
            }

            var added = await s.ExecuteAsync(
                "INSERT INTO word_reports (language, word, kind, user_id, reported_at) VALUES (@l, @w, @k, @u, @t) " +
                "ON CONFLICT (language, word, kind, user_id) DO NOTHING",
                ("@l", report.Language), ("@w", report.Word), ("@k", (long)report.Kind), ("@u", report.UserId), ("@t", ToStored(report.Now)));
            // A conflict changes 0 rows and keeps the first report's time.
            return added == 1 ? WordReportStatus.Added : WordReportStatus.Repeated;
        }, cancellationToken);

    public Task<IReadOnlyList<ReportedWord>> GetMostReportedWordsAsync(
        string language, WordReportKind? kind, int limit, CancellationToken cancellationToken = default) =>
        db.ReadAsync<IReadOnlyList<ReportedWord>>(async s => await s.QueryAsync(
            "SELECT word, kind, COUNT(*), MIN(reported_at), MAX(reported_at) FROM word_reports " +
            "WHERE language = @l AND (@k < 0 OR kind = @k) GROUP BY word, kind ORDER BY COUNT(*) DESC, word, kind LIMIT @n",
            r => new ReportedWord(r.GetString(0), (WordReportKind)r.GetInt64(1), r.GetInt64(2), FromStored(r.GetInt64(3)), FromStored(r.GetInt64(4))),
            ("@l", language), ("@k", kind is { } only ? (long)only : -1L), ("@n", (long)limit)), cancellationToken);
}
