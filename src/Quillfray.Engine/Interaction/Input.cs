using System.Numerics;

namespace Quillfray.Engine.Interaction;

/// <summary>One keyboard stroke of typed text: a character, or one of the editing keys.</summary>
public readonly record struct KeyStroke(KeyStrokeKind Kind, char Character = '\0');

/// <summary>The kinds of <see cref="KeyStroke"/>.</summary>
public enum KeyStrokeKind
{
    /// <summary>A typed character.</summary>
    Character,

    /// <summary>Delete the character before the caret.</summary>
    Backspace,

    /// <summary>Confirm the text.</summary>
    Enter,

    /// <summary>Go back or close (the escape key; a phone's back button).</summary>
    Escape,
}

/// <summary>Supplies the pointer each frame (a window host's mouse or touch, or a scripted player).</summary>
public interface IPointerSource
{
    /// <summary>Reads the pointer for the frame that is beginning, in canvas coordinates (y up).</summary>
    void Read(out Vector2 position, out bool held, out bool present);
}

/// <summary>
/// The primary pointer and typed text of the current frame. The host (or a test) feeds it between frames with
/// <see cref="SetPointer"/> and <see cref="TypeText"/>; <see cref="BeginFrame"/> then fixes this frame's state. A press
/// and release both fed between two frames count as <see cref="PointerPressed"/> and <see cref="PointerReleased"/>
/// in the same frame. Positions are canvas coordinates: y up, (0, 0) at the lower left of the canvas.
/// </summary>
public sealed class Input
{
    private readonly List<KeyStroke> _pendingStrokes = [];
    private readonly List<KeyStroke> _frameStrokes = [];
    private Vector2 _pendingPosition;
    private bool _pendingHeld;
    private bool _pendingPresent;
    private bool _pressLatched;
    private bool _releaseLatched;
    private float _canvasHeight;
    private float _pendingScroll;

    internal Input(float canvasHeight) => _canvasHeight = canvasHeight;

    /// <summary>When set, polled at the start of every frame instead of the values given to <see cref="SetPointer"/>.</summary>
    public IPointerSource? PointerSource { get; set; }

    /// <summary>The pointer position in canvas coordinates.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>False when there is no pointer (outside the window; no finger down on a touch screen).</summary>
    public bool PointerPresent { get; private set; }

    /// <summary>True while the primary button (or finger) is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>True in the frame in which the primary button went down.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>True in the frame in which the primary button came up.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Wheel movement since the previous frame, in notches; positive when turned away from the user (scroll up).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Keyboard strokes typed since the previous frame, in order.</summary>
    public IReadOnlyList<KeyStroke> KeyStrokes => _frameStrokes;

    /// <summary>Feeds the pointer in canvas coordinates (y up). May be called several times between frames.</summary>
    public void SetPointer(Vector2 canvasPosition, bool held, bool present = true)
    {
        if (held && !_pendingHeld)
        {
            _pressLatched = true;
        }

        if (!held && _pendingHeld)
        {
            _releaseLatched = true;
        }

        _pendingPosition = canvasPosition;
        _pendingHeld = held;
        _pendingPresent = present;
    }

    /// <summary>Feeds the pointer in top-left canvas coordinates (y down), as window hosts measure it.</summary>
    public void SetPointerFromTop(Vector2 topLeftPosition, bool held, bool present = true) =>
        SetPointer(new Vector2(topLeftPosition.X, _canvasHeight - topLeftPosition.Y), held, present);

    /// <summary>Feeds typed characters: '\b' is backspace, '\r' or '\n' enter, '\u001B' escape; other control characters are ignored.</summary>
    public void TypeText(ReadOnlySpan<char> text)
    {
        foreach (var character in text)
        {
            switch (character)
            {
                case '\b':
                    _pendingStrokes.Add(new KeyStroke(KeyStrokeKind.Backspace));
                    break;
                case '\r' or '\n':
                    _pendingStrokes.Add(new KeyStroke(KeyStrokeKind.Enter));
                    break;
                case '\u001B':
                    _pendingStrokes.Add(new KeyStroke(KeyStrokeKind.Escape));
                    break;
                default:
                    if (!char.IsControl(character))
                    {
                        _pendingStrokes.Add(new KeyStroke(KeyStrokeKind.Character, character));
                    }

                    break;
            }
        }
    }

    /// <summary>Feeds wheel movement in notches (positive: up); several calls between frames add up.</summary>
    public void AddScroll(float notches)
    {
        if (float.IsFinite(notches))
        {
            _pendingScroll += notches;
        }
    }

    /// <summary>Feeds one stroke.</summary>
    public void PressKey(KeyStroke stroke) => _pendingStrokes.Add(stroke);

    /// <summary>Fixes this frame's pointer and keyboard state from what was fed since the previous frame.</summary>
    public void BeginFrame()
    {
        if (PointerSource is not null)
        {
            PointerSource.Read(out var position, out var held, out var present);
            SetPointer(position, held, present);
        }

        PointerPosition = _pendingPosition;
        PointerPresent = _pendingPresent;
        PointerHeld = _pendingHeld;
        PointerPressed = _pressLatched;
        PointerReleased = _releaseLatched;
        _pressLatched = false;
        _releaseLatched = false;
        ScrollDelta = _pendingScroll;
        _pendingScroll = 0f;

        _frameStrokes.Clear();
        _frameStrokes.AddRange(_pendingStrokes);
        _pendingStrokes.Clear();
    }

    internal void SetCanvasHeight(float height) => _canvasHeight = height;
}
