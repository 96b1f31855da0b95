using System.Globalization;

namespace Quillfray.Game.Match;

/// <summary>The tile-id list of a path: each id in decimal followed by "|", in path order ("3|7|12|").</summary>
public static class TileIdList
{
    /// <summary>
    /// The ids named by <paramref name="list"/>. Pieces that are not whole numbers from 0 to
    /// <paramref name="tileCount"/> − 1 are skipped, so a peer's bad list cannot reach a tile that does not exist.
    /// </summary>
    public static List<int> Parse(string? list, int tileCount)
    {
        var ids = new List<int>();
        if (string.IsNullOrEmpty(list))
        {
            return ids;
        }

        foreach (var piece in list.Split('|'))
        {
            if (int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id < tileCount)
            {
                ids.Add(id);
            }
        }

        return ids;
    }
}
