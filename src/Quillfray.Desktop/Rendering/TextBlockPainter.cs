using System.Numerics;
using Quillfray.Engine.Rendering;
using Quillfray.Engine.UI;
using Rectangle = Raylib_cs.Rectangle;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// Lays out and draws a <see cref="Text"/> in its rectangle: lines broken at '\n' and, when wrapping, at spaces;
/// each line aligned; the coloured and bold runs of rich text; a drop shadow and an outline when asked for.
/// Lines are <see cref="LineSpacing"/> font sizes apart; the shadow and outline fade with the text's colour. A text
/// with a <see cref="Text.MinFontSize"/> is shrunk, down to that size at the least, until its lines fit the rectangle.
/// Reuses its buffers, so steady frames allocate nothing.
/// </summary>
internal sealed class TextBlockPainter(CanvasPainter painter)
{
    /// <summary>Distance between the tops of two lines, in font sizes.</summary>
    public const float LineSpacing = 1.2f;

    private const int MaxFitRounds = 4;

    private static readonly Vector2[] _outlineDirections =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    private readonly List<TextLine> _lines = [];
    private TextRun[] _runs = new TextRun[16];

    public void Draw(Text text, in DrawCommand command)
    {
        var content = text.DisplayText;
        if (content.Length == 0 || command.Color.A <= 0f)
        {
            return;
        }
        var size = text.FontSize * command.Scale;
        var face = FaceOf(text.Weight, bold: false);
        var box = new Rectangle(command.TopLeft, command.Size);
        var maxWidth = text.Wrap ? box.Width : float.PositiveInfinity;
        Layout(content, face, size, maxWidth);
        size = ShrinkToFit(content, face, box, size, text.MinFontSize * command.Scale, maxWidth);
        var runCount = CopyRuns(text);

        var rotated = MathF.Abs(command.Rotation) > 0.01f;
        if (rotated)
        {
            painter.BeginRotation(command.Center, command.Rotation);
        }
        if (text.ShadowColor is { } shadow)
        {
            var offset = new Vector2(text.ShadowOffset.X, -text.ShadowOffset.Y) * command.Scale;
            DrawLines(text, content, box, offset, size, runCount, Palette.Faded(shadow, command.Color.A));
        }
        if (text.OutlineColor is { } outline)
        {
            var colour = Palette.Faded(outline, command.Color.A);
            foreach (var direction in _outlineDirections)
            {
                DrawLines(text, content, box, direction * text.OutlineWidth * command.Scale, size, runCount, colour);
            }
        }
        DrawLines(text, content, box, Vector2.Zero, size, runCount, null, command.Color);
        if (rotated)
        {
            CanvasPainter.EndRotation();
        }
    }

    /// <summary>The shipped face for a weight; bold runs step one weight up.</summary>
    public static FontFace FaceOf(FontWeight weight, bool bold) => (weight, bold) switch
    {
        (FontWeight.Regular, false) => FontFace.Regular,
        (FontWeight.Regular, true) or (FontWeight.Bold, false) => FontFace.Bold,
        (FontWeight.Bold, true) => FontFace.ExtraBold,
        _ => FontFace.Black,
    };


    /// <summary>Draws every line; a fixed <paramref name="solid"/> colour (shadow, outline) overrides the runs' colours.</summary>
    private void DrawLines(Text text, string content, Rectangle box, Vector2 offset, float size, int runCount, Vector4? solid, Color baseColor = default)
    {
        var lineHeight = size * LineSpacing;
        var blockHeight = ((_lines.Count - 1) * lineHeight) + size;
        var y = text.VerticalAlignment switch
        {
            VerticalAlignment.Top => box.Y,
            VerticalAlignment.Bottom => box.Y + box.Height - blockHeight,
            _ => box.Y + ((box.Height - blockHeight) / 2f),
        };
        foreach (var line in _lines)
        {
            var x = text.HorizontalAlignment switch
            {
                HorizontalAlignment.Left => box.X,
                HorizontalAlignment.Right => box.X + box.Width - line.Width,
                _ => box.X + ((box.Width - line.Width) / 2f),
            };
            DrawLine(text, content, line, new Vector2(x, y) + offset, size, runCount, solid, baseColor);
            y += lineHeight;
        }
    }

