namespace Quillfray.Game.Match;

/// <summary>
/// Finds the best path on the board for letters typed on a keyboard: of every path of distinct adjacent tiles whose
/// faces spell the typed letters, the one whose tiles' present points add up to most (doubled tiles count double);
/// among equals, one that passes the power tile while it is counting words; among those, the first in reading order.
/// A "QU" face takes "QU" or a "Q" alone (one not followed by "U"). Searching allocates nothing once the buffers are
/// grown for the board.
/// </summary>
public sealed class TypedPathFinder
{
    private readonly List<LetterTile> _trail = new(16);
    private readonly List<LetterTile> _best = new(16);
    private readonly List<LetterTile> _tiles = new(16);
    private int _bestPoints;
    private bool _bestPassesPower;
    private bool _found;
    private int _powerTileId;

    /// <summary>The path found by the last successful <see cref="Find"/>, first letter first.</summary>
    public IReadOnlyList<LetterTile> Best => _best;

    /// <summary>
    /// Searches <paramref name="tiles"/> for <paramref name="typed"/> (upper case); true when some path spells it, which
    /// <see cref="Best"/> then holds. <paramref name="powerTileId"/> is the id of the power tile while it counts words,
    /// else -1.
    /// </summary>
    public bool Find(IReadOnlyDictionary<int, LetterTile> tiles, ReadOnlySpan<char> typed, int powerTileId = -1)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        _best.Clear();
        _trail.Clear();
        _found = false;
        _bestPoints = int.MinValue;
        _bestPassesPower = false;
        _powerTileId = powerTileId;
        if (typed.IsEmpty)
        {
            return false;
        }

        FillTiles(tiles);
        for (var i = 0; i < _tiles.Count; i++)
        {
            Extend(_tiles[i], typed, 0, 0, false);
        }

        return _found;
    }

    /// <summary>How many typed characters <paramref name="face"/> takes at <paramref name="at"/>; 0 when it does not match there.</summary>
    public static int Matches(string face, ReadOnlySpan<char> typed, int at)
    {
        ArgumentNullException.ThrowIfNull(face);
        var rest = typed[at..];
        if (face.Length == 0 || rest.IsEmpty)
        {
            return 0;
        }

        if (rest.StartsWith(face, StringComparison.Ordinal))
        {
            return face.Length;
        }

        var qAlone = face == "QU" && rest[0] == 'Q' && (rest.Length == 1 || rest[1] != 'U');
        return qAlone ? 1 : 0;
    }

    /// <summary>The tiles in reading order (row by row), so that equal paths are found in a fixed order.</summary>
    private void FillTiles(IReadOnlyDictionary<int, LetterTile> tiles)
    {
        _tiles.Clear();
        for (var id = 0; id < tiles.Count; id++) // by id: enumerating the interface would allocate
        {
            if (tiles.TryGetValue(id, out var tile))
            {
                _tiles.Add(tile);
            }
        }

        _tiles.Sort(static (a, b) => ((a.YCoord * 64) + a.XCoord).CompareTo((b.YCoord * 64) + b.XCoord));
    }

    private void Extend(LetterTile tile, ReadOnlySpan<char> typed, int at, int points, bool passesPower)
    {
        if (_trail.Contains(tile))
        {
            return;
        }

        var taken = Matches(tile.MyLetter, typed, at);
        if (taken == 0)
        {
            return;
        }

        _trail.Add(tile);
        points += tile.MyLetterPoints;
        passesPower |= tile.TileId == _powerTileId;
        var next = at + taken;
        if (next == typed.Length)
        {
            Consider(points, passesPower);
        }
        else
        {
            for (var i = 0; i < _tiles.Count; i++)
            {
                var neighbour = _tiles[i];
                if (BoardGeometry.AreAdjacent(tile.XCoord, tile.YCoord, neighbour.XCoord, neighbour.YCoord))
                {
                    Extend(neighbour, typed, next, points, passesPower);
                }
            }
        }

        _trail.RemoveAt(_trail.Count - 1);
    }

    private void Consider(int points, bool passesPower)
    {
        var better = !_found || points > _bestPoints || (points == _bestPoints && passesPower && !_bestPassesPower);
        if (!better)
        {
            return;
        }

        _found = true;
        _bestPoints = points;
        _bestPassesPower = passesPower;
        _best.Clear();
        _best.AddRange(_trail);
    }
}
