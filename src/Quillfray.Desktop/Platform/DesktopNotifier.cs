using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Quillfray.Desktop.Platform;

/// <summary>
/// Shows a notification through the desktop's notification service with <c>notify-send</c>, when it is installed.
/// The texts go to the program as separate arguments (never through a shell), so they cannot run anything.
/// </summary>
internal sealed class DesktopNotifier(ILogger logger, string? program)
{
    public const string ProgramName = "notify-send";

    private bool _failureLogged;

    /// <summary>A notifier that uses <c>notify-send</c> from the PATH, or does nothing when it is missing.</summary>
    public static DesktopNotifier FromPath(ILogger logger) =>
        new(logger, FindOnPath(ProgramName, Environment.GetEnvironmentVariable("PATH")));

    public void Show(string title, string body)
    {
        if (program is null)
        {
            return;
        }
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("--app-name=Quillfray");
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(title);
        start.ArgumentList.Add(body);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            if (!_failureLogged)
            {
                _failureLogged = true;
                logger.LogWarning("Desktop notifications are unavailable: {Reason}", e.Message);
            }
        }
    }

    /// <summary>The full path of an executable file named <paramref name="name"/> in the PATH folders, or null.</summary>
    public static string? FindOnPath(string name, string? path)
    {
        foreach (var folder in (path ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(folder))
            {
                continue;
            }
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & UnixFileMode.UserExecute) != 0))
            {
                return candidate;
            }
        }
        return null;
    }
}
