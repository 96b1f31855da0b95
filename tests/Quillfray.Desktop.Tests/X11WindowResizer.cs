/*
 * Resizes another window through Xlib, on a display connection of its own that is opened and
 * closed within each call. TryResize searches the window tree from the root with Find, which goes
 * depth first and compares titles, then sends the resize request. Names and child lists returned
 * by Xlib are unmanaged memory, released with XFree on each path out.
 */
using System.Runtime.InteropServices;
using Quillfray.Desktop.Platform;
using static Quillfray.Desktop.Platform.X11Native;

namespace Quillfray.Desktop.Tests;

/// <summary>Resizes a window of the X display, found by its title, as a player dragging its edge would.</summary>
internal static partial class X11WindowResizer
{
    /// <summary>Resizes the first window titled <paramref name="title"/>; false when the display or the window is not there (yet).</summary>
    public static bool TryResize(string title, int width, int height)
    {
        // A null name makes Xlib use the DISPLAY environment variable.
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return false;
        }

        try
        {
            var window = Find(display, XDefaultRootWindow(display), title);
            if (window == 0)
            {
                return false;
            }

            XResizeWindow(display, window, (uint)width, (uint)height);
            // Xlib buffers requests, and the flush sends this one now. True means that the request
            // went out, not that the window already has its new size.
            XFlush(display);
            return true;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static nuint Find(IntPtr display, nuint window, string title)
    {
        if (XFetchName(display, window, out var name) != 0 && name != IntPtr.Zero)
        {
            // The title is compared before XFree, because the pointer is invalid afterwards.
            var found = Marshal.PtrToStringUTF8(name) == title;
            XFree(name);
            if (found)
            {
                return window;
            }
        }

        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero)
        {
            return 0;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                // The list is an array of pointer-sized window ids, so with 8-byte pointers the
                // third child (i = 2) is read at offset 16.
                var child = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                // Zero is no window id and serves as "not found"; the first match ends the search,
                // and each level still frees its list in finally.
                if (Find(display, child, title) is var match and not 0)
                {
                    return match;
                }
            }

            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    [LibraryImport(X11Native.Library)]
    private static partial int XFetchName(IntPtr display, nuint window, out IntPtr name);

    [LibraryImport(X11Native.Library)]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [LibraryImport(X11Native.Library)]
    private static partial int XResizeWindow(IntPtr display, nuint window, uint width, uint height);

    [LibraryImport(X11Native.Library)]
    private static partial int XFree(IntPtr data);
}
