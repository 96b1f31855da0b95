/*
 * Tests the breakdown at two levels. The first tests call MatchBreakdown.Build with hand-made
 * finds and the simple Points rule, so groups, order and shares can be worked out by hand. The
 * others run a whole practice match to its result, open the words view and tap words in it.
 * Reporting is tested by putting ReportingServices in place of the current services, which holds
 * each report until the test answers it.
 */
using Quillfray.Engine.UI;
using Quillfray.Game.Match;
using Quillfray.Game.Tests.App;
using Quillfray.Game.UI;
using Quillfray.Words;

namespace Quillfray.Game.Tests.Match;

/// <summary>The after-match breakdown: groups, order, the best word and shares on a fixture match, and the view after a real one.</summary>
public sealed class MatchBreakdownTests
{
    /// <summary>
    /// Under the Points rule these are worth 3, 4, 13, 3, 3, 3, 3, 2 and 14, a board total of 48.
    /// </summary>
    private static readonly string[] _boardWords = ["CAT", "CATS", "QUIT", "DOG", "GOD", "TEN", "NET", "AT", "QUIET"];

    [Fact]
    public void Words_fall_into_their_groups_and_a_word_both_found_names_the_first_finder()
    {
        TimelineWord[] found =
        [
            new("CAT", WordOwner.Opponent, 3f, 5, "0|1|2|"),
            new("CAT", WordOwner.Player, 3.4f, 10, "0|1|2|"),   // the messages crossed: the opponent was first
            new("DOG", WordOwner.Player, 4f, 5, "8|9|10|"),
            new("GOD", WordOwner.Player, 6f, 5, "10|9|8|"),
            new("GOD", WordOwner.Opponent, 9f, 5, "10|9|8|"),    // the player was first
            new("DOG", WordOwner.Player, 12f, 5, "8|9|10|"),    // a repeat counts once, at its first time
            new("QUIT", WordOwner.Player, 14f, 24, "5|6|2|"),
            new("NET", WordOwner.Opponent, 20f, 3, "12|13|14|"),
        ];

        var breakdown = MatchBreakdown.Build(_boardWords, found, [], Points, playerScore: 44, opponentScore: 13);

        var both = breakdown[BreakdownGroup.Both];
        Assert.Equal(["CAT", "GOD"], both.Select(w => w.Word));
        Assert.Equal((WordOwner?)WordOwner.Opponent, both[0].FirstFinder);
        // The points come from the first find: the opponent's 5, not the player's later 10.
        Assert.Equal(5, both[0].Points);
        Assert.Equal((WordOwner?)WordOwner.Player, both[1].FirstFinder);
        // QUIT comes first because it is longer, and DOG appears once although it was found twice.
        Assert.Equal(["QUIT", "DOG"], breakdown[BreakdownGroup.OnlyPlayer].Select(w => w.Word));
        Assert.Equal("8|9|10|", breakdown[BreakdownGroup.OnlyPlayer][1].TileIds);
        Assert.Equal(["NET"], breakdown[BreakdownGroup.OnlyOpponent].Select(w => w.Word));

        // Longest first, then the higher-scoring, then alphabetical.
        Assert.Equal(["QUIET", "CATS", "TEN", "AT"], breakdown[BreakdownGroup.Nobody].Select(w => w.Word));
        Assert.All(breakdown[BreakdownGroup.Nobody], w => Assert.Null(w.FirstFinder));

        // The best word is taken from the whole board, found or not: QUIET has 14 points against
        // 13 for QUIT.
        Assert.Equal("QUIET", breakdown.BestPossibleWord);
        Assert.Equal(Points("QUIET"), breakdown.BestPossiblePoints);
        var total = _boardWords.Sum(Points);
        Assert.Equal(total, breakdown.BoardTotal);
        // Both shares are measured against the board total of 48, not against each other: 44 gives
        // 92 and 13 gives 27, so they need not add up to 100.
        Assert.Equal((int)Math.Round(100.0 * 44 / total), breakdown.PlayerShare);
        Assert.Equal((int)Math.Round(100.0 * 13 / total), breakdown.OpponentShare);
    }

