namespace Quillfray.Game.Match;

/// <summary>Adjacency and link directions on the grid (x = column, y = row, rows counted downwards).</summary>
public static class BoardGeometry
{
    /// <summary>True for the eight neighbours, diagonals included.</summary>
    public static bool AreAdjacent(int x1, int y1, int x2, int y2) => Math.Abs(x1 - x2) <= 1 && Math.Abs(y1 - y2) <= 1;

    /// <summary>The direction from the tile at (x, y) towards the tile at (towardsX, towardsY).</summary>
    public static PointDirection DirectionTowards(int x, int y, int towardsX, int towardsY)
    {
        var dx = Math.Sign(towardsX - x);
        var dy = Math.Sign(towardsY - y);
        return (dx, dy) switch
        {
            (-1, -1) => PointDirection.LeftUp,
            (-1, 0) => PointDirection.Left,
            (-1, 1) => PointDirection.LeftDown,
            (0, -1) => PointDirection.Up,
            (0, 1) => PointDirection.Down,
            (1, -1) => PointDirection.RightUp,
            (1, 0) => PointDirection.Right,
            (1, 1) => PointDirection.RightDown,
            _ => PointDirection.None,
        };
    }

    /// <summary>The place (column, row) a tile takes after a shuffle: mirrored across the top-right to bottom-left diagonal.</summary>
    public static (int Column, int Row) ShuffledPlace(int tileId, int size) =>
        (size - 1 - (tileId / size), size - 1 - (tileId % size));
}
