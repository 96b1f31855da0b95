using Microsoft.Extensions.Logging;
using Quillfray.Desktop.CommandLine;
using Quillfray.Desktop.Hosting;
using Quillfray.Desktop.Platform;
using Quillfray.Desktop.RenderTest;
using Quillfray.Game.App;
using Quillfray.Game.Audio;
using Quillfray.Game.Backend;
using Quillfray.Game.Online;
using Quillfray.Game.Audio.Synth;
using Quillfray.Online.SignalR;
using Quillfray.Words;
using Raylib_cs;

namespace Quillfray.Desktop;

/// <summary>
/// The composition root of the desktop game: turns the command line into a running window. The window and the
/// engine run on the main thread; the embedded backend (not needed for practice or the render test) starts in the
/// background meanwhile and is stopped after the window has closed.
/// </summary>
internal static class DesktopApp
{
    /// <summary>The exit code when the window cannot be opened or the game cannot start.</summary>
    public const int StartFailureExitCode = 1;

    private const string PracticeScene = "Practice";

    public static async Task<int> RunAsync(DesktopOptions options)
    {
        // The sounds are synthesised while the window opens, not after it; without a sound device they are not made at all.
        if (AudioDeviceProbe.ForThisMachine.ReasonForSilence() is null)
        {
            _ = SoundBank.PrepareInBackground();
        }
        using var logging = DesktopLogging.Create();
        var logger = logging.CreateLogger("Quillfray.Desktop");
        var folders = UserFolders.ForCurrentUser(options.Profile);
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var backend = options.Practice || options.RenderTest
            ? null
            : Task.Run(() => new EmbeddedBackend(probe, new EmbeddedServer(options.SettingsFile ?? folders.ExistingSettingsFile, logger).StartAsync, logger)
                .EnsureRunningAsync(options.Server ?? EmbeddedBackend.DefaultAddress, CancellationToken.None));

        var rooms = new RoomLinks();
        var (exitCode, summary) = RunWindow(options, logging, folders, logger, rooms);

        await rooms.DisposeAsync(); // before the embedded server stops, which would wait for them
        if (backend is not null && await backend is { } server)
        {
            await server.DisposeAsync();
        }
        // Last, after the window and the server have closed, so nothing else reaches standard output after it.
        if (summary is not null)
        {
            Console.Out.WriteLine(summary.ToJson());
        }
        return exitCode;
    }

    /// <summary>Runs the window; the exit code, and the match summary to print when asked for.</summary>
    private static (int ExitCode, MatchSummary? Summary) RunWindow(DesktopOptions options, ILoggerFactory logging, UserFolders folders, ILogger logger,
        RoomLinks rooms)
    {
        DesktopHost host;
        try
        {
            host = new DesktopHost(options, logging, folders, Path.Combine(AppContext.BaseDirectory, "assets"));
        }
        catch (Exception e) when (e is InvalidOperationException or FileNotFoundException)
        {
            logger.LogError("The game cannot start: {Reason}", e.Message);
            return (StartFailureExitCode, null);
        }
        using (host)
        {
            if (options.RenderTest)
            {
                host.Textures.TryLoad(RenderTestAvatar(), out var avatar);
                host.Runtime.Scenes.Register(RenderTestScene.Name, scene => RenderTestScene.Build(scene, avatar));
                host.Runtime.Scenes.LoadNow(RenderTestScene.Name);
                host.Run(new RunGoal(() => false, _ => false));
                return (0, null);
            }
            using var pictures = new PictureDownloader(logger);
            var sprites = host.Runtime.CreateObject(nameof(SpriteLoader));
            host.Runtime.DontDestroyOnLoad(sprites);
            sprites.AddComponent<SpriteLoader>().Downloader = pictures;
            return options.Practice ? RunPractice(host, options, logger) : RunShell(host, options, folders, logger, rooms);
        }
    }

