/*
 * Checks how board JSON becomes LetterTile objects with ids, coordinates, positions and letter
 * values. Each test loads a board through MatchFixture and then reads the tiles from the board, or
 * the value per letter from WordsController, which the same load fills. Loading a second time in
 * one match must replace the earlier state, and two of the tests depend on that.
 */
using System.Globalization;
using System.Text;
using Quillfray.Game.Core;
using Quillfray.Game.Match;

namespace Quillfray.Game.Tests.Match;

public sealed class BoardTests : IDisposable
{
    private readonly MatchFixture _match = new();

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// Builds the JSON of a square board whose letters run from A row by row and whose values are
    /// the column plus 1. Size 5 ends at Y; size 6 would run past Z into characters that are not
    /// letters.
    /// </summary>
    private static string Grid(int size)
    {
        var text = new StringBuilder("[");
        for (var row = 0; row < size; row++)
        {
            text.Append(row == 0 ? "[" : ",[");
            for (var column = 0; column < size; column++)
            {
                text.Append(CultureInfo.InvariantCulture, $"{(column == 0 ? "" : ",")}{{\"letter\":\"{(char)('A' + (row * size) + column)}\",\"value\":{column + 1}}}");
            }

            text.Append(']');
        }

        return text.Append(']').ToString();
    }

    [Fact]
    public void Tile_ids_run_row_by_row_and_tiles_sit_on_the_grid_inside_the_board_area()
    {
        // Recording has to start before the load, because BoardCreated is raised during it.
        var created = _match.Raised(GameEvent.BoardCreated);
        _match.LoadBoard();
        var board = _match.Board;

        Assert.Same(board.Tiles, Assert.Single(created).ObjValue);
        Assert.Equal(Enumerable.Range(0, 16), board.Tiles.Keys.Order());
        var tile5 = board.Tiles[5];
        // On a board four wide, 5 = 1 * 4 + 1 is row 1, column 1. QU is a single tile with a
        // single value.
        Assert.Equal((1, 1, "QU", 10), (tile5.XCoord, tile5.YCoord, tile5.MyLetter, tile5.MyLetterPoints));
        // Y grows upwards while rows count downwards, so the row offset is subtracted.
        Assert.Equal(new System.Numerics.Vector2(board.StartX + board.XOffset, board.StartY - board.YOffset), tile5.LocalPosition);
        Assert.Equal(120f, board.XOffset);
        var area = board.RectTransform.WorldRect;
        Assert.All(board.Tiles.Values, tile => Assert.True(area.Contains(tile.CanvasCenter)));
        Assert.True(board.GetTileCenter(0).Y > board.GetTileCenter(12).Y); // row 0 is the top row
    }

    [Fact]
    public void A_board_of_another_size_gets_new_tiles_and_the_old_ones_go()
    {
        _match.LoadBoard(board: Grid(5), words: """["ABC"]""");
        _match.Host.RunFrame();
        Assert.Equal(25, _match.Board.Tiles.Count);
        Assert.Equal("Y", _match.Board.Tiles[24].MyLetter);

        _match.LoadBoard(board: Grid(4), words: """["ABC"]""");
        _match.Host.RunFrame();
        Assert.Equal(16, _match.Board.Tiles.Count);
        var tiles = new List<LetterTile>();
        // Searches the hierarchy itself, inactive children included, so old tiles that were merely
        // hidden would show up as 25 + 16 = 41.
        _match.Board.GameObject.GetComponentsInChildren(tiles, includeInactive: true);
        Assert.Equal(16, tiles.Count);
    }

    [Fact]
    public void The_letter_values_keep_the_lower_id_of_two_equal_faces()
    {
        _match.LoadBoard();
        Assert.Equal(1, WordsController.Instance.LetterValues["T"]); // tiles 2 and 14 are both T with 1; E twice with 1
        // The pattern matches a value written as a number. Tile 2 has its 1 as text and is left
        // alone, so only tile 14 becomes 7 and the two T tiles now disagree.
        _match.LoadBoard(board: MatchFixture.BoardText.Replace("{\"letter\":\"T\",\"value\":1}", "{\"letter\":\"T\",\"value\":7}", StringComparison.Ordinal));
        Assert.Equal(1, WordsController.Instance.LetterValues["T"]); // tile 2 ("1" as text) comes before tile 14
        Assert.Equal(7, _match.Board.Tiles[14].MyLetterPoints);
    }
}
