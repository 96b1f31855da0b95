using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Quillfray.Server.Configuration;
using Quillfray.Server.Hosting;

namespace Quillfray.Bench.Startup;

/// <summary>
/// "quick startup": from launch to the first frame and to home, for a returning player on a running server, and the
/// game's resident memory at home, in all and without the OpenGL driver's libraries; the median of five launches on
/// the display (run under xvfb-run -a). Three runs: the published build (self-contained, ReadyToRun: published here
/// first, unless QUILLFRAY_PUBLISHED_GAME names the folder of one) on a server of its own process, the published
/// build on its embedded server (started in the game's process, as for a player without a server), and "dotnet run".
/// </summary>
internal static partial class StartupQuickBench
{
    private const int Launches = 5;
    private static readonly TimeSpan LaunchTimeout = TimeSpan.FromSeconds(90);

    public static int Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(TextWriter output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            await Console.Error.WriteLineAsync("quick startup opens the game's window: run it under xvfb-run -a.");
            return 1;
        }

        var root = RepositoryRoot();
        var work = Directory.CreateTempSubdirectory("quillfray-startup-").FullName;
        try
        {
            var settings = new ServerSettings { Urls = "http://127.0.0.1:0", DataDir = Path.Combine(work, "server") };
            await using var host = new ServerHost();
            var server = await host.StartAsync(new ServerHostOptions { Settings = settings, ConfigureLogging = logging => logging.ClearProviders() });
            var published = Environment.GetEnvironmentVariable("QUILLFRAY_PUBLISHED_GAME") ?? await PublishAsync(root, Path.Combine(work, "published"));
            var game = Path.Combine(published, "Quillfray.Desktop");
            GameBuild[] builds =
            [
                new("published", game, [], server),
                new("published-embedded", game, [], UnusedLoopbackAddress()),
                new("run", "dotnet", ["run", "-c", "Release", "--project", Path.Combine(root, "src", "Quillfray.Desktop"), "--"], server),
            ];
            foreach (var build in builds)
            {
                var folders = Path.Combine(work, build.Name);
                await LaunchAsync(build, folders, autoplay: true); // the new player takes a name: the next launches return
                var launches = new List<Launch>();
                for (var i = 0; i < Launches; i++)
                {
                    launches.Add(await LaunchAsync(build, folders, autoplay: false));
                }

                output.WriteLine(JsonSerializer.Serialize(new
                {
                    bench = "startup",
                    build = build.Name,
                    first_frame_ms = Median(launches.Select(launch => launch.FirstFrameMilliseconds)),
                    home_ms = Median(launches.Select(launch => launch.HomeMilliseconds)),
                    home_rss_mb = Median(launches.Select(launch => launch.ResidentMegabytes)),
                    home_rss_without_gl_driver_mb = Median(launches.Select(launch => launch.ResidentMegabytes - launch.GlDriverMegabytes)),
                    launches = Launches,
                }));
            }

            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// One launch, timed by this process from the start to the game's start-up lines; the game's OpenGL driver is
    /// measured as home shows, and the game is ended there.
    /// </summary>
    private static async Task<Launch> LaunchAsync(GameBuild build, string folders, bool autoplay)
    {
        var start = new ProcessStartInfo(build.FileName) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in build.Arguments.Concat(["--server", build.Server.ToString(), "--profile", "bench"]).Concat(autoplay ? ["--autoplay"] : []))
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folders, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folders, "data");
        var clock = Stopwatch.StartNew();
        using var game = Process.Start(start) ?? throw new InvalidOperationException($"{build.FileName} did not start.");
        game.OutputDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        using var timeout = new CancellationTokenSource(LaunchTimeout);
        long? firstFrame = null;
        try
        {
            while (await game.StandardError.ReadLineAsync(timeout.Token) is { } line)
            {
                firstFrame ??= FirstFrameLine().IsMatch(line) ? clock.ElapsedMilliseconds : null;
                if (HomeLine().Match(line) is { Success: true } home && firstFrame is { } shown)
                {
                    var homeShown = clock.ElapsedMilliseconds;
                    var resident = long.Parse(home.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                    return new Launch(shown, homeShown, resident, GlDriverMemory.ResidentMegabytes(game.Id));
                }
            }

            throw new InvalidOperationException($"The {build.Name} game ended (exit code {await ExitCodeAsync(game)}) before home showed.");
        }
        finally
        {
            game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync(CancellationToken.None);
        }
    }

    private static async Task<int> ExitCodeAsync(Process game)
    {
        await game.WaitForExitAsync();
        return game.ExitCode;
    }

    /// <summary>Publishes the game as the release does, into <paramref name="folder"/>.</summary>
    private static async Task<string> PublishAsync(string root, string folder)
    {
        var publish = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var argument in new[] { "publish", Path.Combine(root, "src", "Quillfray.Desktop"), "-c", "Release", "-r", "linux-x64", "--self-contained", "-p:PublishReadyToRun=true", "-o", folder })
        {
            publish.ArgumentList.Add(argument);
        }

        using var process = Process.Start(publish) ?? throw new InvalidOperationException("dotnet publish did not start.");
        await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        return process.ExitCode == 0 ? folder : throw new InvalidOperationException($"dotnet publish failed (exit code {process.ExitCode}).");
    }

    /// <summary>A loopback address where nothing listens: the game finds no server there and starts its embedded one on it.</summary>
    private static Uri UnusedLoopbackAddress()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)probe.LocalEndpoint).Port}");
    }

    private static long Median(IEnumerable<long> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static string RepositoryRoot()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Quillfray.slnx")))
            {
                return directory.FullName;
            }
        }

        throw new InvalidOperationException("quick startup runs from the repository (with Quillfray.slnx) above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex("Start-up: first frame ")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"Start-up: home \d+ ms after launch, (\d+) MB resident")]
    private static partial Regex HomeLine();

    /// <summary>A way to start the game, and the server it is given (one that does not answer makes it start its own).</summary>
    private sealed record GameBuild(string Name, string FileName, IReadOnlyList<string> Arguments, Uri Server);

    private sealed record Launch(long FirstFrameMilliseconds, long HomeMilliseconds, long ResidentMegabytes, long GlDriverMegabytes);
}
