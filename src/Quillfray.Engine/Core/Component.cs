using Microsoft.Extensions.Logging;
using Quillfray.Engine.Interaction;
using Quillfray.Engine.Services;
using Quillfray.Engine.Timing;
using Quillfray.Engine.UI;

namespace Quillfray.Engine.Core;

/// <summary>
/// A part of a <see cref="Core.GameObject"/>. Components are made by <see cref="GameObject.AddComponent{T}()"/> only;
/// <see cref="GameObject"/> and everything reached through it are set from <c>Awake</c> on (not in a constructor).
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    /// <summary>The object this component belongs to.</summary>
    public GameObject GameObject =>
        _gameObject ?? throw new InvalidOperationException("A component is attached by GameObject.AddComponent; it has no object before Awake.");

    /// <summary>The layout transform of the object.</summary>
    public RectTransform RectTransform => GameObject.RectTransform;

    /// <summary>The runtime that owns the object and every service.</summary>
    public EngineRuntime Runtime => GameObject.Runtime;

    /// <summary>The frame clock.</summary>
    public IClock Time => Runtime.Time;

    /// <summary>Pointer and keyboard state of this frame.</summary>
    public Input Input => Runtime.Input;

    /// <summary>Timed calls and coroutines.</summary>
    public Scheduler Scheduler => Runtime.Scheduler;

    /// <summary>Scenes and object lookup.</summary>
    public SceneManager Scenes => Runtime.Scenes;

    /// <summary>Sound clips and sources.</summary>
    public IAudio Audio => Runtime.Audio;

    /// <summary>The local preferences store.</summary>
    public IPreferences Preferences => Runtime.Preferences;

    /// <summary>Text files shipped with the game.</summary>
    public IResources Resources => Runtime.Resources;

    /// <summary>Identity and description of the device.</summary>
    public IDevice Device => Runtime.Device;

    /// <summary>Pictures decoded from bytes.</summary>
    public ITextures Textures => Runtime.Textures;

    /// <summary>A logger named after this component's type.</summary>
    public ILogger Logger => Runtime.GetLogger(GetType());

    /// <summary>True once the component has been destroyed (at the end of the frame in which destruction was asked for).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from a destroy request until the end of that frame, and after.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>Asks for <paramref name="target"/> to be destroyed at the end of this frame.</summary>
    public void Destroy(GameObject target) => Runtime.Destroy(target);

    /// <summary>Asks for <paramref name="target"/> to be removed from its object at the end of this frame.</summary>
    public void Destroy(Component target) => Runtime.Destroy(target);

    internal bool IsAttached => _gameObject is not null;

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Called when the object becomes active in the hierarchy for the first time, right after creation when it already is.</summary>
    internal virtual void RunAwake()
    {
    }

    /// <summary>Brings the component's enabled state in line with its object's activity.</summary>
    internal virtual void RefreshActivation()
    {
    }

    /// <summary>Called at destruction, before the component is detached.</summary>
    internal virtual void RunDestroy()
    {
    }
}
