using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Quillfray.Game.App;

namespace Quillfray.Desktop.Platform;

/// <summary>
/// How long after the process was launched the first frame and the home screen showed, and the memory in use at
/// home: one log line each, once (the start-up bench reads them).
/// </summary>
internal sealed partial class StartupTimes(ILogger logger)
{
    private readonly DateTime _launchedAt = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private bool _firstFrameShown;
    private bool _homeShown;

    /// <summary>Called after every frame is shown; <paramref name="momentReached"/> tells whether home has shown.</summary>
    public void FrameShown(Func<string, bool> momentReached)
    {
        if (!_firstFrameShown)
        {
            _firstFrameShown = true;
            LogFirstFrame(logger, SinceLaunch());
        }

        if (!_homeShown && momentReached(ShellWatcher.Home))
        {
            _homeShown = true;
            LogHome(logger, SinceLaunch(), Environment.WorkingSet / (1024 * 1024));
        }
    }

    private long SinceLaunch() => (long)(DateTime.UtcNow - _launchedAt).TotalMilliseconds;

    [LoggerMessage(Level = LogLevel.Information, Message = "Start-up: first frame {Milliseconds} ms after launch")]
    private static partial void LogFirstFrame(ILogger logger, long milliseconds);

    [LoggerMessage(Level = LogLevel.Information, Message = "Start-up: home {Milliseconds} ms after launch, {ResidentMegabytes} MB resident")]
    private static partial void LogHome(ILogger logger, long milliseconds, long residentMegabytes);
}
