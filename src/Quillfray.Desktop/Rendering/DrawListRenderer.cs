using Microsoft.Extensions.Logging;
using Quillfray.Desktop.Platform;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Rendering;
using Quillfray.Engine.UI;
using Rectangle = Raylib_cs.Rectangle;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw list into the window: images (shapes and pictures with fills, gradient, shadow, outline
/// and bottom edge), texts, thick polylines and particles, in list order, through the letterboxing viewport, clipped
/// to the scroll lists' masks.
/// A command that fails to draw is skipped (logged
/// once per kind) so that one bad picture never stops the frame.
/// </summary>
internal sealed class DrawListRenderer(CanvasPainter painter, RaylibTextures textures, ILogger logger) : IRenderer
{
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
            case DrawKind.ClipSet:
                painter.Clip(command.Center, command.Size);
                break;
            case DrawKind.ClipClear:
                painter.Unclip();
                break;
        }
    }

    private void DrawImage(Image image, in DrawCommand command)
    {
        var style = ImageStyle.For(image, command);
        if (style.FillMode != ShapeFill.Whole && style.FillAmount <= 0f)
        {
            return;
        }
        var bounds = new Rectangle(command.TopLeft, command.Size);
        if (image.Texture.IsValid && textures.Find(image.Texture) is { } texture)
        {
            style.Texture = texture;
            if (image.PreserveAspect)
            {
                bounds = ImageStyle.Fit(bounds, texture.Width, texture.Height);
            }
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
}
