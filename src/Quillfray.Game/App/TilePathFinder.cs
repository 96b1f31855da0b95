using Quillfray.Game.Match;

namespace Quillfray.Game.App;

/// <summary>
/// Finds where a word lies on the board as it stands now (after a shuffle too): a path of distinct neighbouring
/// tiles whose faces, in order, spell the word. Works on buffers made once, so a search allocates nothing.
/// </summary>
internal sealed class TilePathFinder
{
    private LetterTile?[] _grid = [];
    private int _size;

    /// <summary>Reads the tiles' present places from <paramref name="tiles"/> (tile id 0 to N × N − 1 → tile) of an N × N board.</summary>
    public void Read(IReadOnlyDictionary<int, LetterTile> tiles, int size)
    {
        _size = size;
        if (_grid.Length != size * size)
        {
            _grid = new LetterTile?[size * size];
        }

        Array.Clear(_grid);
        for (var id = 0; id < size * size; id++) // by id: a foreach over the interface would box its enumerator
        {
            if (tiles.TryGetValue(id, out var tile) && tile.XCoord >= 0 && tile.XCoord < size && tile.YCoord >= 0 && tile.YCoord < size)
            {
                _grid[(tile.YCoord * size) + tile.XCoord] = tile;
            }
        }
    }

    /// <summary>Fills <paramref name="path"/> with the tiles of <paramref name="word"/> and returns their number; 0 when the word is not on the board.</summary>
    public int Find(string word, LetterTile[] path)
    {
        if (string.IsNullOrEmpty(word) || path.Length < _grid.Length)
        {
            return 0;
        }

        for (var cell = 0; cell < _grid.Length; cell++)
        {
            var length = Extend(word, 0, cell, 0, 0UL, path);
            if (length > 0)
            {
                return length;
            }
        }

        return 0;
    }

    /// <summary>Fills <paramref name="path"/> with three neighbouring tiles that spell no word of <paramref name="words"/>; returns 3, or 0 when every such path is a word.</summary>
    public int FindNonWord(WordsController words, LetterTile[] path)
    {
        Span<char> spelt = stackalloc char[64];
        for (var a = 0; a < _grid.Length; a++)
        {
            for (var b = 0; b < _grid.Length; b++)
            {
                for (var c = 0; c < _grid.Length; c++)
                {
                    if (a == c || !Adjacent(a, b) || !Adjacent(b, c) || _grid[a] is not { } first || _grid[b] is not { } second || _grid[c] is not { } third)
                    {
                        continue;
                    }

                    var length = first.MyLetter.Length + second.MyLetter.Length + third.MyLetter.Length;
                    if (length > spelt.Length)
                    {
                        continue;
                    }

                    first.MyLetter.CopyTo(spelt);
                    second.MyLetter.CopyTo(spelt[first.MyLetter.Length..]);
                    third.MyLetter.CopyTo(spelt[(length - third.MyLetter.Length)..]);
                    if (!words.CheckIfWordIsAMatch(spelt[..length]))
                    {
                        (path[0], path[1], path[2]) = (first, second, third);
                        return 3;
                    }
                }
            }
        }

        return 0;
    }

    private int Extend(string word, int position, int cell, int depth, ulong used, LetterTile[] path)
    {
        var tile = _grid[cell];
        var face = tile?.MyLetter;
        if (tile is null || string.IsNullOrEmpty(face) || (used & (1UL << cell)) != 0
            || !word.AsSpan(position).StartsWith(face, StringComparison.Ordinal))
        {
            return 0;
        }

        path[depth] = tile;
        var next = position + face.Length;
        if (next == word.Length)
        {
            return depth + 1;
        }

        used |= 1UL << cell;
        for (var neighbour = 0; neighbour < _grid.Length; neighbour++)
        {
            if (Adjacent(cell, neighbour))
            {
                var length = Extend(word, next, neighbour, depth + 1, used, path);
                if (length > 0)
                {
                    return length;
                }
            }
        }

        return 0;
    }

    private bool Adjacent(int a, int b) =>
        a != b && Math.Abs((a % _size) - (b % _size)) <= 1 && Math.Abs((a / _size) - (b / _size)) <= 1;
}