    /// <summary>
    /// The game: splash, loading, connect or home, and matches from home through the backend (the embedded one unless
    /// --server names another). With --exit-after-match the window closes once home shows again after the first match,
    /// its level bar moved and the result answered, and the summary is printed as the last line on standard output.
    /// </summary>
    private static (int ExitCode, MatchSummary? Summary) RunShell(DesktopHost host, DesktopOptions options, UserFolders folders, ILogger logger,
        RoomLinks rooms)
    {
        var runtime = host.Runtime;
        using var http = HttpClientTransport.CreateSharedClient();
        var configuration = DesktopBackend.Configuration(options, folders, folders.ProfileFolder);
        var session = DesktopBackend.Install(runtime, http, configuration);
        using var account = new ServerPlayerAccount(session);
        Shell? shell = null;
        ShellBuilder.Register(runtime, account, new ShellOptions
        {
            MatchTime = options.MatchTime,
            Autoplay = options.Autoplay,
            // Each profile's scripted player has a name and words of its own, so two windows do not play in lockstep.
            AutoplaySeed = ProfileSeed(options.Profile),
            ReducedMotion = options.ReducedMotion,
            Palette = PaletteNames.Parse(options.Palette),
            TextSize = options.TextSize,
            ShowWordsAfterMatch = options.ShowWords,
            SocialAccount = options.SocialAccount,
            Invite = options.Invite,
            AcceptInvite = options.AcceptInvite,
            Matches = options.Matches,
            Rematch = options.Rematch,
            LeaveAt = options.LeaveAt,
            Visits = options.Visits,
            // The room service lives on the backend's host, and takes the backend session.
            RoomTransport = () => rooms.Open(() => new SignalRRoomTransport(configuration.Backend, () => BackendHttp.SessionToken)),
            OnlineServices = new ServerOnlineServices(session),
            RoomCallTimeout = DesktopBackend.RoomCallTimeout(options, folders),
        }, built =>
        {
            shell = built;
            built.Watcher.Summarised += summary => PrintBeforeTheLast(summary, built.Watcher.ReturnsHome, options);
        });
        runtime.Scenes.LoadNow(ShellBuilder.SplashScene);
        host.Run(new RunGoal(
            () => shell?.Watcher.ReachedAt(ShellWatcher.Result) is not null,
            moment => shell?.Watcher.ReachedAt(moment) is not null,
            () => shell?.Watcher.ReturnsHome >= options.Matches));

        if (!options.ExitAfterMatch)
        {
            return (0, null);
        }
        if (shell?.Watcher.Summary is not { } summary)
        {
            logger.LogError("The window closed before the match ended and home showed again");
            return (StartFailureExitCode, null);
        }
        return (0, summary);
    }

    /// <summary>
    /// A match's summary, printed when it completes, except the one --exit-after-match prints as the last line: that of
    /// the match after which home shows for the last time (a rematch's, when the last match from home had one).
    /// </summary>
    private static void PrintBeforeTheLast(MatchSummary summary, int returnsHome, DesktopOptions options)
    {
        if (!options.ExitAfterMatch || returnsHome < options.Matches)
        {
            Console.Out.WriteLine(summary.ToJson());
        }
    }

    /// <summary>A seed that stays the same for a profile name from run to run (string hash codes change every run).</summary>
    private static int ProfileSeed(string profile)
    {
        var seed = 17;
        foreach (var letter in profile)
        {
            seed = unchecked((seed * 31) + letter);
        }

        return seed & int.MaxValue;
    }

    /// <summary>
    /// Offline practice matches against the bot, with no server. With --exit-after-match the window closes 2 s after
    /// the result panel has shown, and the match summary is printed as the last line on standard output.
    /// </summary>
    private static (int ExitCode, MatchSummary? Summary) RunPractice(DesktopHost host, DesktopOptions options, ILogger logger)
    {
        if (!BoardLanguages.TryParse(options.Lang, out var language))
        {
            logger.LogError("Unknown board language {Lang}", options.Lang);
            return (StartFailureExitCode, null);
        }
        var runtime = host.Runtime;
        PracticeMatch? practice = null;
        runtime.Scenes.Register(PracticeScene, scene => practice = PracticeMatch.Build(scene, new PracticeOptions
        {
            Language = language,
            MatchTime = options.MatchTime,
            Autoplay = options.Autoplay,
            ReducedMotion = options.ReducedMotion,
            ShowWordsAfterMatch = options.ShowWords,
            Palette = PaletteNames.Parse(options.Palette),
            TextSize = options.TextSize,
        }));
        runtime.Scenes.LoadNow(PracticeScene);
        host.Run(new RunGoal(() => practice?.Summary is not null, _ => false));

        if (!options.ExitAfterMatch)
        {
            return (0, null);
        }
        if (practice?.Summary is not { } summary)
        {
            logger.LogError("The window closed before the match ended");
            return (StartFailureExitCode, null);
        }
        return (0, summary);
    }

    /// <summary>A small generated picture, encoded as PNG, to exercise the picture path.</summary>
    private static unsafe byte[] RenderTestAvatar()
    {
        var image = Raylib.GenImageGradientRadial(96, 96, 0.1f, new Color(253, 186, 116, 255), new Color(190, 24, 93, 255));
        try
        {
            var size = 0;
            fixed (byte* type = ".png\0"u8)
            {
                var data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
                return bytes;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
