namespace Quillfray.Game.Match;

/// <summary>Adjacency and link directions on the grid (x = column, y = row, rows counted downwards).</summary>
public static class BoardGeometry
{
    /// <summary>True for the eight neighbours, diagonals included.</summary>
    public static bool AreAdjacent(int x1, int y1, int x2, int y2) => Math.Abs(x1 - x2) <= 1 && Math.Abs(y1 - y2) <= 1;

    /// <summary>The direction from the tile at (x, y) towards the tile at (towardsX, towardsY).</summary>
    public static POINT_DIRECTION DirectionTowards(int x, int y, int towardsX, int towardsY)
    {
        var dx = Math.Sign(towardsX - x);
        var dy = Math.Sign(towardsY - y);
        return (dx, dy) switch
        {
            (-1, -1) => POINT_DIRECTION.LEFTUP,
            (-1, 0) => POINT_DIRECTION.LEFT,
            (-1, 1) => POINT_DIRECTION.LEFTDOWN,
            (0, -1) => POINT_DIRECTION.UP,
            (0, 1) => POINT_DIRECTION.DOWN,
            (1, -1) => POINT_DIRECTION.RIGHTUP,
            (1, 0) => POINT_DIRECTION.RIGHT,
            (1, 1) => POINT_DIRECTION.RIGHTDOWN,
            _ => POINT_DIRECTION.NONE,
        };
    }

    /// <summary>The place (column, row) a tile takes after a shuffle: mirrored across the top-right to bottom-left diagonal.</summary>
    public static (int Column, int Row) ShuffledPlace(int tileId, int size) =>
        (size - 1 - (tileId / size), size - 1 - (tileId % size));
}
