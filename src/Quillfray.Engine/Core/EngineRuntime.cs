using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Quillfray.Engine.Interaction;
using Quillfray.Engine.Rendering;
using Quillfray.Engine.Services;
using Quillfray.Engine.Timing;
using Quillfray.Engine.UI;

namespace Quillfray.Engine.Core;

/// <summary>
/// The runtime: owns the object tree, the services and the frame loop. One <see cref="RunFrame"/> does, in order:
/// <list type="number">
/// <item>the clock begins the frame; the input fixes the frame's pointer and keyboard state; work posted to
/// <see cref="MainThread"/> (including <c>await</c> continuations of game code) runs;</item>
/// <item>pointer notifications, hit-tested against what the previous frame drew;</item>
/// <item>Start of every behaviour that became enabled since, then Update of every enabled behaviour (in the order they
/// were enabled);</item>
/// <item>due timed calls, then one step of every coroutine whose wait is over (a wait yielded during this frame is
/// first checked in the next one);</item>
/// <item>LateUpdate of every enabled behaviour;</item>
/// <item>objects and components destroyed during the frame are removed (OnDisable, OnDestroy), then a requested scene
/// is loaded;</item>
/// <item>the draw list is built and handed to the renderer.</item>
/// </list>
/// Behaviours enabled or created during a pass join from the next pass; ones disabled during a pass, or whose
/// destruction was asked for, are skipped at once (a destroyed object stays in the tree, findable and drawn, until the
/// end of the frame). Everything runs on the calling thread; nothing allocates per frame in steady state.
/// </summary>
public sealed class EngineRuntime
{
    private readonly List<Behaviour> _live = [];
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<GameObject> _objectsToDestroy = [];
    private readonly List<Component> _componentsToDestroy = [];
    private readonly Dictionary<Type, ILogger> _loggers = [];
    private readonly FrameBuilder _frameBuilder = new();
    private readonly PointerDispatcher _pointer;
    private readonly IFrameClock _clock;
    private readonly ILogger _logger;
    private readonly Lazy<string> _dataDirectory;
    private Behaviour[] _pass = new Behaviour[64];
    private Vector2 _canvasSize;
    private InputField? _focusedField;

    /// <summary>Builds a runtime from <paramref name="services"/> (null: every headless default).</summary>
    public EngineRuntime(EngineServices? services = null)
    {
        services ??= new EngineServices();
        LoggerFactory = services.LoggerFactory ?? NullLoggerFactory.Instance;
        _logger = LoggerFactory.CreateLogger<EngineRuntime>();
        Faults = new FaultReporter(_logger, services.RethrowFaults);
        _clock = services.Clock ?? new ManualClock();
        _canvasSize = services.CanvasSize;
        Scheduler = new Scheduler(_clock, Faults);
        Input = new Input(_canvasSize.Y);
        Scenes = new SceneManager(this);
        Audio = services.Audio ?? new SilentAudio(_clock);
        Preferences = services.Preferences ?? new MemoryPreferences();
        Resources = services.Resources ?? new MemoryResources();
        Device = services.Device ?? new FixedDevice();
        Textures = services.Textures ?? new HeadlessTextures();
        Renderer = services.Renderer ?? new NullRenderer();
        TextMeasurer = services.TextMeasurer ?? new ApproximateTextMeasurer();
        ScreenSize = _canvasSize;
        _dataDirectory = new Lazy<string>(() => Directory.CreateDirectory(
            services.DataDirectory ?? Path.Combine(Path.GetTempPath(), "quillfray-" + Guid.NewGuid().ToString("N"))).FullName);
        _pointer = new PointerDispatcher(Faults);
        SynchronizationContext = new EngineSynchronizationContext(MainThread);
    }

    /// <summary>The frame clock.</summary>
    public IClock Time => _clock;

    /// <summary>The frame clock, advanced by <see cref="RunFrame"/>.</summary>
    public IFrameClock Clock => _clock;

    /// <summary>Pointer and keyboard state.</summary>
    public Input Input { get; }

    /// <summary>Timed calls and coroutines.</summary>
    public Scheduler Scheduler { get; }

    /// <summary>Scenes and object lookup.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Sound.</summary>
    public IAudio Audio { get; }

    /// <summary>Local preferences.</summary>
    public IPreferences Preferences { get; }

    /// <summary>Shipped text files.</summary>
    public IResources Resources { get; }

