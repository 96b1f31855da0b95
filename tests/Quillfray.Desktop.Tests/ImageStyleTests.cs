/*
 * Checks how ImageStyle turns an engine Image and its draw command into the corner radius, shadow,
 * outline, bottom edge, gradient and fill of a drawn shape. The style tests set the image
 * properties they are about, pass the image through the shared Command helper and read what
 * ImageStyle.For returns. Object scale and group alpha enter through the command, so expected
 * lengths are scaled and expected alphas are products. The last test covers ImageStyle.Fit, which
 * works on a rectangle and a picture size alone.
 */
using System.Numerics;
using Quillfray.Desktop.Rendering;
using Quillfray.Engine.Rendering;
using Quillfray.Engine.UI;
using Rectangle = Raylib_cs.Rectangle;

namespace Quillfray.Desktop.Tests;

public sealed class ImageStyleTests
{
    /// <summary>
    /// Size and Color arrive with scale and group alpha already applied, while Scale and Alpha
    /// carry the bare factors. At scale 2 the 120 by 80 box becomes 240 by 160; a fill alpha of 0.5
    /// in a group at 0.5 gives a Color alpha of 0.25 beside an Alpha of 0.5.
    /// </summary>
    private static DrawCommand Command(Image image, float alpha = 1f, float scale = 1f) => new()
    {
        Kind = DrawKind.Image,
        Source = image,
        Center = new Vector2(100, 100),
        Size = new Vector2(120, 80) * scale,
        Scale = scale,
        Color = image.Color.WithAlpha(image.Color.A * alpha),
        Alpha = alpha,
    };

    /// <summary>
    /// A circle takes half its shorter side, 80 / 2 = 40 and at scale 2 160 / 2 = 80, and a plain
    /// rectangle stays at 0, although CornerRadius is 12 in each row.
    /// </summary>
    [Theory]
    [InlineData(ImageShape.Rect, 1f, 0f)]
    [InlineData(ImageShape.RoundedRect, 1f, 12f)]
    [InlineData(ImageShape.RoundedRect, 2f, 24f)]
    [InlineData(ImageShape.Circle, 1f, 40f)]
    [InlineData(ImageShape.Circle, 2f, 80f)]
    public void Corners_follow_the_shape_and_the_object_scale(ImageShape shape, float scale, float radius)
    {
        var image = new Image { Shape = shape, CornerRadius = 12f };

        Assert.Equal(radius, ImageStyle.For(image, Command(image, scale: scale)).CornerRadius);
    }

    [Fact]
    public void A_shadow_below_in_the_engine_is_below_on_screen_and_scales_with_the_object()
    {
        // The engine's y axis points up and the screen's down: (3, -4) at scale 2 becomes (6, 8),
        // both parts doubled and y negated.
        var image = new Image { ShadowColor = Color.Black.WithAlpha(0.4f), ShadowOffset = new Vector2(3, -4) };

        var style = ImageStyle.For(image, Command(image, scale: 2f));

        Assert.Equal(new Vector2(6, 8), style.ShadowOffset);
        Assert.Equal(ImageStyle.ShadowBlur * 2f, style.ShadowBlur);
        Assert.Equal(0.4f, style.ShadowColor.W, 4);
    }

    [Fact]
    public void A_transparent_image_shows_no_shadow_or_bottom_edge()
    {
        // Shadow and edge colours are opaque here, so the zero alphas below can come only from the
        // image's own alpha.
        var image = new Image
        {
            Color = Color.White.WithAlpha(0f),
            ShadowColor = Color.Black,
            BottomEdgeHeight = 6,
            BottomEdgeColor = Color.Black,
        };

        var style = ImageStyle.For(image, Command(image));

        Assert.Equal(0f, style.ShadowColor.W);
        Assert.Equal(0f, style.BottomEdgeColor.W);
    }

    /// <summary>A transparent image with an outline is a frame (a flag's): the outline shows, fading with its group.</summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.5f)] // faded out with the image
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 1f)] // a frame alone
    [InlineData(0f, 0.4f, 0.4f)]
    [InlineData(0f, 0f, 0f)] // a hidden group hides the frame too
    public void The_outline_fades_with_the_image_and_a_frame_alone_with_its_group(float fillAlpha, float groupAlpha, float outlineAlpha)
    {
        var image = new Image { Color = Color.White.WithAlpha(fillAlpha), OutlineColor = Color.White };
        var command = Command(image, alpha: groupAlpha);

        Assert.Equal(outlineAlpha, ImageStyle.For(image, command).OutlineColor.W, 4);
    }

    [Fact]
    public void The_bottom_edge_darkens_the_face_unless_it_has_a_colour_and_the_gradient_fades_with_the_group()
    {
        var image = new Image { Color = Color.FromHex("#22C55E"), BottomEdgeHeight = 7, GradientBottom = Color.FromHex("#16A34A") };

        var style = ImageStyle.For(image, Command(image, alpha: 0.5f, scale: 2f));

        Assert.Equal(14f, style.BottomEdge);
        // The expected edge is derived from the style's face colour, which already carries the
        // group's 0.5, not from image.Color.
        Assert.Equal(Palette.Darker(style.Color, ImageStyle.BottomEdgeDarkening), style.BottomEdgeColor);
        Assert.Equal(ShapeGradient.TopToBottom, style.Gradient);
        Assert.Equal(0.5f, style.GradientColor.W, 4);
        Assert.Equal(0.5f, style.Color.W, 4);
    }

    [Theory]
    [InlineData(FillMethod.None, nameof(ShapeFill.Whole))]
    [InlineData(FillMethod.Horizontal, nameof(ShapeFill.Horizontal))]
    [InlineData(FillMethod.Vertical, nameof(ShapeFill.Vertical))]
    [InlineData(FillMethod.Radial360, nameof(ShapeFill.Radial))]
    public void Fills_keep_their_method_and_amount(FillMethod method, string fill)
    {
        var image = new Image { FillMethod = method, FillAmount = 0.74f };

        var style = ImageStyle.For(image, Command(image));

        Assert.Equal(Enum.Parse<ShapeFill>(fill), style.FillMode);
        Assert.Equal(0.74f, style.FillAmount);
    }

    [Fact]
    public void A_picture_keeping_its_aspect_is_centred_at_the_largest_size_that_fits()
    {
        // The box allows a factor of min(200 / 50, 100 / 50) = 2, so the picture is 100 by 100 and
        // the 100 units left over in width are split into 50 on each side.
        var fitted = ImageStyle.Fit(new Rectangle(0, 0, 200, 100), width: 50, height: 50);

        Assert.Equal(new Rectangle(50, 0, 100, 100), fitted);
    }
}
