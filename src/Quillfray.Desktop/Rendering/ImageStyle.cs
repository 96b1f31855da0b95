using System.Numerics;
using Quillfray.Engine.Rendering;
using Quillfray.Engine.UI;
using Rectangle = Raylib_cs.Rectangle;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// How an engine <see cref="Image"/> is painted: its shape's corner radius, vertical gradient, drop shadow, outline,
/// bottom edge and fill, scaled with the object. The engine's offsets point up, the window's down. Decorations
/// (shadow, outline, bottom edge) fade with the image's own final alpha, so an image faded out takes them with it;
/// but an image whose colour is fully transparent is an outline alone (a frame drawn over a picture): its outline
/// fades with its canvas groups and tint only, while its shadow and bottom edge stay hidden.
/// </summary>
internal static class ImageStyle
{
    /// <summary>Blur of an image's drop shadow, in canvas units before the object's scale.</summary>
    public const float ShadowBlur = 8f;

    /// <summary>How much darker than the face an image's bottom edge is when it has no colour of its own.</summary>
    public const float BottomEdgeDarkening = 0.3f;

    public static BoxStyle For(Image image, in DrawCommand command)
    {
        var colour = Palette.ToVector(command.Color);
        var style = BoxStyle.Solid(colour, image.Shape switch
        {
            ImageShape.RoundedRect => image.CornerRadius * command.Scale,
            ImageShape.Circle => MathF.Min(command.Size.X, command.Size.Y) / 2f,
            _ => 0f,
        });
        if (image.GradientBottom is { } bottom)
        {
            style.Gradient = ShapeGradient.TopToBottom;
            style.GradientColor = Palette.Faded(bottom * image.Tint, command.Alpha);
        }
        if (image.ShadowColor is { } shadow)
        {
            style.ShadowColor = Palette.Faded(shadow, command.Color.A);
            style.ShadowOffset = new Vector2(image.ShadowOffset.X, -image.ShadowOffset.Y) * command.Scale;
            style.ShadowBlur = ShadowBlur * command.Scale;
        }
        if (image.OutlineColor is { } outline)
        {
            style.OutlineColor = Palette.Faded(outline, image.Color.A > 0f ? command.Color.A : command.Alpha * image.Tint.A);
            style.OutlineWidth = image.OutlineWidth * command.Scale;
        }
        if (image.BottomEdgeHeight > 0)
        {
            style.BottomEdge = image.BottomEdgeHeight * command.Scale;
            style.BottomEdgeColor = image.BottomEdgeColor is { } edge
                ? Palette.Faded(edge, command.Color.A)
                : Palette.Darker(colour, BottomEdgeDarkening);
        }
        style.FillMode = image.FillMethod switch
        {
            FillMethod.Horizontal => ShapeFill.Horizontal,
            FillMethod.Vertical => ShapeFill.Vertical,
            FillMethod.Radial360 => ShapeFill.Radial,
            _ => ShapeFill.Whole,
        };
        style.FillAmount = image.FillAmount;
        return style;
    }

    /// <summary>The largest rectangle of the picture's aspect centred in <paramref name="bounds"/>.</summary>
    public static Rectangle Fit(Rectangle bounds, int width, int height)
    {
        var scale = MathF.Min(bounds.Width / width, bounds.Height / height);
        var size = new Vector2(width, height) * scale;
        return new Rectangle(bounds.Position + ((bounds.Size - size) / 2f), size);
    }

}