    /// <summary>The device.</summary>
    public IDevice Device { get; }

    /// <summary>Pictures.</summary>
    public ITextures Textures { get; }

    /// <summary>Measures text as the host draws it.</summary>
    public ITextMeasurer TextMeasurer { get; }

    /// <summary>The renderer that receives the draw list every frame.</summary>
    public IRenderer Renderer { get; }

    /// <summary>Logging.</summary>
    public ILoggerFactory LoggerFactory { get; }

    /// <summary>What happens when game code throws.</summary>
    public FaultReporter Faults { get; }

    /// <summary>Work handed to the main thread from other threads, run at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The context installed while frames run: awaits in game code resume on the main thread.</summary>
    public SynchronizationContext SynchronizationContext { get; }

    /// <summary>The draw list of the last frame.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>The logical canvas size in canvas units (540 × 960 by default).</summary>
    public Vector2 CanvasSize
    {
        get => _canvasSize;
        set
        {
            if (value.X <= 0f || value.Y <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The canvas needs a positive size.");
            }

            _canvasSize = value;
            Input.SetCanvasHeight(value.Y);
        }
    }

    /// <summary>The folder for the game's own files, created when first asked for (see <see cref="EngineServices.DataDirectory"/>).</summary>
    public string DataDirectory => _dataDirectory.Value;

    /// <summary>Size of the window or screen in device pixels, as the host reports it (default: the canvas size).</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>
    /// The player's reduced-motion choice: animators jump once-clips to their end and hold looping clips still, and
    /// particle emitters emit nothing. Set by the game from its settings.
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>
    /// True while the application is in the background (see <see cref="SetPaused"/>). Only a notification: frames,
    /// game time, timed calls and coroutines go on, since a realtime match must go on.
    /// </summary>
    public bool IsPaused { get; private set; }

    /// <summary>True once the game asked to quit (<see cref="Quit"/>); the host closes after the frame.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool IsInFrame { get; private set; }

    /// <summary>The pointer area under the pointer after this frame's pointer pass, or null.</summary>
    public PointerArea? HoveredArea => _pointer.Over;

    /// <summary>The input field that has the keyboard, or null.</summary>
    public InputField? FocusedField => _focusedField;

    /// <summary>Number of behaviours enabled and active.</summary>
    public int LiveBehaviourCount => _live.Count;

    /// <summary>Raised at the end of every frame, after the renderer drew it.</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// Raised with true when the application goes to the background, false when it comes back, for game code that
    /// reacts to it (local notifications, say). The runtime itself stops nothing.
    /// </summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised once when the game asks to quit.</summary>
    public event Action? QuitRequested;

    /// <summary>Makes a new active root object in the active scene.</summary>
    public GameObject CreateObject(string name) => Scenes.ActiveScene.CreateObject(name);

    /// <summary>Finds an active object by path ("/BackendManager", "Canvas/Panel") or by name (see <see cref="SceneManager.Find"/>).</summary>
    public GameObject? Find(string pathOrName) => Scenes.Find(pathOrName);

    /// <summary>Asks for <paramref name="target"/> and its descendants to be destroyed at the end of this frame (once).</summary>
    public void Destroy(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyRequested)
        {
            return;
        }

