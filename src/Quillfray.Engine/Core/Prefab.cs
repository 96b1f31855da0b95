namespace Quillfray.Engine.Core;

/// <summary>
/// A template for objects: a named builder that fills a fresh object with its components and children. Each
/// <see cref="Instantiate(GameObject)"/> builds a new, independent copy, so a template never shares state with its copies.
/// </summary>
public sealed class Prefab
{
    private readonly Action<GameObject> _build;

    /// <summary>Creates a template; <paramref name="build"/> receives the new root object, already named and placed.</summary>
    public Prefab(string name, Action<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>The name every copy gets.</summary>
    public string Name { get; }

    /// <summary>Builds a copy as the last child of <paramref name="parent"/>.</summary>
    public GameObject Instantiate(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var copy = parent.CreateChild(Name);
        _build(copy);
        return copy;
    }

    /// <summary>Builds a copy as a root of the runtime's active scene.</summary>
    public GameObject Instantiate(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var copy = runtime.CreateObject(Name);
        _build(copy);
        return copy;
    }
}
