using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// Sends raylib's own messages (warnings and errors) to standard error, so that standard output carries only what
/// scripts read. They are written at once rather than through the queued log: the native library's last words
/// before it takes the process down (a display that went away) must not be lost with the queue.
/// </summary>
internal static unsafe class RaylibLog
{
    public static void RouteToStandardError()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args) =>
        Console.Error.WriteLine("raylib: " + Logging.GetLogMessage((nint)text, (nint)args));
}
