namespace Quillfray.Game.Match;

/// <summary>Finds where a word lies on the board: a path of distinct adjacent tiles whose faces spell it.</summary>
public static class WordPathFinder
{
    /// <summary>
    /// The tile ids of one path that spells <paramref name="word"/> on the tiles as they stand now, first letter
    /// first; null when the word is not on the board.
    /// </summary>
    public static List<int>? Find(IReadOnlyDictionary<int, LetterTile> tiles, string word)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        ArgumentNullException.ThrowIfNull(word);
        var path = new List<LetterTile>();
        foreach (var start in tiles.Values)
        {
            if (Extend(tiles, word, 0, start, path))
            {
                return path.ConvertAll(tile => tile.TileId);
            }
        }

        return null;
    }

    private static bool Extend(IReadOnlyDictionary<int, LetterTile> tiles, string word, int at, LetterTile tile, List<LetterTile> path)
    {
        var face = tile.MyLetter;
        if (face.Length == 0 || path.Contains(tile) || string.CompareOrdinal(word, at, face, 0, face.Length) != 0 || at + face.Length > word.Length)
        {
            return false;
        }

        path.Add(tile);
        var next = at + face.Length;
        if (next == word.Length)
        {
            return true;
        }

        foreach (var neighbour in tiles.Values)
        {
            if (BoardGeometry.AreAdjacent(tile.XCoord, tile.YCoord, neighbour.XCoord, neighbour.YCoord)
                && Extend(tiles, word, next, neighbour, path))
            {
                return true;
            }
        }

        path.RemoveAt(path.Count - 1);
        return false;
    }
}
