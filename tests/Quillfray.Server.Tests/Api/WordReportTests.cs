/*
 * Drives the reportWord call through a running test server and checks what is stored, what is
 * refused and how often one player may report. xUnit builds a new instance per test case, so a
 * fresh server with a budget of three reports per minute is started before it and disposed after
 * it. Accepted reports are checked by counting rows in word_reports, refused ones by the field or
 * error code in the answer.
 */
namespace Quillfray.Server.Tests.Api;

public sealed class WordReportTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(settings => settings.WordReportsPerMinute = 3);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_report_is_kept_once_per_player_in_the_lists_spelling()
    {
        var ann = await _server.LoginAsync("ann-phone");
        var bob = await _server.LoginAsync("bob-phone");

        Assert.Equal("ok", (await ann.OkAsync("reportWord", new { language = "EN_US", word = "cat", kind = "notaword" })).GetProperty("result").GetString());
        // The same report in other letters: together with "cat" above it must leave one row,
        // stored as CAT.
        await ann.OkAsync("reportWord", new { language = "EN_US", word = "CAT", kind = "notaword" });
        await bob.OkAsync("reportWord", new { language = "EN_US", word = "BRZT", kind = "missing" });

        Assert.Equal(1L, await _server.StoredValueAsync("SELECT COUNT(*) FROM word_reports WHERE word = 'CAT' AND kind = 0"));
        Assert.Equal(1L, await _server.StoredValueAsync("SELECT COUNT(*) FROM word_reports WHERE word = 'BRZT' AND kind = 1"));
    }

    /// <summary>
    /// The last two rows turn on the word list: CAT is listed, so it cannot be missing, and BRZT is
    /// not, so it cannot be reported as notaword.
    /// </summary>
    [Theory]
    [InlineData("XX", "CAT", "notaword", "language")]
    [InlineData("en_us", "CAT", "notaword", "language")]
    [InlineData("EN_US", "CAT", "wrong", "kind")]
    [InlineData("EN_US", "C4T", "missing", "word")]
    [InlineData("EN_US", "CA", "missing", "word")]
    [InlineData("EN_US", "CAT", "missing", "word")]
    [InlineData("EN_US", "BRZT", "notaword", "word")]
    public async Task A_report_that_names_no_word_to_review_is_refused(string language, string word, string kind, string field)
    {
        var ann = await _server.LoginAsync("ann-phone");

        TestServer.Invalid(await ann.CallAsync("reportWord", new { language, word, kind }), field);
    }

    [Fact]
    public async Task Reports_past_the_players_minute_are_refused_for_that_player_only()
    {
        var ann = await _server.LoginAsync("ann-phone");
        var bob = await _server.LoginAsync("bob-phone");
        foreach (var word in new[] { "CAT", "DOG", "SUN" })
        {
            await ann.OkAsync("reportWord", new { language = "EN_US", word, kind = "notaword" });
        }

        // Ann's three reports have spent the budget of 3, so the fourth fails until the server's
        // clock moves on a minute.
        TestServer.Error(await ann.CallAsync("reportWord", new { language = "EN_US", word = "HAT", kind = "notaword" }), 429);
        await bob.OkAsync("reportWord", new { language = "EN_US", word = "HAT", kind = "notaword" });
        _server.Clock.Advance(TimeSpan.FromMinutes(1));
        await ann.OkAsync("reportWord", new { language = "EN_US", word = "HAT", kind = "notaword" });
    }
}
