using System.Runtime.InteropServices;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// Checks that an X display can be opened before the window is created: the windowing library crashes the
/// process when it cannot open one, so the game says so clearly and exits instead.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Why no window can be opened here, or null when the display answers.</summary>
    public static string? ReasonForNoWindow()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "no display (DISPLAY is not set); on a machine without a screen run the game under xvfb-run -a";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var display = open(null);
            if (display == 0)
            {
                return $"the display {Environment.GetEnvironmentVariable("DISPLAY")} cannot be opened";
            }
            close(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
