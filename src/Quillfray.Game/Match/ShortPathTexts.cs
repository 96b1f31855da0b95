using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>
/// Keeps the text of every path of up to <see cref="MaxTiles"/> tiles on the board in a pool before play, so a short
/// start that begins no word is shown without making a string in the middle of the match. A shuffle keeps every
/// tile's neighbours, so the texts stay the board's.
/// </summary>
internal static class ShortPathTexts
{
    /// <summary>The longest path kept: 16 tiles give fewer than 16 × 8 × 7 texts of three.</summary>
    public const int MaxTiles = 3;

    private const int MaxCharacters = 64;

    /// <summary>Keeps the texts of <paramref name="tiles"/>' short paths in <paramref name="pool"/>.</summary>
    public static void Keep(IReadOnlyDictionary<int, LetterTile> tiles, TextPool pool)
    {
        Span<char> text = stackalloc char[MaxCharacters];
        var path = new LetterTile[MaxTiles];
        foreach (var tile in tiles.Values)
        {
            Extend(tiles, pool, tile, path, 0, text, 0);
        }
    }

    private static void Extend(IReadOnlyDictionary<int, LetterTile> tiles, TextPool pool, LetterTile tile, LetterTile[] path, int depth, Span<char> text, int length)
    {
        var face = tile.MyLetter;
        if (length + face.Length > text.Length)
        {
            return;
        }

        face.CopyTo(text[length..]);
        length += face.Length;
        pool.Keep(text[..length]);
        path[depth] = tile;
        if (depth + 1 == MaxTiles)
        {
            return;
        }

        foreach (var next in tiles.Values)
        {
            if (BoardGeometry.AreAdjacent(tile.XCoord, tile.YCoord, next.XCoord, next.YCoord) && Array.IndexOf(path, next, 0, depth + 1) < 0)
            {
                Extend(tiles, pool, next, path, depth + 1, text, length);
            }
        }
    }
}
