using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;

namespace Quillfray.Engine.Rendering;

/// <summary>What a <see cref="DrawCommand"/> draws; the host reads the details from <see cref="DrawCommand.Source"/>.</summary>
public enum DrawKind
{
    /// <summary>An <see cref="UI.Image"/>: shape or picture, fill, gradient, shadow, outline, bottom edge.</summary>
    Image,

    /// <summary>A <see cref="UI.Text"/>: its display text and runs, font size × <see cref="DrawCommand.Scale"/>.</summary>
    Text,

    /// <summary>A <see cref="UI.PolyLine"/>: the points <see cref="DrawCommand.PointStart"/>.. in <see cref="DrawList.Points"/>.</summary>
    PolyLine,

    /// <summary>One particle of an <see cref="Animation.ParticleEmitter"/> (shape from the emitter).</summary>
    Particle,

    /// <summary>From here on, clip drawing to the axis-aligned rectangle <see cref="DrawCommand.Center"/> ± <see cref="DrawCommand.Size"/>/2 (replaces any clip).</summary>
    ClipSet,

    /// <summary>From here on, draw without clipping.</summary>
    ClipClear,
}

/// <summary>
/// One thing to draw, in screen orientation: canvas units with (0, 0) at the top left and y pointing down, rotation
/// in degrees clockwise about <see cref="Center"/>. Colours are final (tint and canvas-group alpha applied);
/// decorations of the source (outline, shadow colours) are to be multiplied by <see cref="Alpha"/>.
/// </summary>
public struct DrawCommand
{
    /// <summary>What to draw.</summary>
    public DrawKind Kind;

    /// <summary>The component drawn (Image, Text, PolyLine or ParticleEmitter; the RectMask for clip commands).</summary>
    public Component Source;

    /// <summary>Centre of the rectangle, top-left canvas coordinates.</summary>
    public Vector2 Center;

    /// <summary>Size on the canvas (own size × accumulated scale).</summary>
    public Vector2 Size;

    /// <summary>Rotation in degrees, clockwise on screen.</summary>
    public float Rotation;

    /// <summary>Accumulated uniform scale: multiply font sizes, radii, outline widths and line thickness by it.</summary>
    public float Scale;

    /// <summary>The fill or text colour, final.</summary>
    public Color Color;

    /// <summary>Accumulated canvas-group alpha, for the source's decoration colours.</summary>
    public float Alpha;

    /// <summary>First point of a polyline in <see cref="DrawList.Points"/> (top-left canvas coordinates).</summary>
    public int PointStart;

    /// <summary>Number of points of a polyline.</summary>
    public int PointCount;

    /// <summary>The top-left corner of the unrotated rectangle.</summary>
    public readonly Vector2 TopLeft => Center - (Size / 2f);
}
