namespace Quillfray.Words;

/// <summary>Which tiles touch which: the eight neighbours of every tile as a bit mask over tile ids.</summary>
internal static class BoardGeometry
{
    private static readonly uint[][] s_neighbours = Enumerable.Range(0, Board.MaxSize + 1).Select(Compute).ToArray();

    /// <summary>For a board side, the mask of the tiles adjacent to each tile (index = tile id).</summary>
    public static uint[] Neighbours(int size) => s_neighbours[size];

    private static uint[] Compute(int size)
    {
        var masks = new uint[size * size];
        for (var row = 0; row < size; row++)
        {
            for (var column = 0; column < size; column++)
            {
                for (var dr = -1; dr <= 1; dr++)
                {
                    for (var dc = -1; dc <= 1; dc++)
                    {
                        var r = row + dr;
                        var c = column + dc;
                        if ((dr != 0 || dc != 0) && r >= 0 && r < size && c >= 0 && c < size)
                        {
                            masks[(row * size) + column] |= 1u << ((r * size) + c);
                        }
                    }
                }
            }
        }

        return masks;
    }
}
