using System.Runtime.InteropServices;

namespace Quillfray.Desktop.Platform;

/// <summary>The calls of the X client library that open a display and reach its root window.</summary>
internal static partial class X11Native
{
    public const string Library = "libX11.so.6";

    [LibraryImport(Library)]
    public static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Library)]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Library)]
    public static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(Library)]
    public static partial int XFlush(IntPtr display);
}
