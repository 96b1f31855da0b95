using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Match;

namespace Quillfray.Game.UI;

/// <summary>
/// A small copy of the board as it was dealt (each tile at the place of its id), on which one word's path is shown:
/// its tiles amber, the first one ringed, joined by a line through their centres drawn under the letters.
/// </summary>
public sealed class MiniBoard : Behaviour
{
    private readonly List<(Image Face, Text Letter)> _tiles = [];
    private readonly List<int> _path = [];
    private PolyLine? _line;
    private GameObject? _faces;
    private GameObject? _letters;
    private int _size;

    /// <summary>The tile ids of the path shown now, first letter first.</summary>
    public IReadOnlyList<int> ShownPath => _path;

    /// <summary>Lays out the faces of <paramref name="faces"/> (by tile id) on a square grid.</summary>
    public void SetBoard(IReadOnlyDictionary<int, LetterTile> faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        _size = Math.Max(1, (int)Math.Round(Math.Sqrt(faces.Count)));
        var side = Math.Min(RectTransform.Size.X, RectTransform.Size.Y);
        var pitch = side / _size;
        _faces ??= Widgets.Filling(GameObject, "Faces");
        _line ??= BuildLine();
        _letters ??= Widgets.Filling(GameObject, "Letters");
        while (_tiles.Count < faces.Count)
        {
            var face = Widgets.Shape(Widgets.Placed(_faces, "Tile", Vector2.One, Vector2.Zero), MatchPalette.TileCream, ImageShape.RoundedRect, 6f);
            var letter = Widgets.Label(Widgets.Placed(_letters, "Letter", Vector2.One, Vector2.Zero), 10f, FontWeight.ExtraBold, MatchPalette.TileInk);
            _tiles.Add((face, letter));
        }

        _line.Thickness = pitch * 0.16f;
        for (var id = 0; id < _tiles.Count; id++)
        {
            var (face, letter) = _tiles[id];
            face.GameObject.SetActive(faces.ContainsKey(id));
            face.GameObject.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(pitch * 0.88f, pitch * 0.88f), Center(id, pitch));
            letter.GameObject.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(pitch, pitch), Center(id, pitch));
            letter.Value = faces.TryGetValue(id, out var tile) ? tile.MyLetter : string.Empty;
            letter.FontSize = pitch * (letter.Value.Length > 1 ? 0.36f : 0.5f);
        }

        ShowPath(string.Empty);
    }

    /// <summary>Shows the path of the tile-id list <paramref name="tileIds"/> ("5|6|2|"); an empty list shows none.</summary>
    public void ShowPath(string tileIds)
    {
        TileIdList.Parse(tileIds, _tiles.Count, _path);
        DrawPath();
    }

    /// <summary>Shows the path through the tiles of <paramref name="tileIds"/>, first letter first.</summary>
    public void ShowPath(IReadOnlyList<int> tileIds)
    {
        ArgumentNullException.ThrowIfNull(tileIds);
        _path.Clear();
        _path.AddRange(tileIds);
        DrawPath();
    }

    private void DrawPath()
    {
        var pitch = Math.Min(RectTransform.Size.X, RectTransform.Size.Y) / Math.Max(1, _size);
        for (var id = 0; id < _tiles.Count; id++)
        {
            var (face, letter) = _tiles[id];
            var on = _path.Contains(id);
            face.Color = on ? MatchPalette.SelectedAmber : MatchPalette.TileCream;
            face.OutlineColor = _path.Count > 0 && _path[0] == id ? Color.White : null;
            face.OutlineWidth = 3f;
            letter.Color = MatchPalette.TileInk; // ink reads better than white on the small amber tiles
        }

        _line!.ClearPoints();
        foreach (var id in _path)
        {
            _line.AddPoint(Center(id, pitch));
        }
    }

    private Vector2 Center(int id, float pitch)
    {
        var (column, row) = (id % _size, id / _size);
        return new Vector2((column - ((_size - 1) / 2f)) * pitch, (((_size - 1) / 2f) - row) * pitch);
    }

    private PolyLine BuildLine()
    {
        var line = Widgets.Filling(GameObject, "Path").AddComponent<PolyLine>();
        line.Color = MatchPalette.PathStroke.WithAlpha(0.55f);
        line.RoundJoins = true;
        line.RaycastTarget = false;
        return line;
    }

    /// <summary>Builds an empty small board filling <paramref name="area"/>.</summary>
    public static MiniBoard Build(GameObject area)
    {
        ArgumentNullException.ThrowIfNull(area);
        return area.AddComponent<MiniBoard>();
    }
}
