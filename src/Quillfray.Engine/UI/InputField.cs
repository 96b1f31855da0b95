using Quillfray.Engine.Interaction;

namespace Quillfray.Engine.UI;

/// <summary>
/// A one-line text entry. A click focuses it (and unfocuses every other field); while focused it takes the frame's
/// typed characters (up to <see cref="MaxLength"/>), backspace deletes the last character, and enter ends the edit:
/// the field loses focus and <see cref="EndEdit"/> is raised with the text. A click elsewhere also ends the edit.
/// <see cref="TextComponent"/> shows the text, or <see cref="Placeholder"/> in <see cref="PlaceholderColor"/> when
/// the text is empty.
/// </summary>
public sealed class InputField : PointerArea
{
    private string _text = string.Empty;
    private Color _textColor = Color.Black;
    private double _focusedAt;

    /// <summary>The entered text.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            _text = MaxLength > 0 && value.Length > MaxLength ? value[..MaxLength] : value;
            Changed?.Invoke(_text);
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public string Placeholder { get; set; } = string.Empty;

    /// <summary>Colour of the placeholder.</summary>
    public Color PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f, 0.8f);

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>Whether the field accepts input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while the field takes typed text.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>
    /// True while the host should draw a caret after the shown text: the field is focused and the caret is in the lit
    /// half of its blink (lit for 0.5 s from focusing, then off for 0.5 s, and so on, on real time).
    /// </summary>
    public bool CaretVisible => IsFocused && (Time.UnscaledTime - _focusedAt) % 1.0 < 0.5;

    /// <summary>The text component that shows the field's text (set by the game; may be null).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Raised with the text when an edit ends (enter, or focus lost).</summary>
    public event Action<string>? EndEdit;

    /// <summary>Raised with the text whenever it changes.</summary>
    public event Action<string>? Changed;

    /// <summary>Gives the field the keyboard.</summary>
    public void Focus()
    {
        if (!Interactable || IsFocused)
        {
            return;
        }

        Runtime.SetFocusedField(this);
        IsFocused = true;
        _focusedAt = Time.UnscaledTime;
    }

    /// <summary>Takes the keyboard away, raising <see cref="EndEdit"/>.</summary>
    public void Unfocus()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        Runtime.SetFocusedField(null);
        EndEdit?.Invoke(_text);
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        TextComponent ??= GameObject.GetComponentInChildren<Text>(includeInactive: true);
        if (TextComponent is not null)
        {
            _textColor = TextComponent.Color;
        }
    }

    /// <inheritdoc/>
    protected override void OnPointerClick() => Focus();

    /// <inheritdoc/>
    protected override void OnDisable() => Unfocus();

    /// <inheritdoc/>
    protected override void Update()
    {
        if (IsFocused)
        {
            TakeKeyStrokes();
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (TextComponent is null)
        {
            return;
        }

        var empty = _text.Length == 0;
        TextComponent.RichTextEnabled = false;
        TextComponent.Value = empty ? Placeholder : _text;
        TextComponent.Color = empty ? PlaceholderColor : _textColor;
    }

    private void TakeKeyStrokes()
    {
        var strokes = Input.KeyStrokes;
        for (var i = 0; i < strokes.Count && IsFocused; i++)
        {
            var stroke = strokes[i];
            switch (stroke.Kind)
            {
                case KeyStrokeKind.Character when MaxLength <= 0 || _text.Length < MaxLength:
                    Text = string.Concat(_text, new string(stroke.Character, 1));
                    break;
                case KeyStrokeKind.Backspace when _text.Length > 0:
                    Text = _text[..^1];
                    break;
                case KeyStrokeKind.Enter:
                    Unfocus();
                    break;
            }
        }
    }
}
