/*
 * Checks how reports on words are accepted and counted: one per player, language, word and kind,
 * up to a limit per player, then summed into a list of the most reported words. ReportAsync sends
 * a report, at T0 unless told otherwise, and the tests compare the returned status and the summed
 * list.
 */
using Quillfray.Server.Storage;

namespace Quillfray.Server.Tests.Storage;

public abstract partial class StoreContractTests
{
    [StoreFact]
    public async Task A_players_report_on_a_word_counts_once_and_the_most_reported_come_first()
    {
        var ann = (await LoginAsync("device-ann")).UserId;
        var bob = (await LoginAsync("device-bob")).UserId;
        Assert.Equal(WordReportStatus.Added, await ReportAsync(ann, "EN_US", "QAT", WordReportKind.Missing));
        Assert.Equal(WordReportStatus.Repeated, await ReportAsync(ann, "EN_US", "QAT", WordReportKind.Missing));
        // Bob's report is two days later than Ann's, which gives QAT two players and sets First
        // and Latest apart.
        Assert.Equal(WordReportStatus.Added, await ReportAsync(bob, "EN_US", "QAT", WordReportKind.Missing, T0.AddDays(2)));
        // The same word under another kind is a new report and is counted apart from the missing
        // one.
        Assert.Equal(WordReportStatus.Added, await ReportAsync(ann, "EN_US", "QAT", WordReportKind.NotAWord));
        Assert.Equal(WordReportStatus.Added, await ReportAsync(bob, "EN_US", "ABS", WordReportKind.NotAWord));
        // The German report must not show up in the EN_US lists, where it would raise QAT to
        // three.
        Assert.Equal(WordReportStatus.Added, await ReportAsync(bob, "DE", "QAT", WordReportKind.Missing));

        var all = await Store.GetMostReportedWordsAsync("EN_US", null, 10);
        var missing = await Store.GetMostReportedWordsAsync("EN_US", WordReportKind.Missing, 10);
        var top = await Store.GetMostReportedWordsAsync("EN_US", null, 1);

        // More players come first; the two entries with one player each follow in order of the
        // word, ABS before QAT.
        Assert.Equal(
            [("QAT", WordReportKind.Missing, 2L), ("ABS", WordReportKind.NotAWord, 1L), ("QAT", WordReportKind.NotAWord, 1L)],
            all.Select(w => (w.Word, w.Kind, w.Players)));
        Assert.Equal((T0, T0.AddDays(2)), (missing.Single().First, missing.Single().Latest));
        Assert.Equal("QAT", Assert.Single(top).Word);
    }

    [StoreFact]
    public async Task A_player_past_the_bound_of_word_reports_is_refused()
    {
        var ann = (await LoginAsync("device-ann")).UserId;
        for (var i = 0; i < StoreLimits.WordReportsPerPlayer; i++)
        {
            Assert.Equal(WordReportStatus.Added, await ReportAsync(ann, "EN_US", "W" + i, WordReportKind.Missing));
        }

        Assert.Equal(WordReportStatus.TooMany, await ReportAsync(ann, "EN_US", "ONEMORE", WordReportKind.Missing));
        // The same word is accepted from Bob, so the limit belongs to the player and not to the
        // word.
        Assert.Equal(WordReportStatus.Added, await ReportAsync((await LoginAsync("device-bob")).UserId, "EN_US", "ONEMORE", WordReportKind.Missing));
    }

    private Task<WordReportStatus> ReportAsync(long userId, string language, string word, WordReportKind kind, DateTimeOffset? at = null) =>
        Store.AddWordReportAsync(new WordReport(userId, language, word, kind, at ?? T0));
}
