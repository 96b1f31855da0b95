using System.Numerics;
using Raylib_cs;

namespace Quillfray.Desktop.Rendering;

/// <summary>How a box is painted; sizes in canvas units, colours straight RGBA in 0..1.</summary>
internal struct BoxStyle
{
    public Vector4 Color;

    /// <summary>The gradient's second colour (its first is <see cref="Color"/>).</summary>
    public Vector4 GradientColor;

    public ShapeGradient Gradient;
    public float CornerRadius;

    public Vector4 ShadowColor;
    public Vector2 ShadowOffset;
    public float ShadowBlur;

    public float OutlineWidth;
    public Vector4 OutlineColor;

    /// <summary>A darker band under the box that makes it look raised (candy buttons, tiles).</summary>
    public float BottomEdge;

    public Vector4 BottomEdgeColor;

    public Texture2D? Texture;
    public ShapeFill FillMode;
    public float FillAmount;

    public static BoxStyle Solid(Vector4 color, float cornerRadius = 0f) => new()
    {
        Color = color,
        GradientColor = color,
        CornerRadius = cornerRadius,
        FillAmount = 1f,
    };
}
