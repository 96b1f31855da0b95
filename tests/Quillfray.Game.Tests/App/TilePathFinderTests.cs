/*
 * Checks TilePathFinder against the board that MatchFixture loads, both as it was laid out and
 * after a shuffle. Each test passes the board's tiles and width to Read and then asks for a path,
 * which the finder writes into a buffer supplied by the caller while returning how many entries it
 * filled. A word that cannot be spelled gives length 0.
 */
using Quillfray.Game.App;
using Quillfray.Game.Match;
using Quillfray.Game.Tests.Match;

namespace Quillfray.Game.Tests.App;

public sealed class TilePathFinderTests
{
    [Theory]
    [InlineData("CATS", false)]
    [InlineData("QUIET", false)]
    [InlineData("DOG", false)]
    [InlineData("CATS", true)]
    [InlineData("QUIET", true)]
    [InlineData("TEN", true)]
    public void A_word_is_found_as_neighbouring_tiles_of_the_board_as_it_stands(string word, bool shuffled)
    {
        using var fixture = new MatchFixture();
        fixture.LoadBoard();
        if (shuffled)
        {
            // The shuffle has to come before Read, so that the finder works on the moved tiles.
            fixture.Board.DoShuffle();
        }

        var finder = new TilePathFinder();
        finder.Read(fixture.Board.Tiles, fixture.Board.XSize);
        var path = new LetterTile[64];

        var length = finder.Find(word, path);

        Assert.True(length > 0);
        Assert.Equal(word, string.Concat(path.Take(length).Select(tile => tile.MyLetter)));
        // As many distinct tiles as path entries means that no tile is used twice.
        Assert.Equal(length, path.Take(length).Distinct().Count());
        for (var i = 1; i < length; i++)
        {
            // A difference of at most 1 on both axes lets diagonal steps count as neighbours.
            Assert.True(Math.Abs(path[i].XCoord - path[i - 1].XCoord) <= 1 && Math.Abs(path[i].YCoord - path[i - 1].YCoord) <= 1);
        }
    }

    [Theory]
    [InlineData("CAST")] // the letters are there, not as neighbours
    [InlineData("ZOO")]
    [InlineData("")]
    public void A_word_the_board_cannot_spell_is_not_found(string word)
    {
        using var fixture = new MatchFixture();
        fixture.LoadBoard();
        var finder = new TilePathFinder();
        finder.Read(fixture.Board.Tiles, fixture.Board.XSize);

        Assert.Equal(0, finder.Find(word, new LetterTile[64]));
    }

    [Fact]
    public void A_path_that_spells_no_word_is_three_neighbours()
    {
        using var fixture = new MatchFixture();
        fixture.LoadBoard();
        var finder = new TilePathFinder();
        finder.Read(fixture.Board.Tiles, fixture.Board.XSize);
        var path = new LetterTile[64];

        Assert.Equal(3, finder.FindNonWord(WordsController.Instance, path));
        Assert.False(WordsController.Instance.CheckIfWordIsAMatch(path[0].MyLetter + path[1].MyLetter + path[2].MyLetter));
    }
}
