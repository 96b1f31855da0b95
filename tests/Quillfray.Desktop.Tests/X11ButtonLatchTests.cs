/*
 * Checks that a button latch counts a press and a release that reach the X server in one burst.
 * The latch is opened first, the clicks are injected over a separate X connection through the
 * imports below, and the latch is drained until its counts match.
 */
using System.Runtime.InteropServices;
using Quillfray.Desktop.Platform;

namespace Quillfray.Desktop.Tests;

/// <summary>The raw-event latch against a real X server: a click whose press and release arrive together still counts.</summary>
public sealed partial class X11ButtonLatchTests
{
    [WindowFact]
    public void A_press_and_release_sent_together_are_both_counted()
    {
        using var latch = X11ButtonLatch.TryOpen();
        Assert.NotNull(latch);
        // Empties what the latch gathered before the injection, so the counts start from zero.
        latch.Drain();

        var display = XOpenDisplay(IntPtr.Zero);
        try
        {
            XTestFakeButtonEvent(display, 1, 1, 0);
            XTestFakeButtonEvent(display, 1, 0, 0);
            XTestFakeButtonEvent(display, 3, 1, 0); // another button is not the pointer's
            XTestFakeButtonEvent(display, 3, 0, 0);
            // Flushes the queued requests and waits for the server to process them before the
            // connection closes.
            XSync(display, 0);
        }
        finally
        {
            XCloseDisplay(display);
        }

        var counted = (0, 0);
        // Drains are summed because press and release may land in different ones; 50 tries of 10
        // ms give about half a second.
        for (var attempt = 0; attempt < 50 && counted != (1, 1); attempt++)
        {
            var (presses, releases) = latch.Drain();
            counted = (counted.Item1 + presses, counted.Item2 + releases);
            Thread.Sleep(10);
        }

        Assert.Equal((1, 1), counted);
        // Another drain finds nothing, so counts are handed out once and button 3 added none.
        Assert.Equal((0, 0), latch.Drain());
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
