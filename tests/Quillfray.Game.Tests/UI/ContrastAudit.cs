using System.Numerics;
using Quillfray.Engine.Rendering;
using Quillfray.Engine.UI;

namespace Quillfray.Game.Tests.UI;

/// <summary>
/// Measures every text of a frame's draw list against what is drawn behind its centre, with the WCAG contrast ratio:
/// the images drawn before it that cover that point (their fill, gradient, partial fill and alpha) composited over
/// the window's black. An outlined text is read against its outline, which edges its letters. Text on a picture, text
/// something is drawn over (under a popup's veil) and text of a button that cannot be pressed (which the guidelines
/// leave out) are not measured.
/// </summary>
internal static class ContrastAudit
{
    /// <summary>The contrast every text needs: large text (24 units, or 18.7 bold) 3:1, the rest 4.5:1.</summary>
    public static float Needed(float fontSize, FontWeight weight) =>
        fontSize >= 24f || (fontSize >= 18.66f && weight != FontWeight.Regular) ? 3f : 4.5f;

    /// <summary>The texts of <paramref name="frame"/> whose contrast falls short, each described for the failure message.</summary>
    public static List<string> Failures(DrawList frame)
    {
        var failures = new List<string>();
        var commands = frame.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            if (commands[i] is not { Kind: DrawKind.Text, Source: Text text } command || string.IsNullOrWhiteSpace(text.DisplayText)
                || command.Color.A < 0.05f || command.Scale < 0.05f || IsDisabledButton(text))
            {
                continue;
            }

            if (Behind(commands[..i], command.Center) is not { } back || IsCovered(commands[(i + 1)..], command.Center))
            {
                continue;
            }

            var ink = Over(back, command.Color);
            var ratio = Ratio(ink, back);
            if (text.OutlineColor is { } outline && text.OutlineWidth * command.Scale >= 1.5f)
            {
                ratio = MathF.Max(ratio, Ratio(ink, Over(back, outline.WithAlpha(outline.A * command.Alpha))));
            }

            var needed = Needed(text.FontSize * command.Scale, text.Weight);
            if (ratio < needed - 0.005f)
            {
                failures.Add($"\"{text.DisplayText}\" ({text.GameObject.Name} in {text.GameObject.Parent?.Name}) {ink.ToHex()} on {back.ToHex()}: {ratio:0.00} < {needed}");
            }
        }

        return failures;
    }

    /// <summary>The WCAG contrast ratio of two opaque colours, 1 to 21.</summary>
    public static float Ratio(Color a, Color b)
    {
        var (light, dark) = (Luminance(a), Luminance(b));
        if (light < dark)
        {
            (light, dark) = (dark, light);
        }

        return (light + 0.05f) / (dark + 0.05f);
    }

    private static float Luminance(Color color) => (0.2126f * Linear(color.R)) + (0.7152f * Linear(color.G)) + (0.0722f * Linear(color.B));

    private static float Linear(float channel) => channel <= 0.03928f ? channel / 12.92f : MathF.Pow((channel + 0.055f) / 1.055f, 2.4f);

    /// <summary>What shows at <paramref name="point"/> after <paramref name="earlier"/>; null when a picture is there.</summary>
    private static Color? Behind(ReadOnlySpan<DrawCommand> earlier, Vector2 point)
    {
        var back = Color.Black;
        foreach (var command in earlier)
        {
            if (command is not { Kind: DrawKind.Image, Source: Image image } || !Covers(command, image, point))
            {
                continue;
            }

            if (image.Texture.IsValid)
            {
                return null;
            }

            var fill = command.Color;
            if (image.GradientBottom is { } bottom)
            {
                var share = Math.Clamp((point.Y - command.TopLeft.Y) / MathF.Max(1f, command.Size.Y), 0f, 1f);
                fill = Color.Lerp(fill, bottom.WithAlpha(bottom.A * command.Alpha), share);
            }

            back = Over(back, fill);
        }

        return back;
    }

    private static bool IsCovered(ReadOnlySpan<DrawCommand> later, Vector2 point)
    {
        foreach (var command in later)
        {
            if (command is { Kind: DrawKind.Image, Source: Image image } && command.Color.A > 0.05f && Covers(command, image, point))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Covers(in DrawCommand command, Image image, Vector2 point)
    {
        var local = point - command.TopLeft;
        var size = command.Size;
        if (local.X < 0f || local.Y < 0f || local.X > size.X || local.Y > size.Y)
        {
            return false;
        }

        return image.FillMethod switch
        {
            FillMethod.Horizontal => local.X <= size.X * image.FillAmount,
            FillMethod.Vertical => size.Y - local.Y <= size.Y * image.FillAmount,
            FillMethod.None => true,
            _ => image.FillAmount >= 1f,
        };
    }

    private static Color Over(Color back, Color front) =>
        new(Mix(back.R, front.R, front.A), Mix(back.G, front.G, front.A), Mix(back.B, front.B, front.A));

    private static float Mix(float back, float front, float alpha) => back + ((front - back) * alpha);

    private static bool IsDisabledButton(Text text)
    {
        for (var place = text.GameObject; place is not null; place = place.Parent)
        {
            if (place.GetComponent<Button>() is { } button)
            {
                return !button.Interactable;
            }
        }

        return false;
    }
}
