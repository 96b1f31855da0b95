using Quillfray.Engine.Core;
using Quillfray.Engine.UI;

namespace Quillfray.Game.Match;

/// <summary>Draws the letter path as a thick rounded line joining the centres of the selected tiles, over the board.</summary>
public sealed class LetterPathView : Behaviour
{
    private int _drawnVersion = -1;

    /// <summary>The path to draw.</summary>
    public InputController? Path { get; set; }

    /// <summary>The line.</summary>
    public PolyLine? Line { get; set; }

    protected override void LateUpdate()
    {
        if (Path is null || Line is null)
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
        Line.ClearPoints();
        for (var i = 0; i < tiles.Count; i++)
        {
            Line.AddPoint(tiles[i].LocalPosition);
        }
    }

    /// <summary>Builds the line layer over <paramref name="board"/>, <paramref name="thickness"/> thick.</summary>
    internal static LetterPathView Build(GameObject board, InputController path, float thickness)
    {
        var layer = Widgets.Filling(board, "Path");
        var line = layer.AddComponent<PolyLine>();
        line.Color = MatchPalette.PathStroke;
        line.Thickness = thickness;
        line.RoundJoins = true;
        line.RaycastTarget = false;
        var view = layer.AddComponent<LetterPathView>();
        view.Path = path;
        view.Line = line;
        return view;
    }
}
