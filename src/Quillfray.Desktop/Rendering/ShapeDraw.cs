using System.Numerics;
using Raylib_cs;

namespace Quillfray.Desktop.Rendering;

internal enum ShapeGradient
{
    None = 0,
    TopToBottom = 1,
}

internal enum ShapeFill
{
    Whole = 0,
    Horizontal = 1,
    Vertical = 2,
    Radial = 3,
}

/// <summary>One shape for <see cref="ShapeShader"/>, in window pixels; colours are straight RGBA in 0..1.</summary>
internal struct ShapeDraw
{
    /// <summary>The quad the shader runs over: the shape plus room for its soft edge.</summary>
    public Rectangle Quad;

    /// <summary>Half the box's size; for a segment, its second end relative to the first.</summary>
    public Vector2 HalfSize;

    public Vector2 SegmentStart;
    public bool IsSegment;
    public float Radius;
    public float Softness;
    public Vector4 ColorA;
    public Vector4 ColorB;
    public ShapeGradient Gradient;
    public float OutlineWidth;
    public Vector4 OutlineColor;
    public Texture2D? Texture;
    public ShapeFill FillMode;
    public float FillAmount;

    /// <summary>Degrees clockwise on screen, about the quad's centre.</summary>
    public float Rotation;

    /// <summary>A box of <paramref name="bounds"/> with corner <paramref name="radius"/>, blurred over <paramref name="softness"/>.</summary>
    public static ShapeDraw Box(Rectangle bounds, float radius, Vector4 color, float softness = 1f)
    {
        var pad = softness + 1f;
        return new ShapeDraw
        {
            Quad = new Rectangle(bounds.X - pad, bounds.Y - pad, bounds.Width + (2 * pad), bounds.Height + (2 * pad)),
            HalfSize = new Vector2(bounds.Width, bounds.Height) / 2f,
            Radius = Math.Clamp(radius, 0f, MathF.Min(bounds.Width, bounds.Height) / 2f),
            Softness = softness,
            ColorA = color,
            ColorB = color,
        };
    }

    /// <summary>A segment from <paramref name="from"/> to <paramref name="to"/> with round caps.</summary>
    public static ShapeDraw Segment(Vector2 from, Vector2 to, float thickness, Vector4 color)
    {
        var radius = thickness / 2f;
        var pad = radius + 2f;
        var min = Vector2.Min(from, to) - new Vector2(pad);
        var max = Vector2.Max(from, to) + new Vector2(pad);
        return new ShapeDraw
        {
            Quad = new Rectangle(min, max - min),
            HalfSize = to - from,
            SegmentStart = from - min,
            IsSegment = true,
            Radius = radius,
            Softness = 1f,
            ColorA = color,
            ColorB = color,
        };
    }
}
