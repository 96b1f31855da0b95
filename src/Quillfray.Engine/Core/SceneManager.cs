namespace Quillfray.Engine.Core;

/// <summary>
/// Scenes and object lookup. A scene is a registered builder (<see cref="Register"/>) that creates the scene's
/// objects. <see cref="Load"/> switches scenes at the end of the current frame: every root of the old scene is
/// destroyed (OnDisable, OnDestroy), the builder fills a new scene, then <see cref="SceneLoaded"/> is raised. Roots
/// passed to <see cref="DontDestroyOnLoad"/> are kept across loads.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<GameObject> _persistentRoots = [];
    private string? _pendingLoad;

    internal SceneManager(EngineRuntime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene(runtime, string.Empty);
    }

    /// <summary>The scene new objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Roots kept across scene loads, in sibling order.</summary>
    public IReadOnlyList<GameObject> PersistentRoots => _persistentRoots;

    /// <summary>The scene that will be loaded at the end of this frame, or null.</summary>
    public string? PendingLoad => _pendingLoad;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers (or replaces) the builder of the scene named <paramref name="name"/>.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    /// <summary>True when a scene named <paramref name="name"/> is registered.</summary>
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for the scene named <paramref name="name"/> to replace the active one at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }

        _pendingLoad = name;
    }

    /// <summary>
    /// Replaces the active scene at once. For hosts setting up before the first frame; game code uses <see cref="Load"/>.
    /// </summary>
    public void LoadNow(string name)
    {
        Load(name);
        ProcessPendingLoad();
    }

    /// <summary>Keeps the root of <paramref name="gameObject"/> across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var root = gameObject.Root;
        if (root.Scene is null)
        {
            return;
        }

        root.Scene.Roots.Remove(root);
        _persistentRoots.Add(root);
        root.Scene = null;
        SetSceneBelow(root, null);
    }

    /// <summary>
    /// Finds an active object. "/Name" or "Name/Child/..." follow a path from a root (kept roots first, then the active
    /// scene's); a plain "Name" is searched depth first through every active object. Null when nothing matches.
    /// </summary>
    public GameObject? Find(string pathOrName)
    {
        ArgumentException.ThrowIfNullOrEmpty(pathOrName);
        var path = pathOrName.AsSpan();
        var rooted = path[0] == '/';
        if (rooted)
        {
            path = path[1..];
        }

        var slash = path.IndexOf('/');
        if (!rooted && slash < 0)
        {
            return FindByName(_persistentRoots, path) ?? FindByName(ActiveScene.Roots, path);
        }

        var rootName = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? string.Empty : pathOrName[(pathOrName.Length - path.Length + slash + 1)..];
        return FindPath(_persistentRoots, rootName, rest) ?? FindPath(ActiveScene.Roots, rootName, rest);
    }

    internal List<GameObject> RootListOf(GameObject gameObject) => RootListFor(gameObject.Scene);

    internal List<GameObject> RootListFor(Scene? scene) => scene?.Roots ?? _persistentRoots;

    /// <summary>Loads the requested scene, if any. Called by the runtime at the end of a frame.</summary>
    internal void ProcessPendingLoad()
    {
        if (_pendingLoad is null)
        {
            return;
        }

        var name = _pendingLoad;
        _pendingLoad = null;
        var old = ActiveScene;
        for (var i = old.Roots.Count - 1; i >= 0; i--)
        {
            if (i < old.Roots.Count)
            {
                old.Roots[i].DestroyNow();
            }
        }

        old.IsLoaded = false;
        ActiveScene = new Scene(_runtime, name);
        try
        {
            _builders[name](ActiveScene);
            SceneLoaded?.Invoke(ActiveScene);
        }
        catch (Exception exception)
        {
            _runtime.Faults.Report(exception, "scene " + name);
        }
    }

    private static GameObject? FindPath(List<GameObject> roots, ReadOnlySpan<char> rootName, string rest)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveInHierarchy || !rootName.SequenceEqual(root.Name))
            {
                continue;
            }

            var found = rest.Length == 0 ? root : root.Find(rest);
            if (found is not null && found.ActiveInHierarchy)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FindByName(IReadOnlyList<GameObject> objects, ReadOnlySpan<char> name)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var candidate = objects[i];
            if (!candidate.ActiveInHierarchy)
            {
                continue;
            }

            if (name.SequenceEqual(candidate.Name))
            {
                return candidate;
            }

            var below = FindByName(candidate.Children, name);
            if (below is not null)
            {
                return below;
            }
        }

        return null;
    }

    private static void SetSceneBelow(GameObject gameObject, Scene? scene)
    {
        for (var i = 0; i < gameObject.ChildCount; i++)
        {
            var child = gameObject.GetChild(i);
            child.Scene = scene;
            SetSceneBelow(child, scene);
        }
    }
}
