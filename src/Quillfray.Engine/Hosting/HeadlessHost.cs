using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.Services;
using Quillfray.Engine.Timing;
using Quillfray.Engine.UI;

namespace Quillfray.Engine.Hosting;

/// <summary>
/// Runs the engine without a window, on a <see cref="ManualClock"/>: every game test and end-to-end test uses it.
/// <c>Step(7)</c> at 60 frames per second runs 420 frames in microseconds. By default game exceptions reach the
/// test (<see cref="EngineServices.RethrowFaults"/>), and all services are the in-memory stand-ins, reachable
/// typed through <see cref="Audio"/>, <see cref="Preferences"/> and <see cref="Resources"/>.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>
    /// Creates a headless runtime; <paramref name="resources"/>, <paramref name="preferences"/>,
    /// <paramref name="device"/> and <paramref name="dataDirectory"/> replace the defaults.
    /// </summary>
    public HeadlessHost(
        IResources? resources = null,
        IPreferences? preferences = null,
        IDevice? device = null,
        bool rethrowFaults = true,
        string? dataDirectory = null)
    {
        Clock = new ManualClock();
        Audio = new SilentAudio(Clock);
        Preferences = preferences ?? new MemoryPreferences();
        Resources = resources ?? new MemoryResources();
        Runtime = new EngineRuntime(new EngineServices
        {
            Clock = Clock,
            Audio = Audio,
            Preferences = Preferences,
            Resources = Resources,
            Device = device,
            RethrowFaults = rethrowFaults,
            DataDirectory = dataDirectory,
        });
    }

    /// <summary>The runtime.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>The manual clock the runtime runs on.</summary>
    public ManualClock Clock { get; }

    /// <summary>The silent audio, which records what was played.</summary>
    public SilentAudio Audio { get; }

    /// <summary>The preferences store.</summary>
    public IPreferences Preferences { get; }

    /// <summary>The resources.</summary>
    public IResources Resources { get; }

    /// <summary>Runs one frame of <see cref="ManualClock.FrameDelta"/> seconds.</summary>
    public void RunFrame() => Runtime.RunFrame();

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.RunFrame();
        }
    }

    /// <summary>Runs the frames of <paramref name="seconds"/> at <paramref name="fps"/> frames per second (rounded to whole frames).</summary>
    public void Step(double seconds, int fps = 60)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fps);
        Clock.FrameDelta = 1f / fps;
        RunFrames((int)Math.Round(seconds * fps));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each frame) or <paramref name="maxSeconds"/> pass; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60, int fps = 60)
    {
        ArgumentNullException.ThrowIfNull(condition);
        Clock.FrameDelta = 1f / fps;
        var frames = (int)Math.Round(maxSeconds * fps);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Runtime.RunFrame();
        }

        return condition();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds or <paramref name="timeout"/> of real time passes, letting
    /// real time pass between frames (for work on other threads: a loopback server, a network client); true when it
    /// held. Frames advance the manual clock by <see cref="ManualClock.FrameDelta"/> each.
    /// </summary>
    public async Task<bool> RunUntilAsync(Func<bool> condition, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow >= deadline)
            {
                return false;
            }

            Runtime.RunFrame();
            await Task.Delay(1, cancellationToken).ConfigureAwait(false);
        }

        return true;
    }

    /// <summary>Moves the pointer to a canvas point (y up) without changing the button.</summary>
    public void MovePointer(Vector2 canvasPoint) => Runtime.Input.SetPointer(canvasPoint, Runtime.Input.PointerHeld);

    /// <summary>Puts the button down at a canvas point.</summary>
    public void PointerDown(Vector2 canvasPoint) => Runtime.Input.SetPointer(canvasPoint, held: true);

    /// <summary>Lifts the button at a canvas point.</summary>
    public void PointerUp(Vector2 canvasPoint) => Runtime.Input.SetPointer(canvasPoint, held: false);

    /// <summary>Taps a canvas point: down for one frame, then up for one frame.</summary>
    public void Tap(Vector2 canvasPoint)
    {
        PointerDown(canvasPoint);
        RunFrame();
        PointerUp(canvasPoint);
        RunFrame();
    }

    /// <summary>
    /// Drags through canvas points with the button held: down on the first point, one frame on each point, then up on
    /// the last point and one more frame (a finger tracing a word over tiles).
    /// </summary>
    public void Drag(params ReadOnlySpan<Vector2> canvasPoints)
    {
        if (canvasPoints.IsEmpty)
        {
            return;
        }

        foreach (var point in canvasPoints)
        {
            PointerDown(point);
            RunFrame();
        }

        PointerUp(canvasPoints[^1]);
        RunFrame();
    }

    /// <summary>Taps the centre of an object as it was last drawn (run a frame after building it first).</summary>
    public void Tap(RectTransform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tap(target.WorldCenter);
    }
}
