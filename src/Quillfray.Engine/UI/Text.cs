namespace Quillfray.Engine.UI;

/// <summary>Horizontal placement of text in its rectangle.</summary>
public enum HorizontalAlignment
{
    /// <summary>Against the left edge.</summary>
    Left,

    /// <summary>Centred.</summary>
    Center,

    /// <summary>Against the right edge.</summary>
    Right,
}

/// <summary>Vertical placement of text in its rectangle.</summary>
public enum VerticalAlignment
{
    /// <summary>Against the top edge.</summary>
    Top,

    /// <summary>Centred.</summary>
    Middle,

    /// <summary>Against the bottom edge.</summary>
    Bottom,
}

/// <summary>Weight of the font.</summary>
public enum FontWeight
{
    /// <summary>Regular.</summary>
    Regular,

    /// <summary>Bold.</summary>
    Bold,

    /// <summary>Extra bold (tile letters, big scores).</summary>
    ExtraBold,
}

/// <summary>
/// A text in the object's rectangle. When <see cref="RichTextEnabled"/> is on, the rich-text subset of
/// <see cref="RichText"/> is parsed whenever <see cref="Value"/> changes: <see cref="DisplayText"/> is the text
/// without tags and <see cref="Runs"/> its styled stretches. Texts do not catch the pointer by default.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<TextRun> _runs = new(1); // room for a plain text's one run from the start: setting one makes nothing
    private string _value = string.Empty;
    private bool _richText = true;

    /// <summary>Creates an empty text.</summary>
    public Text() => Reparse();

    /// <summary>The text as set, tags included.</summary>
    public string Value
    {
        get => _value;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_value, value, StringComparison.Ordinal))
            {
                return;
            }

            _value = value;
            Reparse();
        }
    }

    /// <summary>The text shown: <see cref="Value"/> without its rich-text tags.</summary>
    public string DisplayText { get; private set; } = string.Empty;

    /// <summary>Styled stretches of <see cref="DisplayText"/>, in order.</summary>
    public IReadOnlyList<TextRun> Runs => _runs;

    /// <summary>Whether tags in <see cref="Value"/> are parsed (otherwise shown as they stand).</summary>
    public bool RichTextEnabled
    {
        get => _richText;
        set
        {
            if (_richText != value)
            {
                _richText = value;
                Reparse();
            }
        }
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    /// <summary>Font weight.</summary>
    public FontWeight Weight { get; set; } = FontWeight.Regular;

    /// <summary>Horizontal alignment.</summary>
    public HorizontalAlignment HorizontalAlignment { get; set; } = HorizontalAlignment.Center;

    /// <summary>Vertical alignment.</summary>
    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;

    /// <summary>Whether long lines wrap at the rectangle's width (otherwise they overflow).</summary>
    public bool Wrap { get; set; }

    /// <summary>
    /// When above 0, the host shrinks the font (down to this size at the least) until the text fits its rectangle;
    /// 0 draws at <see cref="FontSize"/> always.
    /// </summary>
    public float MinFontSize { get; set; }

    /// <summary>The size of <see cref="DisplayText"/> on one line at <see cref="FontSize"/>, as the host measures it.</summary>
    public System.Numerics.Vector2 PreferredSize => Runtime.TextMeasurer.Measure(DisplayText, FontSize, Weight);

    /// <summary>When set, the letters get an outline of this colour and <see cref="OutlineWidth"/>.</summary>
    public Color? OutlineColor { get; set; }

    /// <summary>Outline width in canvas units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>When set, a shadow of this colour is drawn under the letters.</summary>
    public Color? ShadowColor { get; set; }

    /// <summary>Shadow offset (y up: negative goes down).</summary>
    public System.Numerics.Vector2 ShadowOffset { get; set; } = new(0f, -2f);

    private void Reparse()
    {
        if (_richText)
        {
            DisplayText = RichText.Parse(_value, _runs);
            return;
        }

        _runs.Clear();
        if (_value.Length > 0)
        {
            _runs.Add(new TextRun(0, _value.Length, null, false));
        }

        DisplayText = _value;
    }
}
