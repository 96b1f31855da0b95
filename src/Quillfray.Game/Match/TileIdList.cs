using System.Globalization;

namespace Quillfray.Game.Match;

/// <summary>The tile-id list of a path: each id in decimal followed by "|", in path order ("3|7|12|").</summary>
public static class TileIdList
{
    /// <summary>
    /// Fills <paramref name="ids"/> with the ids named by <paramref name="list"/>. Pieces that are not whole numbers from 0 to
    /// <paramref name="tileCount"/> − 1 are skipped, so a peer's bad list cannot reach a tile that does not exist.
    /// </summary>
    public static void Parse(string? list, int tileCount, List<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        ids.Clear();
        var rest = list.AsSpan();
        while (!rest.IsEmpty)
        {
            var bar = rest.IndexOf('|');
            var piece = bar < 0 ? rest : rest[..bar];
            rest = bar < 0 ? [] : rest[(bar + 1)..];
            if (int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id < tileCount)
            {
                ids.Add(id);
            }
        }
    }
}
