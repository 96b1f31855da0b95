using System.Runtime.InteropServices;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// Checks, before the window is created, that the drawing library of this build is there and that an X display with
/// OpenGL can be opened: the windowing library crashes the process when it cannot, so the game says what is missing
/// (naming the Debian package that brings it) and exits instead.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Why no window can be opened here, or null when the display answers.</summary>
    public static string? ReasonForNoWindow()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _))
        {
            return $"this build has no raylib drawing library for {RuntimeInformation.RuntimeIdentifier}";
        }
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "no display (DISPLAY is not set); on a machine without a screen run the game under xvfb-run -a";
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return "the OpenGL library (libGL.so.1) is not installed; on Debian: apt install libgl1 libglx-mesa0 libgl1-mesa-dri";
        }
        NativeLibrary.Free(gl);
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "the X11 client library (libX11.so.6) is not installed; on Debian: apt install libx11-6";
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
