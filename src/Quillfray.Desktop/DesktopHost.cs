using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Quillfray.Desktop.CommandLine;
using Quillfray.Desktop.Hosting;
using Quillfray.Desktop.Platform;
using Quillfray.Desktop.Rendering;
using Quillfray.Engine.Core;
using Quillfray.Engine.Services;
using Quillfray.Engine.Timing;
using Quillfray.Engine.UI;
using Quillfray.Game.UI;
using Raylib_cs;

namespace Quillfray.Desktop;

/// <summary>
/// The window host: opens the window, builds the engine runtime on the desktop's services (raylib drawing, sound
/// and pictures, the preferences file, the assets folder, this device) and runs its frames until the window closes
/// or the command line's end condition is met. Screenshots are taken after a frame is drawn, before it is shown.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    /// <summary>Seconds after the result panel shows until the "end" screenshot: its entry motion has settled.</summary>
    public const double EndScreenshotDelay = 1.0;

    /// <summary>Seconds the result panel stays before the window closes with --exit-after-match.</summary>
    public const double ExitAfterResultDelay = 2.0;

    private readonly DesktopOptions _options;
    private readonly ILogger _logger;
    private readonly DesktopWindow _window;
    private readonly FontSet _fonts;
    private readonly ShapeShader _shapes;
    private readonly RaylibTextures _textures = new();
    private readonly RaylibAudio? _audio;
    private readonly JsonFilePreferences _preferences;
    private readonly DrawListRenderer _renderer;
    private readonly ScreenCapture? _capture;
    private readonly WindowInput _input = new(X11ButtonLatch.TryOpen());
    private readonly StartupTimes _startup;

    public DesktopHost(DesktopOptions options, ILoggerFactory logging, UserFolders folders, string assets)
    {
        _options = options;
        _logger = logging.CreateLogger("Quillfray.Desktop");
        _startup = new StartupTimes(_logger);
        _window = new DesktopWindow("Quillfray", options.WindowSize ?? CanvasShape.Portrait);

        var glyphs = new GlyphSet();
        glyphs.AddBoardLetters();
        glyphs.AddFiles(Path.Combine(assets, "Lang"), "*.txt");
        _fonts = new FontSet(Path.Combine(assets, "fonts"), glyphs.ToArray());
        _shapes = new ShapeShader();
        var text = new TextPainter(_fonts);
        _renderer = new DrawListRenderer(new CanvasPainter(_shapes, text), _textures, _logger);
        _audio = OpenAudio();
        // Before the preferences are read: whether they exist tells an earlier version's profile from a new one.
        var deviceId = DeviceIdentity.For(options.Profile, folders.ProfileFolder, _logger);
        _preferences = new JsonFilePreferences(Path.Combine(folders.ProfileFolder, JsonFilePreferences.FileName), _logger);
        if (options.ScreenshotFolder is not null)
        {
            _capture = new ScreenCapture(options.ScreenshotFolder, new ScreenshotPlan(options.Screenshots), _logger);
        }

        Runtime = new EngineRuntime(new EngineServices
        {
            Clock = new RealClock(),
            Audio = _audio is null ? new NoAudio() : _audio,
            Preferences = _preferences,
            Resources = new FileResources(assets),
            Device = new DesktopDevice(deviceId),
            Textures = _textures,
            TextMeasurer = new FontTextMeasurer(text),
            Renderer = _renderer,
            LoggerFactory = logging,
            CanvasSize = _window.Viewport.CanvasSize,
        });
        if (!options.RenderTest)
        {
            DesktopReminders.Install(Runtime, DesktopNotifier.FromPath(_logger));
            DesktopSocial.InstallFromSettings(Runtime, options, folders, _logger);
            Clipboard.Current = new RaylibClipboard();
        }
    }

    public EngineRuntime Runtime { get; }

    /// <summary>The desktop's picture decoder, for pictures made outside the engine (the render test's avatar).</summary>
    public RaylibTextures Textures => _textures;

    /// <summary>
    /// Runs frames until the window closes, the game quits, or the end condition of the command line holds.
    /// While the window is minimised the runtime is told it is paused (a notification only: frames keep running,
    /// since a realtime match must go on); a window that is merely unfocused does not count as paused.
    /// </summary>
    /// <param name="goal">What the game reports: the result panel showing (the "end" screenshot follows
    /// <see cref="EndScreenshotDelay"/> later), the named moments reached, and when --exit-after-match may close.</param>
    public void Run(RunGoal goal)
    {
        // Ctrl+C and a polite kill close the window like its close button, so the preferences are saved.
        var stopRequested = 0;
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        double? resultShownAt = null;
        while (!_window.CloseRequested && !Runtime.IsQuitRequested && Volatile.Read(ref stopRequested) == 0)
        {
            var viewport = _window.Viewport;
            _renderer.Viewport = viewport;
            Runtime.CanvasSize = viewport.CanvasSize; // a resize across the landscape threshold changes the canvas's shape
            Runtime.ScreenSize = viewport.WindowSize;
            _input.Feed(Runtime.Input, viewport);
            Runtime.SetPaused(_window.IsMinimized);

            Raylib.BeginDrawing();
            Runtime.RunFrame();
            var now = Runtime.Time.UnscaledTime;
            resultShownAt ??= goal.ResultShown() ? now : null;
            var settled = now - resultShownAt >= EndScreenshotDelay;
            var lastFrame = Runtime.Time.FrameCount >= _options.Frames;
            _capture?.CaptureDue(Runtime.Time.Time, moment => moment == ScreenshotSchedule.EndMarker ? settled || lastFrame : goal.MomentReached(moment));
            Raylib.EndDrawing();
            _startup.FrameShown(goal.MomentReached);

            _audio?.Update();
            _preferences.Save();
            var finished = goal.Finished?.Invoke() ?? now - resultShownAt >= ExitAfterResultDelay;
            if (lastFrame || (_options.ExitAfterMatch && finished))
            {
                break;
            }
        }
        _preferences.Flush();

        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            Volatile.Write(ref stopRequested, 1);
        }
    }

    public void Dispose()
    {
        _input.Dispose();
        _preferences.Dispose();
        _audio?.Dispose();
        if (_audio is not null)
        {
            Raylib.CloseAudioDevice();
        }
        _textures.Dispose();
        _shapes.Dispose();
        _fonts.Dispose();
        _window.Dispose();
    }

    /// <summary>The sound device, or null (silent) with one log line saying why.</summary>
    private RaylibAudio? OpenAudio()
    {
        var silence = AudioDeviceProbe.ForThisMachine.ReasonForSilence();
        if (silence is null)
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                return new RaylibAudio();
            }
            silence = "the audio device could not be opened";
        }
        _logger.LogInformation("No sound: {Reason}; the game runs silent", silence);
        return null;
    }
}

/// <summary>
/// What a game run tells its window: whether the result panel shows, whether a named moment has been reached, and
/// (when not null) whether --exit-after-match may close now; without it the window closes
/// <see cref="DesktopHost.ExitAfterResultDelay"/> after the result.
/// </summary>
internal sealed record RunGoal(Func<bool> ResultShown, Func<string, bool> MomentReached, Func<bool>? Finished = null);
