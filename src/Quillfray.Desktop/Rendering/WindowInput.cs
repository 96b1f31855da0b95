using Quillfray.Desktop.Platform;
using Quillfray.Engine.Interaction;
using Raylib_cs;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// Feeds the engine's input from the window each frame: the mouse (or a touch, which raylib reports as the mouse)
/// mapped from window pixels onto the canvas, and the keys typed (from the window's queues, so a quick tap counts). A pointer over the letterbox bars is absent.
/// While a scripted player drives the pointer (the input's pointer source), the mouse is left out: feeding both
/// would read as a release and a new press every frame.
/// </summary>
/// <remarks>
/// The button is sampled once a frame; a press and release that both fell between two samples are recovered from the
/// <see cref="X11ButtonLatch"/> and fed as a press followed by a release, so a fast click or a tap still counts.
/// </remarks>
internal sealed class WindowInput(X11ButtonLatch? latch) : IDisposable
{
    private bool _held;

    public void Feed(Input input, CanvasViewport viewport)
    {
        var (presses, releases) = latch?.Drain() ?? (0, 0);
        if (input.PointerSource is null)
        {
            var mouse = Raylib.GetMousePosition();
            var present = Raylib.IsCursorOnScreen() && viewport.IsOnCanvas(mouse);
            var position = viewport.ToCanvas(mouse);
            var held = Raylib.IsMouseButtonDown(MouseButton.Left);
            var missed = held == _held && (held ? releases > 0 : presses > 0) && present;
            if (missed)
            {
                input.SetPointerFromTop(position, !held, present);
            }

            input.SetPointerFromTop(position, held, present);
            input.AddScroll(Raylib.GetMouseWheelMove());
            _held = held;
        }

        Span<char> text = stackalloc char[2];
        for (var character = Raylib.GetCharPressed(); character != 0; character = Raylib.GetCharPressed())
        {
            if (System.Text.Rune.TryCreate(character, out var rune) && rune.TryEncodeToUtf16(text, out var written))
            {
                input.TypeText(text[..written]);
            }
        }

        KeyPressFeed.Feed(input.PressKey, NextKeyPressed, Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace));
    }

    private static KeyboardKey NextKeyPressed() => (KeyboardKey)Raylib.GetKeyPressed();

    public void Dispose() => latch?.Dispose();
}
