using System.Numerics;
using Quillfray.Engine.Core;

namespace Quillfray.Engine.UI;

/// <summary>
/// Layout of an object inside its parent's rectangle, y pointing up.
/// <list type="bullet">
/// <item>The anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>, fractions of the parent's rectangle) give a
/// reference area; the object's size is that area's size plus <see cref="SizeDelta"/> (equal anchors: the size is
/// <see cref="SizeDelta"/>).</item>
/// <item>The <see cref="Pivot"/> (a fraction of the object's own rectangle) sits at the point of the reference area
/// given by the same fraction, moved by <see cref="AnchoredPosition"/>.</item>
/// <item>Scale and rotation (degrees, counter-clockwise) apply around the pivot; the parent's transform applies on top.</item>
/// </list>
/// A root object's parent rectangle is the whole canvas, (0, 0) at the lower left to <see cref="EngineRuntime.CanvasSize"/>.
/// Defaults: anchors and pivot at the centre, size 100 × 100, scale 1.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the own rectangle that is placed, scaled and rotated around, as a fraction of it.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from its anchor reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchors' reference area.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Scale around the pivot.</summary>
    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Rotation around the pivot in degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    /// <summary>The object's size.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect();
            return (parent.Size * (AnchorMax - AnchorMin)) + SizeDelta;
        }

        set
        {
            var parent = ParentRect();
            SizeDelta = value - (parent.Size * (AnchorMax - AnchorMin));
        }
    }

    /// <summary>The own rectangle in own coordinates (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The pivot's position in the parent's coordinates (relative to the parent's pivot).</summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference(ParentRect()) + AnchoredPosition;
        set => AnchoredPosition = value - AnchorReference(ParentRect());
    }

    /// <summary>Sets anchors to fill the parent, with no margin.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets both anchors and the pivot to one point of the parent, with a fixed size and offset.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = position;
    }

    /// <summary>Own coordinates → parent coordinates.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale) *
        Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f)) *
        Matrix3x2.CreateTranslation(LocalPosition);

    /// <summary>Own coordinates → canvas coordinates (y up, origin at the canvas's lower left).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var local = LocalMatrix;
            var parent = GameObject.Parent;
            return parent is null ? local : local * parent.RectTransform.WorldMatrix;
        }
    }

    /// <summary>The axis-aligned bounds of the object's rectangle in canvas coordinates.</summary>
    public Rect WorldRect => Bounds(Rect, WorldMatrix);

    /// <summary>The pivot's position in canvas coordinates.</summary>
    public Vector2 WorldPosition => WorldMatrix.Translation;

    /// <summary>The centre of the object's rectangle in canvas coordinates.</summary>
    public Vector2 WorldCenter => Vector2.Transform(Rect.Center, WorldMatrix);

    /// <summary>True when the canvas point <paramref name="canvasPoint"/> lies on the object's (possibly rotated) rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 canvasPoint) =>
        Matrix3x2.Invert(WorldMatrix, out var inverse) && Rect.Contains(Vector2.Transform(canvasPoint, inverse));

    /// <summary>The bounds of <paramref name="rect"/> after <paramref name="matrix"/>.</summary>
    public static Rect Bounds(Rect rect, Matrix3x2 matrix)
    {
        var a = Vector2.Transform(rect.Min, matrix);
        var b = Vector2.Transform(rect.Max, matrix);
        var c = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), matrix);
        var d = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), matrix);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    private Vector2 AnchorReference(Rect parent)
    {
        var anchorMin = parent.Min + (parent.Size * AnchorMin);
        var anchorMax = parent.Min + (parent.Size * AnchorMax);
        return anchorMin + ((anchorMax - anchorMin) * Pivot);
    }

    private Rect ParentRect()
    {
        var parent = GameObject.Parent;
        if (parent is not null)
        {
            return parent.RectTransform.Rect;
        }

        var canvas = Runtime.CanvasSize;
        return new Rect(0f, 0f, canvas.X, canvas.Y);
    }
}
