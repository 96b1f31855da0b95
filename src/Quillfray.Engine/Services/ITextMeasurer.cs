using System.Numerics;
using Quillfray.Engine.UI;

namespace Quillfray.Engine.Services;

/// <summary>Measures text as the host's fonts will draw it, so the game can size bubbles and badges to their text.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of <paramref name="text"/> on one line at <paramref name="fontSize"/> canvas units.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize, FontWeight weight);
}

/// <summary>
/// An estimate for headless runs: every character is <see cref="AverageAdvance"/> × the font size wide (bold 5 %
/// wider, extra bold 10 %), one line is 1.2 × the font size high.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>Mean advance of a character as a fraction of the font size.</summary>
    public const float AverageAdvance = 0.55f;

    /// <inheritdoc/>
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, FontWeight weight)
    {
        var widen = weight switch
        {
            FontWeight.Bold => 1.05f,
            FontWeight.ExtraBold => 1.1f,
            _ => 1f,
        };
        return new Vector2(text.Length * fontSize * AverageAdvance * widen, fontSize * 1.2f);
    }
}