        target.IsDestroyRequested = true;
        _objectsToDestroy.Add(target);
    }

    /// <summary>Asks for <paramref name="target"/> to be removed from its object at the end of this frame (once).</summary>
    public void Destroy(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target is RectTransform)
        {
            throw new InvalidOperationException("An object's RectTransform cannot be removed; destroy the object instead.");
        }

        if (target.IsDestroyRequested)
        {
            return;
        }

        target.IsDestroyRequested = true;
        _componentsToDestroy.Add(target);
    }

    /// <summary>Makes the current press end without a click (for example when a drag scrolls a list instead).</summary>
    public void CancelPointerClick() => _pointer.CancelClick();

    /// <summary>Keeps the root of <paramref name="target"/> across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject target) => Scenes.DontDestroyOnLoad(target);

    /// <summary>Runs one frame (see the class summary).</summary>
    public void RunFrame()
    {
        if (IsInFrame)
        {
            throw new InvalidOperationException("A frame cannot start inside another frame.");
        }

        IsInFrame = true;
        var outerContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        try
        {
            _clock.BeginFrame();
            Input.BeginFrame();
            MainThread.RunPending(Faults);
            _pointer.Dispatch(Input, _frameBuilder.HitTargets, _focusedField);
            RunStarts();
            RunPass(LifecycleStep.Update);
            Scheduler.Update();
            RunPass(LifecycleStep.LateUpdate);
            FlushDestroyed();
            Scenes.ProcessPendingLoad();
            _frameBuilder.Build(Scenes, DrawList, _canvasSize);
            Renderer.Render(DrawList);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outerContext);
            IsInFrame = false;
        }

        FrameEnded?.Invoke();
    }

    /// <summary>
    /// Called by the host when the application goes to the background (true) or comes back (false); raises
    /// <see cref="PauseChanged"/> when the state changes. Frames, game time, timed calls and coroutines keep running
    /// while paused.
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        try
        {
            PauseChanged?.Invoke(paused);
        }
        catch (Exception exception)
        {
            Faults.Report(exception, this);
        }
    }

    /// <summary>Asks the host to close the application after the current frame.</summary>
    public void Quit()
    {
        if (IsQuitRequested)
        {
            return;
        }

        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>A logger named after <paramref name="type"/>, made once.</summary>
    public ILogger GetLogger(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!_loggers.TryGetValue(type, out var logger))
        {
            logger = LoggerFactory.CreateLogger(type);
            _loggers.Add(type, logger);
        }

        return logger;
    }

    internal void Register(Behaviour behaviour)
    {
        _live.Add(behaviour);
        if (!behaviour.IsStarted)
        {
            _startQueue.Add(behaviour);
        }
    }

    internal void Unregister(Behaviour behaviour) => _live.Remove(behaviour);

    internal void Guard(Behaviour behaviour, LifecycleStep step)
    {
        try
        {
            behaviour.RunStep(step);
        }
        catch (Exception exception)
        {
            Faults.Report(exception, behaviour);
        }
    }

    internal void ReportInactiveCoroutine(Behaviour behaviour) =>
        _logger.LogWarning("{Behaviour} on '{Object}' is not active: its coroutine was not started", behaviour.GetType().Name, behaviour.GameObject.Name);

    internal void SetFocusedField(InputField? field)
    {
        var previous = _focusedField;
        _focusedField = field;
        if (previous is not null && !ReferenceEquals(previous, field))
        {
            previous.Unfocus();
        }
    }

    private void RunStarts()
    {
        var count = Snapshot(_startQueue);
        _startQueue.Clear();
        for (var i = 0; i < count; i++)
        {
            var behaviour = _pass[i];
            _pass[i] = null!;
            if (behaviour.IsActiveAndEnabled && !behaviour.IsStarted && !IsDoomed(behaviour))
            {
                Guard(behaviour, LifecycleStep.Start);
            }
        }
    }

    private void RunPass(LifecycleStep step)
    {
        var count = Snapshot(_live);
        for (var i = 0; i < count; i++)
        {
            var behaviour = _pass[i];
            _pass[i] = null!;
            if (behaviour.IsActiveAndEnabled && behaviour.IsStarted && !IsDoomed(behaviour))
            {
                Guard(behaviour, step);
            }
        }
    }

    /// <summary>A behaviour whose destruction was asked for gets no further Start, Update or LateUpdate.</summary>
    private static bool IsDoomed(Behaviour behaviour) => behaviour.IsDestroyRequested || behaviour.GameObject.IsDestroyRequested;

    private int Snapshot(List<Behaviour> source)
    {
        var count = source.Count;
        if (_pass.Length < count)
        {
            _pass = new Behaviour[Math.Max(count, _pass.Length * 2)];
        }

        source.CopyTo(_pass);
        return count;
    }

    private void FlushDestroyed()
    {
        // Destroying may ask for more destruction (OnDestroy destroying others): keep going until none is left.
        while (_objectsToDestroy.Count > 0 || _componentsToDestroy.Count > 0)
        {
            for (var i = 0; i < _componentsToDestroy.Count; i++)
            {
                var component = _componentsToDestroy[i];
                if (!component.IsDestroyed)
                {
                    component.RunDestroy();
                    component.MarkDestroyed();
                    component.GameObject.RemoveComponent(component);
                }
            }

            _componentsToDestroy.Clear();
            for (var i = 0; i < _objectsToDestroy.Count; i++)
            {
                _objectsToDestroy[i].DestroyNow();
            }

            _objectsToDestroy.Clear();
        }
    }
}
