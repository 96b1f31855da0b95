/*
 * Checks the parsers that turn a match's texts into data: board, word list, double-points ids and
 * tile id lists. The board and word list parsers are strict, returning false with an error for
 * malformed input. The modifier and id list readers are lenient: they drop the pieces they can't
 * use and return what is left, possibly nothing.
 */
using Quillfray.Game.Match;

namespace Quillfray.Game.Tests.Match;

public sealed class BoardTextTests
{
    /// <summary>
    /// The number of rows sets the size, and tiles are indexed row by row, so with two rows index 1
    /// ends the first row and index 3 is the last tile. In the second case index 3 is D, which
    /// shows that Z and Y in the third column were dropped before indexing. An empty or missing
    /// value gives null points, not zero.
    /// </summary>
    [Theory]
    [InlineData("""[[{"letter":"A","value":1},{"letter":"B","value":"3"}],[{"letter":"C","value":" 2 "},{"letter":"QU","value":10.0}]]""", 2, 3, "QU", 10)]
    [InlineData("""[[{"letter":"A","value":1},{"letter":"B","value":3},{"letter":"Z","value":9}],[{"letter":"C","value":2},{"letter":"D","value":4},{"letter":"Y","value":9}]]""", 2, 3, "D", 4)]
    [InlineData("""[[{"letter":"A","value":1,"extra":true},{"value":""}],[{"letter":"","value":2},{"letter":"D"}]]""", 2, null, "D", null)]
    public void Reads_value_as_number_or_numeric_string_and_only_the_first_N_tiles_of_a_row(
        string boardconf, int size, int? pointsOfTile1, string lastLetter, int? lastPoints)
    {
        Assert.True(BoardDescription.TryParse(boardconf, out var board, out var error), error);
        Assert.Equal(size, board!.Size);
        Assert.Equal(pointsOfTile1, board[1].Points);
        Assert.Equal(lastLetter, board[(size * size) - 1].Letter);
        Assert.Equal(lastPoints, board[(size * size) - 1].Points);
    }

    [Fact]
    public void An_absent_or_empty_letter_is_not_given()
    {
        // A missing letter and an empty one both come out as null, so callers have one case to
        // test for.
        Assert.True(BoardDescription.TryParse("""[[{"value":1}]]""", out var board, out _));
        Assert.Null(board![0].Letter);
        Assert.True(BoardDescription.TryParse("""[[{"letter":"","value":1}]]""", out board, out _));
        Assert.Null(board![0].Letter);
    }

    /// <summary>
    /// Each reason is a fragment of the error text, so rewording a message can break a case.
    /// Fractions decide by value: 10.0 is accepted above, 1.5 is refused here, and 99999999999 does
    /// not fit an int. A row shorter than the number of rows is refused, while a longer one is cut.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("{}", "array of rows")]
    [InlineData("[]", "0 rows")]
    [InlineData("""[[{"letter":"A","value":1},{"letter":"B","value":1}],[{"letter":"C","value":1}]]""", "row 1")]
    [InlineData("""[[{"letter":"A","value":1},5],[{"letter":"C","value":1},{"letter":"D","value":1}]]""", "not a JSON object")]
    [InlineData("""[[{"letter":7,"value":1}]]""", "\"letter\"")]
    [InlineData("""[[{"letter":"A","value":"three"}]]""", "\"value\"")]
    [InlineData("""[[{"letter":"A","value":1.5}]]""", "\"value\"")]
    [InlineData("""[[{"letter":"A","value":99999999999}]]""", "\"value\"")]
    [InlineData(null, "not JSON")]
    public void Malformed_board_text_is_refused_with_a_reason(string? boardconf, string reason)
    {
        Assert.False(BoardDescription.TryParse(boardconf, out var board, out var error));
        Assert.Null(board);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Word_list_items_are_trimmed_of_quotes_and_blanks()
    {
        // Quotes and blanks are stripped together in any order, including the \r and \t that JSON
        // decodes to control characters. Items with nothing left are dropped, so five entries give
        // three words.
        Assert.True(WordListText.TryParse("""["CAT", " \"DOG\"\r", "'QUIZ'\t", "", "  "]""", out var words, out _));
        Assert.Equal(["CAT", "DOG", "QUIZ"], words);
    }

    [Theory]
    [InlineData("CAT")]
    [InlineData("""{"CAT":1}""")]
    [InlineData("""["CAT", 3]""")]
    [InlineData(null)]
    public void Malformed_word_list_text_is_refused(string? words)
    {
        Assert.False(WordListText.TryParse(words, out var list, out var error));
        // Even on failure the list is empty rather than null.
        Assert.Empty(list);
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// In the last case 99 and -1 lie outside 0 to 15, the second 3 is a repeat and x is no number,
    /// which leaves 3 and 4 in their written order.
    /// </summary>
    [Theory]
    [InlineData("""{"X2":"11,2,7,0,15,4"}""", 16, new[] { 11, 2, 7, 0, 15, 4 })]
    [InlineData("{}", 16, new int[0])]
    [InlineData("", 16, new int[0])]
    [InlineData("garbage", 16, new int[0])]
    [InlineData("""{"X2":5}""", 16, new int[0])]
    [InlineData("""{"X2":"3,99,-1,3,x,4"}""", 16, new[] { 3, 4 })]
    public void Double_points_ids_are_read_and_bad_pieces_dropped(string text, int tiles, int[] expected) =>
        Assert.Equal(expected, BoardModifierText.ReadX2(text, tiles));

    [Fact]
    public void Tile_id_lists_name_existing_tiles_only()
    {
        // The leftover 99 shows that Parse clears the caller's list before filling it.
        var ids = new List<int> { 99 };
        TileIdList.Parse("3|7|12|", 16, ids);
        Assert.Equal([3, 7, 12], ids);
        TileIdList.Parse("", 16, ids);
        Assert.Empty(ids);
        // With 16 tiles the highest id is 15, so 16 is the first one refused; the empty piece
        // between the two bars is skipped as well.
        TileIdList.Parse("1|16|-2|a||5", 16, ids);
        Assert.Equal([1, 5], ids);
    }
}
