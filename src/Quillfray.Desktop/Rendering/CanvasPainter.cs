using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// Paints in canvas units: every call is mapped through the viewport into window pixels, so shapes and text are
/// drawn at the window's own resolution (no stretched bitmap). The parts outside the canvas are covered by bars.
/// </summary>
internal sealed class CanvasPainter(ShapeShader shapes, TextPainter text)
{
    private static readonly Color _barColor = new(8, 7, 24, 255);

    private CanvasViewport _viewport;

    public CanvasViewport Viewport => _viewport;

    public void Begin(CanvasViewport viewport)
    {
        _viewport = viewport;
        text.Fonts.SetScale(viewport.Scale);
        Raylib.ClearBackground(_barColor);
        ScissorCanvas();
    }

    public static void End() => Raylib.EndScissorMode();

    /// <summary>From here on draws only inside the canvas rectangle of <paramref name="center"/> and <paramref name="size"/> (top-left origin), a mask's window.</summary>
    public void Clip(Vector2 center, Vector2 size)
    {
        var canvasMin = _viewport.Offset;
        var canvasMax = canvasMin + (_viewport.CanvasSize * _viewport.Scale);
        var min = Vector2.Clamp(_viewport.ToWindow(center - (size / 2f)), canvasMin, canvasMax);
        var max = Vector2.Clamp(_viewport.ToWindow(center + (size / 2f)), min, canvasMax);
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)MathF.Floor(min.X), (int)MathF.Floor(min.Y), (int)MathF.Ceiling(max.X - min.X), (int)MathF.Ceiling(max.Y - min.Y));
    }

    /// <summary>Draws on the whole canvas again.</summary>
    public void Unclip()
    {
        Raylib.EndScissorMode();
        ScissorCanvas();
    }

    /// <summary>Nothing is drawn over the bars beside the canvas.</summary>
    private void ScissorCanvas()
    {
        var origin = _viewport.Offset;
        var size = _viewport.CanvasSize * _viewport.Scale;
        Raylib.BeginScissorMode((int)MathF.Floor(origin.X), (int)MathF.Floor(origin.Y), (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));
    }

    /// <summary>A box with its shadow, bottom edge, fill and outline, in canvas units, turned <paramref name="rotation"/> degrees clockwise about its centre.</summary>
    public void Box(Rectangle bounds, in BoxStyle style, float rotation = 0f)
    {
        var window = ToWindow(bounds);
        var scale = _viewport.Scale;
        var radius = style.CornerRadius * scale;
        if (style.ShadowColor.W > 0)
        {
            var shadow = window;
            shadow.Position += style.ShadowOffset * scale;
            var draw = ShapeDraw.Box(shadow, radius, style.ShadowColor, MathF.Max(style.ShadowBlur * scale, 1f));
            draw.Rotation = rotation;
            shapes.Draw(draw);
        }
        if (style.BottomEdge > 0 && style.BottomEdgeColor.W > 0)
        {
            var edge = window;
            edge.Y += style.BottomEdge * scale;
            var draw = ShapeDraw.Box(edge, radius, style.BottomEdgeColor);
            draw.Rotation = rotation;
            shapes.Draw(draw);
        }
        var body = ShapeDraw.Box(window, radius, style.Color);
        body.ColorB = style.Gradient == ShapeGradient.None ? style.Color : style.GradientColor;
        body.Gradient = style.Gradient;
        body.OutlineWidth = style.OutlineWidth * scale;
        body.OutlineColor = style.OutlineColor;
        body.Texture = style.Texture;
        body.FillMode = style.FillMode;
        body.FillAmount = style.FillAmount;
        body.Rotation = rotation;
        shapes.Draw(body);
    }

    /// <summary>A circle is a box whose corner radius is half its side.</summary>
    public void Circle(Vector2 centre, float radius, BoxStyle style)
    {
        style.CornerRadius = radius;
        Box(new Rectangle(centre - new Vector2(radius), new Vector2(radius * 2)), style);
    }

    /// <summary>A thick line through <paramref name="points"/> with round joints and caps.</summary>
    public void PolyLine(ReadOnlySpan<Vector2> points, float thickness, Vector4 color)
    {
        var width = thickness * _viewport.Scale;
        if (points.Length == 1)
        {
            var dot = _viewport.ToWindow(points[0]);
            shapes.Draw(ShapeDraw.Segment(dot, dot, width, color));
        }
        for (var i = 1; i < points.Length; i++)
        {
            shapes.Draw(ShapeDraw.Segment(_viewport.ToWindow(points[i - 1]), _viewport.ToWindow(points[i]), width, color));
        }
    }

    /// <summary>Width of one line of text in canvas units.</summary>
    public float MeasureText(ReadOnlySpan<char> line, FontFace weight, float size) =>
        text.Measure(line, weight, size * _viewport.Scale) / _viewport.Scale;

    /// <summary>One line of text with its top-left corner at <paramref name="position"/> (canvas units).</summary>
    public void Text(ReadOnlySpan<char> line, Vector2 position, FontFace weight, float size, Vector4 color) =>
        text.Draw(line, _viewport.ToWindow(position), weight, size * _viewport.Scale, Palette.ToColor(color));

    /// <summary>A small filled circle for particles, drawn without the shape shader.</summary>
    public void Dot(Vector2 centre, float radius, Vector4 color) =>
        Raylib.DrawCircleV(_viewport.ToWindow(centre), radius * _viewport.Scale, Palette.ToColor(color));

    /// <summary>A small square for particles (confetti), turned <paramref name="rotation"/> degrees clockwise.</summary>
    public void Square(Vector2 centre, float side, float rotation, Vector4 color)
    {
        var size = side * _viewport.Scale;
        var at = _viewport.ToWindow(centre);
        Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, size, size), new Vector2(size / 2f), rotation, Palette.ToColor(color));
    }

    /// <summary>A four-pointed sparkle for particles.</summary>
    public unsafe void Sparkle(Vector2 centre, float radius, float rotation, Vector4 color)
    {
        var points = stackalloc Vector2[10];
        var at = _viewport.ToWindow(centre);
        var outer = radius * _viewport.Scale;
        points[0] = at;
        for (var i = 0; i <= 8; i++)
        {
            // Counter-clockwise on screen, as the fan needs; long points alternate with short waists.
            var angle = (rotation * (MathF.PI / 180f)) - (i * MathF.PI / 4f);
            var reach = i % 2 == 0 ? outer : outer * 0.32f;
            points[i + 1] = at + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach);
        }
        Raylib.DrawTriangleFan(points, 10, Palette.ToColor(color));
    }

    /// <summary>
    /// Turns what is drawn until <see cref="EndRotation"/> by <paramref name="degrees"/> clockwise about a canvas point.
    /// </summary>
    public void BeginRotation(Vector2 canvasCentre, float degrees)
    {
        var at = _viewport.ToWindow(canvasCentre);
        Rlgl.PushMatrix();
        Rlgl.Translatef(at.X, at.Y, 0);
        Rlgl.Rotatef(degrees, 0, 0, 1);
        Rlgl.Translatef(-at.X, -at.Y, 0);
    }

    public static void EndRotation() => Rlgl.PopMatrix();

    private Rectangle ToWindow(Rectangle canvas)
    {
        var position = _viewport.ToWindow(canvas.Position);
        return new Rectangle(position, canvas.Size * _viewport.Scale);
    }
}
