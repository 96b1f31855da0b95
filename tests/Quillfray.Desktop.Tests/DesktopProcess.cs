using System.Diagnostics;

namespace Quillfray.Desktop.Tests;

/// <summary>Runs the desktop executable built beside the tests, with a private config folder, and collects its output.</summary>
internal static class DesktopProcess
{
    public static Task<(int ExitCode, string Output, string Error)> RunAsync(string home, params string[] args) =>
        RunAsync(home, new Dictionary<string, string?>(), args);

    /// <summary>
    /// Runs the game once; when the windowing library could not reach the display, or crashed as it lost it
    /// (several virtual displays starting at once on a shared machine can take each other's number), once more.
    /// </summary>
    public static async Task<(int ExitCode, string Output, string Error)> RunAsync(
        string home, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var result = await RunOnceAsync(home, environment, args);
        const int crashedBySegmentationFault = 139;
        var displayLost = result.ExitCode == crashedBySegmentationFault
            || (result.ExitCode != 0 && result.Error.Contains("Failed to initialize GLFW", StringComparison.Ordinal))
            || (result.ExitCode != 0 && result.Error.Contains("cannot be opened", StringComparison.Ordinal));
        return displayLost ? await RunOnceAsync(home, environment, args) : result;
    }

    private static async Task<(int ExitCode, string Output, string Error)> RunOnceAsync(
        string home, IReadOnlyDictionary<string, string?> environment, string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Quillfray.Desktop"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = home,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["QUILLFRAY_AUDIO"] = "off";
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output, await error);
    }
}
