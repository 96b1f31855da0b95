using System.Numerics;

namespace Quillfray.Engine.UI;

/// <summary>An axis-aligned rectangle: lower-left corner (<see cref="X"/>, <see cref="Y"/>) and size, y pointing up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>Smallest x.</summary>
    public float XMin => X;

    /// <summary>Smallest y.</summary>
    public float YMin => Y;

    /// <summary>Largest x.</summary>
    public float XMax => X + Width;

    /// <summary>Largest y.</summary>
    public float YMax => Y + Height;

    /// <summary>The lower-left corner.</summary>
    public Vector2 Min => new(X, Y);

    /// <summary>The upper-right corner.</summary>
    public Vector2 Max => new(X + Width, Y + Height);

    /// <summary>The size.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>The centre.</summary>
    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    /// <summary>True when <paramref name="point"/> lies inside or on the edge.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>The rectangle spanned by two corners.</summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
