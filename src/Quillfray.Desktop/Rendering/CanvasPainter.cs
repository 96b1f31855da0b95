using System.Numerics;
using Raylib_cs;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// Paints in canvas units: every call is mapped through the viewport into window pixels, so shapes and text are
/// drawn at the window's own resolution (no stretched bitmap). The parts outside the canvas are covered by bars.
/// </summary>
internal sealed class CanvasPainter(ShapeShader shapes, TextPainter text)
{
    private static readonly Color _barColor = new(8, 7, 24, 255);

    /// <summary>Distance between the tops of two lines, in font sizes.</summary>
    public const float LineSpacing = 1.2f;

    private CanvasViewport _viewport;

    public CanvasViewport Viewport => _viewport;

    public void Begin(CanvasViewport viewport)
    {
        _viewport = viewport;
        text.Fonts.SetScale(viewport.Scale);
        Raylib.ClearBackground(_barColor);
        var origin = viewport.Offset;
        var size = viewport.CanvasSize * viewport.Scale;
        Raylib.BeginScissorMode((int)MathF.Floor(origin.X), (int)MathF.Floor(origin.Y), (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));
    }

    public static void End() => Raylib.EndScissorMode();

    /// <summary>A box with its shadow, bottom edge, fill and outline, in canvas units.</summary>
    public void Box(Rectangle bounds, in BoxStyle style)
    {
        var window = ToWindow(bounds);
        var scale = _viewport.Scale;
        var radius = style.CornerRadius * scale;
        if (style.ShadowColor.W > 0)
        {
            var shadow = window;
            shadow.Position += style.ShadowOffset * scale;
            var draw = ShapeDraw.Box(shadow, radius, style.ShadowColor, MathF.Max(style.ShadowBlur * scale, 1f));
            shapes.Draw(draw);
        }
        if (style.BottomEdge > 0 && style.BottomEdgeColor.W > 0)
        {
            var edge = window;
            edge.Y += style.BottomEdge * scale;
            shapes.Draw(ShapeDraw.Box(edge, radius, style.BottomEdgeColor));
        }
        var body = ShapeDraw.Box(window, radius, style.Color);
        body.ColorB = style.Gradient == ShapeGradient.None ? style.Color : style.GradientColor;
        body.Gradient = style.Gradient;
        body.OutlineWidth = style.OutlineWidth * scale;
        body.OutlineColor = style.OutlineColor;
        body.Texture = style.Texture;
        body.FillMode = style.FillMode;
        body.FillAmount = style.FillAmount;
        body.FillReverse = style.FillReverse;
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
    public float MeasureText(ReadOnlySpan<char> line, FontWeight weight, float size) =>
        text.Measure(line, weight, size * _viewport.Scale) / _viewport.Scale;

    /// <summary>One line of text with its top-left corner at <paramref name="position"/> (canvas units).</summary>
    public void Text(ReadOnlySpan<char> line, Vector2 position, FontWeight weight, float size, Vector4 color) =>
        text.Draw(line, _viewport.ToWindow(position), weight, size * _viewport.Scale, Palette.ToColor(color));

    /// <summary>
    /// Text broken at '\n' and aligned inside <paramref name="box"/> (canvas units); lines are
    /// <see cref="LineSpacing"/> × size apart.
    /// </summary>
    public void TextInBox(ReadOnlySpan<char> content, Rectangle box, FontWeight weight, float size, Vector4 color,
        HorizontalAlignment horizontal, VerticalAlignment vertical)
    {
        var lineHeight = size * LineSpacing;
        var lines = content.Count('\n') + 1;
        var blockHeight = ((lines - 1) * lineHeight) + size;
        var y = vertical switch
        {
            VerticalAlignment.Top => box.Y,
            VerticalAlignment.Bottom => box.Y + box.Height - blockHeight,
            _ => box.Y + ((box.Height - blockHeight) / 2f),
        };
        foreach (var range in content.Split('\n'))
        {
            var line = content[range];
            var width = horizontal == HorizontalAlignment.Left ? 0f : MeasureText(line, weight, size);
            var x = horizontal switch
            {
                HorizontalAlignment.Left => box.X,
                HorizontalAlignment.Right => box.X + box.Width - width,
                _ => box.X + ((box.Width - width) / 2f),
            };
            Text(line, new Vector2(x, y), weight, size, color);
            y += lineHeight;
        }
    }

    /// <summary>A small filled circle for particles, drawn without the shape shader.</summary>
    public void Dot(Vector2 centre, float radius, Vector4 color) =>
        Raylib.DrawCircleV(_viewport.ToWindow(centre), radius * _viewport.Scale, Palette.ToColor(color));

    private Rectangle ToWindow(Rectangle canvas)
    {
        var position = _viewport.ToWindow(canvas.Position);
        return new Rectangle(position, canvas.Size * _viewport.Scale);
    }
}
