using System.Numerics;
using Microsoft.Extensions.Logging;
using Quillfray.Engine.Rendering;
using Quillfray.Engine.Services;
using Quillfray.Engine.Timing;

namespace Quillfray.Engine.Core;

/// <summary>
/// The services a runtime is built from: the one composition root where a host picks real or headless parts. Every
/// property left null gets the headless stand-in (manual clock, silent audio, memory preferences and resources,
/// fixed device, headless textures, no-op renderer, no logging).
/// </summary>
public sealed class EngineServices
{
    /// <summary>The frame clock (default: a <see cref="ManualClock"/>).</summary>
    public IFrameClock? Clock { get; init; }

    /// <summary>Audio (default: <see cref="SilentAudio"/> on the clock).</summary>
    public IAudio? Audio { get; init; }

    /// <summary>Preferences (default: <see cref="MemoryPreferences"/>).</summary>
    public IPreferences? Preferences { get; init; }

    /// <summary>Resources (default: empty <see cref="MemoryResources"/>).</summary>
    public IResources? Resources { get; init; }

    /// <summary>The device (default: <see cref="FixedDevice"/>).</summary>
    public IDevice? Device { get; init; }

    /// <summary>Textures (default: <see cref="HeadlessTextures"/>).</summary>
    public ITextures? Textures { get; init; }

    /// <summary>Text measuring (default: <see cref="ApproximateTextMeasurer"/>).</summary>
    public ITextMeasurer? TextMeasurer { get; init; }

    /// <summary>The renderer (default: <see cref="NullRenderer"/>).</summary>
    public IRenderer? Renderer { get; init; }

    /// <summary>Logging (default: none).</summary>
    public ILoggerFactory? LoggerFactory { get; init; }

    /// <summary>
    /// The folder where the game keeps its own files (action log, remote-file cache); default: a folder named for this
    /// runtime under the system's temporary folder. The folder is created when the game first asks for it.
    /// </summary>
    public string? DataDirectory { get; init; }

    /// <summary>The logical canvas size (default 540 × 960).</summary>
    public Vector2 CanvasSize { get; init; } = new(540f, 960f);

    /// <summary>When set, an exception thrown by game code stops the frame and reaches the caller (tests); otherwise it is logged.</summary>
    public bool RethrowFaults { get; init; }
}
