using System.Numerics;

namespace Quillfray.Engine.UI;

/// <summary>
/// A thick line through <see cref="Points"/> (own coordinates, relative to the pivot), for example the letter path
/// drawn between the selected tiles. Joins and ends are rounded when <see cref="RoundJoins"/> is set.
/// </summary>
public sealed class PolyLine : Graphic
{
    private readonly List<Vector2> _points = [];

    /// <summary>The points in order, in own coordinates.</summary>
    public IReadOnlyList<Vector2> Points => _points;

    /// <summary>Line thickness in own units.</summary>
    public float Thickness { get; set; } = 16f;

    /// <summary>Whether joins and ends are rounded.</summary>
    public bool RoundJoins { get; set; } = true;

    /// <summary>Appends a point.</summary>
    public void AddPoint(Vector2 point) => _points.Add(point);

    /// <summary>Removes the last point (nothing when empty).</summary>
    public void RemoveLastPoint()
    {
        if (_points.Count > 0)
        {
            _points.RemoveAt(_points.Count - 1);
        }
    }

    /// <summary>Moves the point at <paramref name="index"/>.</summary>
    public void SetPoint(int index, Vector2 point) => _points[index] = point;

    /// <summary>Removes every point.</summary>
    public void ClearPoints() => _points.Clear();
}
