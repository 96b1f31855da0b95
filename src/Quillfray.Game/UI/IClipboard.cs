namespace Quillfray.Game.UI;

/// <summary>The system clipboard, where the platform has one (the desktop); the share button copies to it.</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard.</summary>
    void SetText(string text);
}

/// <summary>Where the screens find the clipboard; null on a platform without one.</summary>
public static class Clipboard
{
    /// <summary>The clipboard in use, or null.</summary>
    public static IClipboard? Current { get; set; }
}
