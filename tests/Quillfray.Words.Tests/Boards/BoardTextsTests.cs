/*
 * Checks the two JSON texts of BoardTexts: the grid of letter and value objects, and the array of
 * words. Round trips show that the writer and the reader agree, while hand-written inputs pin how
 * lenient the reader is and when it throws FormatException.
 */
namespace Quillfray.Words.Tests.Boards;

public sealed class BoardTextsTests
{
    [Fact]
    public void The_board_letters_text_reads_back_as_it_was_written()
    {
        // The two-letter faces and the quote in the last face make the round trip depend on JSON
        // escaping and on faces longer than one letter.
        string[] faces = ["QU", "A", "B", "C", "Ñ", "E", "F", "G", "H", "I", "J", "K", "L", "M", "N", "\"O"];
        var points = Enumerable.Range(1, 16).ToArray();

        var text = BoardTexts.BoardConf(faces, points);
        var read = BoardTexts.ParseBoardConf(text, 4);

        Assert.StartsWith("[[{\"letter\":\"QU\",\"value\":1},{\"letter\":\"A\",\"value\":2}", text, StringComparison.Ordinal);
        Assert.Equal(4, read.Size);
        Assert.Equal(faces, read.Faces);
        Assert.Equal(points, read.Points);
    }

    [Fact]
    public void Reads_as_the_client_does_numeric_strings_extra_tiles_and_other_members()
    {
        const string text = """
            [[{"letter":"A","value":"3"},{"letter":"B","value":2,"x":1},{"letter":"Z","value":9}],
             [{"value":4},{"letter":"","value":" 5"},{"letter":"Y"}]]
            """;

        var read = BoardTexts.ParseBoardConf(text);

        // Two rows make the size 2, so the third tile of each row, Z and Y, is dropped. A missing
        // letter reads as an empty face, and the text " 5" as 5.
        Assert.Equal(2, read.Size);
        Assert.Equal(["A", "B", "", ""], read.Faces);
        Assert.Equal([3, 2, 4, 5], read.Points);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("[[{\"letter\":\"A\",\"value\":1}],[{\"letter\":\"B\",\"value\":1}]]")]
    [InlineData("[[{\"letter\":\"A\",\"value\":\"x\"}]]")]
    [InlineData("[[{\"letter\":\"A\",\"value\":1.5}]]")]
    [InlineData("[[7]]")]
    public void Refuses_what_the_client_cannot_build_a_grid_from(string text)
    {
        Assert.Throws<FormatException>(() => BoardTexts.ParseBoardConf(text));
    }

    [Fact]
    public void Refuses_a_board_of_another_size_than_expected()
    {
        var text = BoardTexts.BoardConf(["A", "B", "C", "D"], [1, 1, 1, 1]);

        // Four faces make a valid two by two board, so only the expected size of 4 causes the
        // refusal.
        Assert.Throws<FormatException>(() => BoardTexts.ParseBoardConf(text, 4));
    }

    [Fact]
    public void The_word_list_text_is_a_json_array_read_back_with_the_clients_trimming()
    {
        var text = BoardTexts.WordsText(["CAT", "ÑANDU", "QUIT"]);

        Assert.Equal("[\"CAT\",\"ÑANDU\",\"QUIT\"]", text);
        Assert.Equal(["CAT", "ÑANDU", "QUIT"], BoardTexts.ParseWordsText(text));
        // Once the JSON escapes are decoded, the items still carry spaces, a tab, a carriage
        // return and quotes of both kinds, all trimmed from their ends.
        Assert.Equal(["CAT", "DOG"], BoardTexts.ParseWordsText("[\" 'CAT'\\t\", \"\\r\\\"DOG\\\" \"]"));
    }
}
