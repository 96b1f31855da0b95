using Quillfray.Engine.Interaction;
using Raylib_cs;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// Feeds the engine's input from the window each frame: the mouse (or a touch, which raylib reports as the mouse)
/// mapped from window pixels onto the canvas, and the keys typed. A pointer over the letterbox bars is absent.
/// While a scripted player drives the pointer (the input's pointer source), the mouse is left out: feeding both
/// would read as a release and a new press every frame.
/// </summary>
internal static class WindowInput
{
    public static void Feed(Input input, CanvasViewport viewport)
    {
        if (input.PointerSource is null)
        {
            var mouse = Raylib.GetMousePosition();
            var present = Raylib.IsCursorOnScreen() && viewport.IsOnCanvas(mouse);
            input.SetPointerFromTop(viewport.ToCanvas(mouse), Raylib.IsMouseButtonDown(MouseButton.Left), present);
        }

        Span<char> text = stackalloc char[2];
        for (var character = Raylib.GetCharPressed(); character != 0; character = Raylib.GetCharPressed())
        {
            if (System.Text.Rune.TryCreate(character, out var rune) && rune.TryEncodeToUtf16(text, out var written))
            {
                input.TypeText(text[..written]);
            }
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            input.PressKey(new KeyStroke(KeyStrokeKind.Backspace));
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            input.PressKey(new KeyStroke(KeyStrokeKind.Enter));
        }
    }
}
