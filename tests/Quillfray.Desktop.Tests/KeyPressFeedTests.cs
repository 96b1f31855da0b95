/*
 * Checks that KeyPressFeed.Feed drains a frame's key queue in order, turning Enter, keypad Enter,
 * Escape and Backspace into one stroke each and passing over a letter, and that a Backspace repeat
 * adds a stroke only when no Backspace was queued.
 */
using Quillfray.Desktop.Rendering;
using Quillfray.Engine.Interaction;
using Raylib_cs;

namespace Quillfray.Desktop.Tests;

public sealed class KeyPressFeedTests
{
    [Theory]
    [InlineData(new[] { KeyboardKey.Enter }, false, new[] { KeyStrokeKind.Enter })] // pressed and released inside one frame
    [InlineData(new[] { KeyboardKey.KpEnter, KeyboardKey.Escape }, false, new[] { KeyStrokeKind.Enter, KeyStrokeKind.Escape })]
    [InlineData(new[] { KeyboardKey.A, KeyboardKey.Enter, KeyboardKey.Enter }, false, new[] { KeyStrokeKind.Enter, KeyStrokeKind.Enter })]
    [InlineData(new[] { KeyboardKey.Backspace }, true, new[] { KeyStrokeKind.Backspace })] // a press and its repeat are one stroke
    [InlineData(new KeyboardKey[0], true, new[] { KeyStrokeKind.Backspace })]
    [InlineData(new KeyboardKey[0], false, new KeyStrokeKind[0])]
    public void Every_key_of_the_frame_queue_becomes_one_stroke(KeyboardKey[] queued, bool backspaceRepeats, KeyStrokeKind[] strokes)
    {
        var pressed = new List<KeyStroke>();
        var queue = new Queue<KeyboardKey>(queued);

        // An empty queue answers KeyboardKey.Null, as Raylib's own key queue does, which tells
        // Feed to stop; a bare Dequeue would throw there.
        KeyPressFeed.Feed(pressed.Add, () => queue.Count > 0 ? queue.Dequeue() : KeyboardKey.Null, backspaceRepeats);

        Assert.Equal(strokes, pressed.Select(stroke => stroke.Kind));
    }
}
