using Quillfray.Engine.Interaction;
using Raylib_cs;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// Turns the window's queue of keys pressed since the last frame into the engine's key strokes. The queue keeps a
/// press even when its release came within the same frame (a quick tap), which a once-a-frame look at the key's
/// state would miss; a held Backspace also repeats.
/// </summary>
internal static class KeyPressFeed
{
    /// <summary>Presses every key of <paramref name="nextPressed"/> (<see cref="KeyboardKey.Null"/> once the queue is empty) that the game reads.</summary>
    public static void Feed(Action<KeyStroke> press, Func<KeyboardKey> nextPressed, bool backspaceRepeats)
    {
        var backspace = backspaceRepeats;
        for (var key = nextPressed(); key != KeyboardKey.Null; key = nextPressed())
        {
            switch (key)
            {
                case KeyboardKey.Backspace:
                    backspace = true;
                    break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter:
                    press(new KeyStroke(KeyStrokeKind.Enter));
                    break;
                case KeyboardKey.Escape:
                    press(new KeyStroke(KeyStrokeKind.Escape));
                    break;
            }
        }

        if (backspace)
        {
            press(new KeyStroke(KeyStrokeKind.Backspace));
        }
    }
}
