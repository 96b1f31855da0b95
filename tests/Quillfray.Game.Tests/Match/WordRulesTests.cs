/*
 * Pins down the word and grid rules of a match with literal values, so no board or host is set up.
 * Points, adjacency, link directions and the shuffle are checked as plain static calls. The last
 * two tests instead take one WordsController through two Initialize calls, because what a new word
 * list clears is part of the rule.
 */
using Quillfray.Game.Match;
using Quillfray.Words;

namespace Quillfray.Game.Tests.Match;

public sealed class WordRulesTests
{
    /// <summary>
    /// X has no entry, and the AXA case relies on that: a face without a value adds nothing instead
    /// of failing.
    /// </summary>
    private static readonly Dictionary<string, int> Values = new()
    {
        ["QU"] = 10, ["I"] = 1, ["T"] = 1, ["E"] = 1, ["L·L"] = 8, ["A"] = 1, ["C"] = 3,
    };

    /// <summary>
    /// The faces are summed first and the multiplier applied to the sum: QUIT is QU 10 + I 1 + T 1
    /// = 12, and CAT is (3 + 1 + 1) × 2 = 10. QU and L·L score as one face, so AL·LA is 1 + 8 + 1 =
    /// 10.
    /// </summary>
    [Theory]
    [InlineData("QUIT", 1, 12)]
    [InlineData("QUIET", 1, 13)]
    [InlineData("CAT", 2, 10)]
    [InlineData("AL·LA", 1, 10)]
    [InlineData("AXA", 1, 2)]
    public void Word_points_count_each_face_once(string word, int multiplier, int expected) =>
        Assert.Equal(expected, WordPoints.Of(word, Values, multiplier));

    [Theory]
    [InlineData(1, 1, 2, 2, true)]
    [InlineData(1, 1, 0, 0, true)]
    [InlineData(1, 1, 1, 2, true)]
    [InlineData(0, 0, 2, 0, false)]
    [InlineData(0, 0, 0, 2, false)]
    public void Adjacency_includes_the_diagonals(int x1, int y1, int x2, int y2, bool adjacent) =>
        Assert.Equal(adjacent, BoardGeometry.AreAdjacent(x1, y1, x2, y2));

    /// <summary>
    /// Y grows downwards, so a previous tile at (1, 0) seen from (1, 1) lies Up.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 0, PointDirection.LeftUp)]
    [InlineData(1, 1, 0, 1, PointDirection.Left)]
    [InlineData(1, 1, 0, 2, PointDirection.LeftDown)]
    [InlineData(1, 1, 1, 0, PointDirection.Up)]
    [InlineData(1, 1, 1, 2, PointDirection.Down)]
    [InlineData(1, 1, 2, 0, PointDirection.RightUp)]
    [InlineData(1, 1, 2, 1, PointDirection.Right)]
    [InlineData(1, 1, 2, 2, PointDirection.RightDown)]
    public void The_link_points_from_the_new_tile_to_the_previous_top(int x, int y, int px, int py, PointDirection expected) =>
        Assert.Equal(expected, BoardGeometry.DirectionTowards(x, y, px, py));

    /// <summary>
    /// With ids counted along the rows of a 4-wide grid, the new column is 3 - id / 4 and the new
    /// row 3 - id % 4. Id 6 goes to (3 - 1, 3 - 2) = (2, 1), while ids 3 and 12 lie on the mirror
    /// line and stay put.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3)]
    [InlineData(15, 0, 0)]
    [InlineData(1, 3, 2)]
    [InlineData(3, 3, 0)]
    [InlineData(6, 2, 1)]
    [InlineData(9, 1, 2)]
    [InlineData(12, 0, 3)]
    public void Shuffle_mirrors_the_grid_across_the_anti_diagonal(int id, int column, int row) =>
        Assert.Equal((column, row), BoardGeometry.ShuffledPlace(id, 4));

    [Fact]
    public void Word_keeper_splits_short_and_long_words_and_keeps_the_first_letter_value()
    {
        var words = new WordsController();
        words.Initialize(["CAT", "QUIT", "AT", "quit"]);
        words.AddLetterValue("A", 1);
        words.AddLetterValue("A", 5);

        Assert.Equal(["CAT", "AT"], words.ListShortWords);
        Assert.Equal(["QUIT", "quit"], words.ListLongWords);
        Assert.True(words.CheckIfWordIsAMatch("QUIT"));
        Assert.False(words.CheckIfWordIsAMatch("Quit"));
        Assert.True(words.CheckIfWordIsAMatch("QUITE".AsSpan(0, 4)));
        Assert.False(words.CheckIfWordIsAMatch("QUITE".AsSpan()));
        Assert.Equal(1, words.LetterValues["A"]);

        // A second Initialize replaces the words and drops the letter values too, so values must
        // be added again after it.
        words.Initialize(["DOG"]);
        Assert.Empty(words.LetterValues);
        Assert.False(words.CheckIfWordIsAMatch("CAT"));
        Assert.False(words.CheckIfWordIsAMatch("CAT".AsSpan()));
    }

    [Fact]
    public void Vulgar_words_of_the_board_language_count_but_the_bot_never_draws_them()
    {
        var words = new WordsController();
        words.Initialize(["CAT", "FUCK", "TIT", "QUIT"], BoardLanguage.EN_US);

        Assert.True(words.CheckIfWordIsAMatch("FUCK"));
        Assert.True(words.IsVulgar("FUCK"));
        Assert.Equal(["CAT", "TIT"], words.ListShortWords); // TIT is a bird
        Assert.Equal(["QUIT"], words.ListLongWords);

        words.Initialize(["FUCK"]);
        Assert.False(words.IsVulgar("FUCK")); // a board of no known language marks nothing
    }
}
