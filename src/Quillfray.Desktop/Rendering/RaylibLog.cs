using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// Routes raylib's own messages (warnings and errors) into the game's log, on standard error, so that standard
/// output carries only what scripts read.
/// </summary>
internal static unsafe class RaylibLog
{
    private static ILogger? _logger;

    public static void RouteTo(ILogger logger)
    {
        _logger = logger;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage((nint)text, (nint)args);
        _logger?.Log(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, "raylib: {Message}", message);
    }
}
