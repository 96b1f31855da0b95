using Quillfray.Game.UI;
using Raylib_cs;

namespace Quillfray.Desktop.Platform;

/// <summary>The desktop's clipboard through the window library (the window must be open).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    /// <inheritdoc/>
    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Raylib.SetClipboardText(text);
    }
}