    [Fact]
    public void An_empty_match_lists_every_word_as_found_by_nobody_and_shares_nothing()
    {
        var breakdown = MatchBreakdown.Build(_boardWords, [], [], Points, 0, 0);

        Assert.Equal(_boardWords.Length, breakdown[BreakdownGroup.Nobody].Count);
        Assert.Empty(breakdown[BreakdownGroup.Both]);
        Assert.Equal(0, breakdown.PlayerShare);
        // An empty board has a total of 0, so the share must be 0 even with 50 points, without a
        // division by zero.
        Assert.Equal(0, MatchBreakdown.Build([], [], [], Points, 50, 0).PlayerShare);
    }

    [Fact]
    public void Refused_words_are_listed_once_as_tried_and_add_nothing_to_the_board()
    {
        TimelineWord[] found = [new("DOG", WordOwner.Player, 4f, 5, "8|9|10|")];

        var breakdown = MatchBreakdown.Build(_boardWords, found, ["TAC", "QUAT", "TAC", "DOG"], Points, 5, 0);

        // The repeated TAC is listed once, and DOG is left out because it was found. QUAT leads as
        // the longer word.
        Assert.Equal(["QUAT", "TAC"], breakdown[BreakdownGroup.Tried].Select(w => w.Word));
        Assert.All(breakdown[BreakdownGroup.Tried], w => Assert.Equal((0, (WordOwner?)null), (w.Points, w.FirstFinder)));
        Assert.Equal(["DOG"], breakdown[BreakdownGroup.OnlyPlayer].Select(w => w.Word));
        Assert.Equal(_boardWords.Sum(Points), breakdown.BoardTotal);
    }

    [Fact]
    public void With_a_server_a_tapped_word_is_reported_once_and_a_failed_report_can_be_sent_again()
    {
        using var fixture = new PracticeFixture(matchTime: 30f);
        Assert.True(fixture.RunToResult(), "the result panel never showed");
        var tile = fixture.Practice.Match.Board.Tiles[0];
        List<LetterTile> path = [tile, tile, tile];
        // Three times the same tile gives letters that no real path could; the check below makes
        // sure that they are not a word by chance.
        var tried = tile.MyLetter + tile.MyLetter + tile.MyLetter;
        Assert.False(WordsController.Instance.CheckIfWordIsAMatch(tried));
        path.ForEach(fixture.Score.AddLetter);
        // Handing in the refused word puts it among the tried words, which the breakdown shows
        // later.
        fixture.Score.CheckWord(path);
        var services = new ReportingServices();
        // Set before the words view opens, since the offline services of a practice match offer no
        // reporting.
        MatchServices.Current = services;
        fixture.Practice.Screen.ButtonWords!.Click();
        var view = fixture.Practice.Screen.BreakdownView!;
        var listWord = view.Breakdown![BreakdownGroup.Nobody][0].Word;
        Assert.Contains(view.Breakdown[BreakdownGroup.Tried], w => w.Word == tried);

        view.Tap(listWord);
        Assert.True(view.ButtonReport!.GameObject.ActiveSelf);
        Assert.Equal("Not a word?", view.TxtReport!.Value);
        view.ButtonReport.Click();
        // The second click comes while the first report is still unanswered and must not send
        // another.
        view.ButtonReport.Click();
        Assert.False(view.ButtonReport.Interactable);
        services.Answer(kept: true);

        Assert.Equal("Thanks, sent for review", view.TxtReport.Value);
        Assert.Equal(MatchBreakdownView.WordReportState.Sent, view.ReportStateOf(listWord));

        view.Tap(tried);
        Assert.Equal("Suggest this word", view.TxtReport.Value);
        view.ButtonReport.Click();
        // A failed answer enables the button again, so the next click sends the same word a second
        // time.
        services.Answer(kept: false);
        Assert.Equal("Could not send, try again", view.TxtReport.Value);
        Assert.True(view.ButtonReport.Interactable);
        view.ButtonReport.Click();
        services.Answer(kept: true);

        // One report for the list word despite two clicks, and two for the tried word because the
        // first failed. The flag tells a word on the board's list from a suggested one.
        Assert.Equal([(BoardLanguage.EN_US, listWord, true), (BoardLanguage.EN_US, tried, false), (BoardLanguage.EN_US, tried, false)], services.Reports);
        Assert.Equal(MatchBreakdownView.WordReportState.Sent, view.ReportStateOf(tried));
    }

