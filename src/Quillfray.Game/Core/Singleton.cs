using Quillfray.Engine.Core;

namespace Quillfray.Game.Core;

/// <summary>
/// The single-instance base of the long-lived service objects. <see cref="Instance"/> finds the one live object of
/// <typeparamref name="T"/> (or makes one, named after the class, on an object of its own) and initialises it once.
/// Every such object survives scene changes; a later copy destroys its object as it comes into being.
/// </summary>
/// <typeparam name="T">The concrete service class.</typeparam>
public abstract class Singleton<T> : Behaviour
    where T : Singleton<T>, new()
{
    private static T? _instance;
    private bool _initialized;

    /// <summary>The runtime in which <see cref="Instance"/> looks for, or makes, the object; set by the composition root.</summary>
    public static EngineRuntime? HostRuntime { get; set; }

    /// <summary>The one object, found, made and initialised as needed.</summary>
    public static T Instance
    {
        get
        {
            CreateInstance();
            return _instance!;
        }
    }

    /// <summary>Makes sure the one object exists and has been initialised.</summary>
    public static void CreateInstance()
    {
        if (_instance is null || _instance.IsDestroyed || _instance.IsDestroyRequested)
        {
            var runtime = HostRuntime ?? throw new InvalidOperationException(
                $"{typeof(T).Name} has no runtime to live in: set Singleton<{typeof(T).Name}>.HostRuntime first.");
            _instance = FindLive(runtime) ?? runtime.CreateObject(typeof(T).Name).AddComponent<T>();
        }

        if (!_instance._initialized)
        {
            _instance.Initialize();
            _instance._initialized = true;
        }
    }

    /// <summary>Called once per object, the first time <see cref="CreateInstance"/> sees it.</summary>
    protected virtual void Initialize()
    {
    }

    /// <summary>The creation hook: keep the object across scene changes, and destroy a second copy at once.</summary>
    protected override void Awake()
    {
        Scenes.DontDestroyOnLoad(GameObject);
        if (_instance is not null && _instance != this && !_instance.IsDestroyed)
        {
            Destroy(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private static T? FindLive(EngineRuntime runtime)
    {
        foreach (var roots in new[] { runtime.Scenes.PersistentRoots, runtime.Scenes.ActiveScene.RootObjects })
        {
            foreach (var root in roots)
            {
                if (root.IsDestroyRequested)
                {
                    continue;
                }

                if (root.GetComponentInChildren<T>(includeInactive: true) is { IsDestroyRequested: false } found)
                {
                    return found;
                }
            }
        }

        return null;
    }
}
