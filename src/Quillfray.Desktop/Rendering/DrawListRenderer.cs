using System.Numerics;
using Microsoft.Extensions.Logging;
using Quillfray.Desktop.Platform;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Rendering;
using Quillfray.Engine.UI;
using Rectangle = Raylib_cs.Rectangle;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw list into the window: images (shapes and pictures with fills, gradient, shadow, outline
/// and bottom edge), texts, thick polylines and particles, in list order, through the letterboxing viewport.
/// Decorations (shadow, outline, bottom edge, gradient) fade with the graphic's own final alpha, so a graphic
/// faded out or made transparent takes its decorations with it. A command that fails to draw is skipped (logged
/// once per kind) so that one bad picture never stops the frame.
/// </summary>
internal sealed class DrawListRenderer(CanvasPainter painter, RaylibTextures textures, ILogger logger) : IRenderer
{
    /// <summary>Blur of an image's drop shadow, in canvas units before the object's scale.</summary>
    public const float ShadowBlur = 8f;

    /// <summary>How much darker than the face an image's bottom edge is when it has no colour of its own.</summary>
    public const float BottomEdgeDarkening = 0.3f;

    private readonly TextBlockPainter _texts = new(painter);
    private readonly HashSet<DrawKind> _failedKinds = [];

    /// <summary>Where the canvas sits in the window this frame; set by the host before the frame runs.</summary>
    public CanvasViewport Viewport { get; set; }

    public void Render(DrawList drawList)
    {
        painter.Begin(Viewport);
        foreach (ref readonly var command in drawList.Commands)
        {
            try
            {
                Draw(drawList, command);
            }
            catch (Exception e) when (e is InvalidCastException or ArgumentException or IndexOutOfRangeException or InvalidOperationException)
            {
                if (_failedKinds.Add(command.Kind))
                {
                    logger.LogError(e, "A {Kind} could not be drawn and is skipped", command.Kind);
                }
            }
        }
        CanvasPainter.End();
    }

    private void Draw(DrawList drawList, in DrawCommand command)
    {
        switch (command.Kind)
        {
            case DrawKind.Image:
                DrawImage((Image)command.Source, command);
                break;
            case DrawKind.Text:
                _texts.Draw((Text)command.Source, command);
                break;
            case DrawKind.PolyLine:
                var line = (PolyLine)command.Source;
                painter.PolyLine(drawList.PointsOf(command), line.Thickness * command.Scale, Palette.ToVector(command.Color));
                break;
            case DrawKind.Particle:
                DrawParticle((ParticleEmitter)command.Source, command);
                break;
        }
    }

    private void DrawImage(Image image, in DrawCommand command)
    {
        var colour = Palette.ToVector(command.Color);
        var bounds = new Rectangle(command.TopLeft, command.Size);
        var style = BoxStyle.Solid(colour, image.Shape switch
        {
            ImageShape.RoundedRect => image.CornerRadius * command.Scale,
            ImageShape.Circle => MathF.Min(bounds.Width, bounds.Height) / 2f,
            _ => 0f,
        });
        if (image.GradientBottom is { } bottom)
        {
            style.Gradient = ShapeGradient.TopToBottom;
            style.GradientColor = Palette.ToVector(bottom * image.Tint) with { W = bottom.A * image.Tint.A * command.Alpha };
        }
        if (image.ShadowColor is { } shadow)
        {
            style.ShadowColor = Decoration(shadow, command.Color.A);
            style.ShadowOffset = new Vector2(image.ShadowOffset.X, -image.ShadowOffset.Y) * command.Scale;
            style.ShadowBlur = ShadowBlur * command.Scale;
        }
        if (image.OutlineColor is { } outline)
        {
            style.OutlineColor = Decoration(outline, command.Color.A);
            style.OutlineWidth = image.OutlineWidth * command.Scale;
        }
        if (image.BottomEdgeHeight > 0)
        {
            style.BottomEdge = image.BottomEdgeHeight * command.Scale;
            style.BottomEdgeColor = image.BottomEdgeColor is { } edge
                ? Decoration(edge, command.Color.A)
                : Palette.Darker(colour, BottomEdgeDarkening);
        }
        if (image.Texture.IsValid && textures.Find(image.Texture) is { } texture)
        {
            style.Texture = texture;
            if (image.PreserveAspect)
            {
                bounds = Fit(bounds, texture.Width, texture.Height);
            }
        }
        style.FillMode = image.FillMethod switch
        {
            FillMethod.Horizontal => ShapeFill.Horizontal,
            FillMethod.Vertical => ShapeFill.Vertical,
            FillMethod.Radial360 => ShapeFill.Radial,
            _ => ShapeFill.Whole,
        };
        style.FillAmount = image.FillAmount;
        if (style.FillMode != ShapeFill.Whole && style.FillAmount <= 0f)
        {
            return;
        }
        painter.Box(bounds, style, command.Rotation);
    }

    private void DrawParticle(ParticleEmitter emitter, in DrawCommand command)
    {
        var colour = Palette.ToVector(command.Color);
        var side = MathF.Max(command.Size.X, command.Size.Y);
        switch (emitter.Shape)
        {
            case ParticleShape.Square:
                painter.Square(command.Center, side, command.Rotation, colour);
                break;
            case ParticleShape.Star:
                painter.Sparkle(command.Center, side / 2f, command.Rotation, colour);
                break;
            default:
                painter.Dot(command.Center, side / 2f, colour);
                break;
        }
    }

    private static Vector4 Decoration(Color color, float alpha) => Palette.ToVector(color) with { W = color.A * alpha };

    /// <summary>The largest rectangle of the picture's aspect centred in <paramref name="bounds"/>.</summary>
    private static Rectangle Fit(Rectangle bounds, int width, int height)
    {
        var scale = MathF.Min(bounds.Width / width, bounds.Height / height);
        var size = new Vector2(width, height) * scale;
        return new Rectangle(bounds.Position + ((bounds.Size - size) / 2f), size);
    }
}