    [Fact]
    public void After_a_practice_match_the_words_view_lists_the_board_and_shows_a_tapped_word_on_the_small_board()
    {
        using var fixture = new PracticeFixture(matchTime: 30f);
        Assert.True(fixture.RunToResult(), "the result panel never showed");
        var screen = fixture.Practice.Screen;
        var timeline = fixture.Practice.Match.Timeline;
        // The timeline must hold one entry for each scored word of either side, and its last score
        // must match the final one.
        Assert.Equal(fixture.Score.PlayerWords.Count + fixture.Score.OpponentWords.Count, timeline.Words.Count);
        Assert.Equal(fixture.Score.PlayerScore, timeline.Scores[^1].Player);
        Assert.Equal(fixture.Score.OpponentScore, timeline.Scores[^1].Opponent);
        Assert.NotNull(timeline.NearEndAt);
        Assert.NotEmpty(timeline.Freezes); // the scripted player freezes the bot
        foreach (var word in timeline.Words.Where(word => word.Finder == WordOwner.Player)) // kept without a text of its own while it ran
        {
            var path = new List<int>();
            TileIdList.Parse(word.TileIds, 16, path);
            // A path may have fewer tiles than the word has letters, because a QU tile covers two,
            // but it may not repeat a tile.
            Assert.True(path.Count > 0 && path.Count <= word.Word.Length && path.Distinct().Count() == path.Count, word.Word + ": " + word.TileIds);
        }

        screen.ButtonWords!.Click();
        var view = screen.BreakdownView!;
        Assert.True(view.GameObject.ActiveSelf);
        var breakdown = view.Breakdown!;
        var listed = Enum.GetValues<BreakdownGroup>().Sum(group => breakdown[group].Count);
        // Board words fall into the found and nobody groups, and tried words come on top, so the
        // sum may exceed the board's count but not fall below it.
        Assert.True(listed >= fixture.Practice.Match.Board.Words.Count);
        var texts = new List<Text>();
        view.List!.Content!.GameObject.GetComponentsInChildren(texts);
        var header = texts.Single(text => text.Value.StartsWith("Only you (", StringComparison.Ordinal));
        Assert.Equal(header.Value, "Only you (" + breakdown[BreakdownGroup.OnlyPlayer].Count + ")");
        // A header without a laid-out width could hold the right text and still not be visible.
        Assert.True(header.RectTransform.Size.X > 100f, "header size " + header.RectTransform.Size);

        var mine = breakdown[BreakdownGroup.OnlyPlayer][0];
        view.Tap(mine.Word);
        Assert.Equal(mine, view.Selected);
        var ids = new List<int>();
        TileIdList.Parse(mine.TileIds, 16, ids);
        // For a word the player found, the small board shows the tiles recorded when it was
        // played.
        Assert.Equal(ids, view.SmallBoard!.ShownPath);

        // Nobody played this word, so there is no recorded trace to show, yet a path must still
        // appear.
        var nobody = breakdown[BreakdownGroup.Nobody][0];
        view.Tap(nobody.Word);
        Assert.Equal(nobody.Word.Length > 0, view.SmallBoard.ShownPath.Count > 0);
        Assert.True(view.Chart!.PlayerPoints.Count >= 2);

        Assert.False(view.ButtonReport!.GameObject.ActiveSelf); // practice has no server to report to
        view.ButtonBack!.Click();
        Assert.False(view.GameObject.ActiveSelf);
    }

    /// <summary>Offline services that can report words; each report waits until the test answers it.</summary>
    private sealed class ReportingServices : OfflineMatchServices
    {
        /// <summary>
        /// Answers are given in the order of the reports, oldest first.
        /// </summary>
        private readonly Queue<Action<bool>> _waiting = new();

        public List<(BoardLanguage Language, string Word, bool ListWord)> Reports { get; } = [];

        public override bool CanReportWords => true;

        public override void ReportWord(BoardLanguage language, string word, bool listWord, Action<bool> answered)
        {
            Reports.Add((language, word, listWord));
            _waiting.Enqueue(answered);
        }

        /// <summary>
        /// Dequeue throws when no report is waiting, so a click that sent nothing makes the test
        /// fail here.
        /// </summary>
        public void Answer(bool kept) => _waiting.Dequeue()(kept);
    }

    /// <summary>
    /// A stand-alone scoring rule, independent of tile values: one point a letter and 9 more for a
    /// word with Q, so QUIT is 4 + 9 = 13.
    /// </summary>
    private static int Points(string word) => word.Length + (word.Contains('Q', StringComparison.Ordinal) ? 9 : 0);
}
