using System.Numerics;
using Quillfray.Engine.Services;
using Quillfray.Engine.UI;

namespace Quillfray.Desktop.Rendering;

/// <summary>Measures text with the fonts the window draws with, in canvas units, so the game can fit bubbles and badges.</summary>
internal sealed class FontTextMeasurer(TextPainter text) : ITextMeasurer
{
    public Vector2 Measure(ReadOnlySpan<char> content, float fontSize, FontWeight weight) =>
        new(text.Measure(content, TextBlockPainter.FaceOf(weight, bold: false), fontSize), fontSize * TextBlockPainter.LineSpacing);
}
