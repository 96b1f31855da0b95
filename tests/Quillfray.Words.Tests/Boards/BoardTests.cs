/*
 * Checks how Board.Parse turns text into faces: slashes separate the rows, and a row is either
 * plain letters or comma-separated faces. The tests cover texts that are read, texts that are
 * refused and the order of the tiles.
 */
namespace Quillfray.Words.Tests.Boards;

public sealed class BoardTests
{
    [Theory]
    [InlineData("CATS/DOGE/RXYZ/QUIT", "C A T S D O G E R X Y Z Q U I T")]
    [InlineData("qu,a,b,c/d,e,f,g/h,i,j,k/l,m,n,o", "QU A B C D E F G H I J K L M N O")]
    [InlineData(" QU , A ,B,C/D,E,F,G/H,I,J,K/L,M,N,O", "QU A B C D E F G H I J K L M N O")]
    [InlineData("ABCDE/FGHIJ/KLMNO/PQRST/UVWXY", "A B C D E F G H I J K L M N O P Q R S T U V W X Y")]
    [InlineData("ÑAND/UESO/RTAS/LOSE", "Ñ A N D U E S O R T A S L O S E")]
    public void Reads_rows_of_letters_or_of_comma_separated_faces(string text, string faces)
    {
        var board = Board.Parse(text);

        Assert.Equal(faces.Split(' '), board.Faces);
        // The text from ToString must parse back to the same faces, QU included; its exact form is
        // left open.
        Assert.Equal(board.Faces, Board.Parse(board.ToString()).Faces);
    }

    /// <summary>
    /// In order: no text, a short row, three rows of four, four rows of three, an empty face, six
    /// by six, and a five-letter face.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("CATS/DOG")]
    [InlineData("CATS/DOGS/ABCD")]
    [InlineData("CAT/DOG/ABC/EFG")]
    [InlineData("C,,T,S/D,O,G,S/A,B,C,D/E,F,G,H")]
    [InlineData("ABCDEF/ABCDEF/ABCDEF/ABCDEF/ABCDEF/ABCDEF")]
    [InlineData("QUITE,A,B,C/D,E,F,G/H,I,J,K/L,M,N,O")]
    public void Refuses_what_is_not_a_square_board(string text)
    {
        var error = Assert.Throws<FormatException>(() => Board.Parse(text));

        Assert.StartsWith("Malformed board", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Tile_ids_run_row_by_row()
    {
        var board = Board.Parse("ABCD/EFGH/IJKL/MNOP");

        // On a board of size 4, [1, 1] is tile 1 * 4 + 1 = 5.
        Assert.Equal("F", board[1, 1]);
        Assert.Equal("F", board.Faces[5]);
        Assert.Equal(4, board.Size);
    }
}
