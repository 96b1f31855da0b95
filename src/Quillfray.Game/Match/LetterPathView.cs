using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;

namespace Quillfray.Game.Match;

/// <summary>
/// Draws the letter path over the board as thick rounded links, one between each pair of tiles that follow each other
/// in the path. A link spans the gap between the two tiles and stops short of their letters, so it never hides a face;
/// at a doubled tile it stops at the tile's edge when it heads for the "×2" badge in the tile's upper-left corner, and
/// it never reaches into the lower-right corner, where the tile's points stand.
/// </summary>
public sealed class LetterPathView : Behaviour
{
    /// <summary>Half the length of a link, as a share of the distance between the two tile centres.</summary>
    public const float LinkHalfShare = 0.14f; // with its round cap, the link ends clear of even a wide letter

    /// <summary>Half the length of a link's end that stops at a doubled tile's edge, as the same share.</summary>
    public const float BadgeClearShare = 0.06f;

    /// <summary>
    /// Half the length of a link's end that heads for a tile's points, as the same share: negative, it stops short of
    /// the gap's middle, so neither it nor its round cap reaches the points even on a pressed (grown) tile.
    /// </summary>
    public const float PointsClearShare = -0.06f;

    private readonly List<PolyLine> _links = [];
    private int _drawnVersion = -1;
    private float _thickness = 20f;

    /// <summary>The path to draw.</summary>
    public InputController? Path { get; set; }

    /// <summary>Links shown now.</summary>
    public int VisibleLinks { get; private set; }

    protected override void LateUpdate()
    {
        if (Path is null)
        {
            return;
        }

        var tiles = Path.Path;
        var moving = false;
        for (var i = 0; i < tiles.Count; i++)
        {
            moving |= tiles[i].IsMoving;
        }

        if (!moving && _drawnVersion == Path.PathVersion)
        {
            return;
        }

        _drawnVersion = Path.PathVersion;
        VisibleLinks = Math.Max(0, tiles.Count - 1);
        for (var i = 0; i < VisibleLinks; i++)
        {
            DrawLink(Link(i), tiles[i], tiles[i + 1]);
        }

        for (var i = VisibleLinks; i < _links.Count; i++)
        {
            _links[i].ClearPoints();
        }
    }

    private static void DrawLink(PolyLine link, LetterTile fromTile, LetterTile toTile)
    {
        var from = fromTile.LocalPosition;
        var to = toTile.LocalPosition;
        var middle = (from + to) / 2f;
        var step = to - from;
        link.ClearPoints();
        link.AddPoint(middle - (step * EndShare(fromTile, step)));
        link.AddPoint(middle + (step * EndShare(toTile, -step)));
    }

    /// <summary>How far the link reaches into <paramref name="tile"/>, which it leaves in direction <paramref name="away"/> (y up).</summary>
    private static float EndShare(LetterTile tile, Vector2 away)
    {
        if (away.X > 0f && away.Y < 0f)
        {
            return PointsClearShare;
        }

        return tile.FX is { IsDoubled: true } && away.X <= 0f && away.Y > 0f ? BadgeClearShare : LinkHalfShare;
    }

    private PolyLine Link(int index)
    {
        while (_links.Count <= index)
        {
            var line = Widgets.Filling(GameObject, "Link").AddComponent<PolyLine>();
            line.Color = MatchPalette.PathStroke;
            line.Thickness = _thickness;
            line.RoundJoins = true;
            line.RaycastTarget = false;
            _links.Add(line);
        }

        return _links[index];
    }

    /// <summary>Builds the link layer over <paramref name="board"/>, links <paramref name="thickness"/> thick.</summary>
    internal static LetterPathView Build(GameObject board, InputController path, float thickness)
    {
        var layer = Widgets.Filling(board, "Path");
        var view = layer.AddComponent<LetterPathView>();
        view.Path = path;
        view._thickness = thickness;
        return view;
    }
}