    private void DrawLine(Text text, string content, TextLine line, Vector2 position, float size, int runCount, Vector4? solid, Color baseColor)
    {
        var at = line.Start;
        var end = line.Start + line.Length;
        var run = 0;
        while (at < end)
        {
            // The run that covers this character, and how far it reaches on this line.
            while (run < runCount && _runs[run].Start + _runs[run].Length <= at)
            {
                run++;
            }
            var covering = run < runCount && _runs[run].Start <= at;
            var stop = covering ? Math.Min(end, _runs[run].Start + _runs[run].Length) : run < runCount ? Math.Min(end, _runs[run].Start) : end;
            var face = FaceOf(text.Weight, covering && _runs[run].Bold);
            var colour = solid ?? RunColour(covering ? _runs[run].Color : null, baseColor);
            var piece = content.AsSpan(at, stop - at);
            painter.Text(piece, position, face, size, colour);
            position.X += painter.MeasureText(piece, face, size);
            at = stop;
        }
    }

    private static Vector4 RunColour(Color? runColor, Color baseColor) =>
        runColor is { } own ? Palette.ToVector(own) with { W = own.A * baseColor.A } : Palette.ToVector(baseColor);

    private int CopyRuns(Text text)
    {
        var runs = text.Runs;
        if (_runs.Length < runs.Count)
        {
            _runs = new TextRun[runs.Count * 2];
        }
        for (var i = 0; i < runs.Count; i++)
        {
            _runs[i] = runs[i];
        }
        return runs.Count;
    }

    /// <summary>
    /// The font size at which the laid-out lines fit <paramref name="box"/>, no smaller than <paramref name="smallest"/>
    /// (0: the size stays); the lines are laid out again at it. Wrapped lines change with the size, hence a few rounds.
    /// </summary>
    private float ShrinkToFit(string content, FontFace face, Rectangle box, float size, float smallest, float maxWidth)
    {
        for (var round = 0; round < MaxFitRounds && smallest > 0f && size > smallest; round++)
        {
            var widest = 0f;
            foreach (var line in _lines)
            {
                widest = MathF.Max(widest, line.Width);
            }
            var height = ((_lines.Count - 1) * size * LineSpacing) + size;
            var share = MathF.Min(widest > box.Width ? box.Width / widest : 1f, height > box.Height ? box.Height / height : 1f);
            if (share >= 1f)
            {
                break;
            }
            size = MathF.Max(smallest, size * share);
            Layout(content, face, size, maxWidth);
        }
        return size;
    }

    /// <summary>Breaks the text into lines at '\n' and, within <paramref name="maxWidth"/>, at spaces.</summary>
    private void Layout(string content, FontFace face, float size, float maxWidth)
    {
        _lines.Clear();
        var start = 0;
        while (true)
        {
            var newline = content.IndexOf('\n', start);
            var end = newline < 0 ? content.Length : newline;
            WrapParagraph(content, start, end, face, size, maxWidth);
            if (newline < 0)
            {
                return;
            }
            start = newline + 1;
        }
    }

    private void WrapParagraph(string content, int start, int end, FontFace face, float size, float maxWidth)
    {
        while (true)
        {
            var width = painter.MeasureText(content.AsSpan(start, end - start), face, size);
            if (width <= maxWidth)
            {
                _lines.Add(new TextLine(start, end - start, width));
                return;
            }
            var split = LastFittingSpace(content, start, end, face, size, maxWidth);
            if (split <= start)
            {
                // One word longer than the line: it overflows rather than being cut.
                split = content.IndexOf(' ', start, end - start);
                if (split < 0)
                {
                    _lines.Add(new TextLine(start, end - start, width));
                    return;
                }
            }
            _lines.Add(new TextLine(start, split - start, painter.MeasureText(content.AsSpan(start, split - start), face, size)));
            start = split + 1;
        }
    }

    private int LastFittingSpace(string content, int start, int end, FontFace face, float size, float maxWidth)
    {
        var best = start;
        for (var i = content.IndexOf(' ', start, end - start); i >= 0; i = content.IndexOf(' ', i + 1, end - i - 1))
        {
            if (painter.MeasureText(content.AsSpan(start, i - start), face, size) > maxWidth)
            {
                break;
            }
            best = i;
        }
        return best;
    }

    private readonly record struct TextLine(int Start, int Length, float Width);
}
