using System.Numerics;
using Quillfray.Engine.Services;

namespace Quillfray.Engine.UI;

/// <summary>The outline of an <see cref="Image"/>.</summary>
public enum ImageShape
{
    /// <summary>A plain rectangle.</summary>
    Rect,

    /// <summary>A rectangle with rounded corners of <see cref="Image.CornerRadius"/>.</summary>
    RoundedRect,

    /// <summary>An ellipse filling the rectangle (a circle when square).</summary>
    Circle,
}

/// <summary>How <see cref="Image.FillAmount"/> cuts the image.</summary>
public enum FillMethod
{
    /// <summary>Always whole.</summary>
    None,

    /// <summary>From the left edge to the right.</summary>
    Horizontal,

    /// <summary>From the bottom edge up.</summary>
    Vertical,

    /// <summary>Clockwise from the top, around the centre.</summary>
    Radial360,
}

/// <summary>
/// A filled shape or picture. With a <see cref="Texture"/> the picture is drawn tinted by <see cref="Graphic.Color"/>
/// and clipped to the <see cref="Shape"/> (a round avatar is a circle with a texture);
/// without one the shape is filled with the colour (a vertical gradient to <see cref="GradientBottom"/> when set).
/// Decorations drawn by the host: a drop shadow, an outline, and a darker bottom edge for candy pill buttons.
/// Images catch the pointer by default (<see cref="Graphic.RaycastTarget"/> is true).
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>Creates an image that catches the pointer.</summary>
    public Image() => RaycastTarget = true;

    /// <summary>The picture, or an invalid handle for a plain shape.</summary>
    public TextureHandle Texture { get; set; }

    /// <summary>The outline.</summary>
    public ImageShape Shape { get; set; } = ImageShape.Rect;

    /// <summary>Corner radius of <see cref="ImageShape.RoundedRect"/>, in the object's units.</summary>
    public float CornerRadius { get; set; } = 12f;

    /// <summary>How much of the image shows, 0 to 1 (clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>How <see cref="FillAmount"/> cuts the image.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>When set, the fill fades vertically from <see cref="Graphic.Color"/> at the top to this at the bottom.</summary>
    public Color? GradientBottom { get; set; }

    /// <summary>When set, a soft shadow of this colour is drawn under the shape, moved by <see cref="ShadowOffset"/>.</summary>
    public Color? ShadowColor { get; set; }

    /// <summary>Offset of the shadow (y up: negative goes down).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, -4f);

    /// <summary>When set, an outline of this colour and <see cref="OutlineWidth"/> is drawn along the edge.</summary>
    public Color? OutlineColor { get; set; }

    /// <summary>Width of the outline.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>Height of the darker bottom edge (0: none), drawn in <see cref="BottomEdgeColor"/> below the face.</summary>
    public float BottomEdgeHeight { get; set; }

    /// <summary>Colour of the bottom edge; when null the host darkens <see cref="Graphic.Color"/>.</summary>
    public Color? BottomEdgeColor { get; set; }

    /// <summary>Keeps the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}
