namespace Quillfray.Engine.Core;

/// <summary>A loaded scene: its root objects in sibling order. Made by <see cref="SceneManager"/> from a registered builder.</summary>
public sealed class Scene
{
    internal Scene(EngineRuntime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    /// <summary>The name the scene was registered under ("" for the empty start scene).</summary>
    public string Name { get; }

    /// <summary>The runtime the scene lives in.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>False once another scene has replaced this one.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The root objects in sibling order.</summary>
    public IReadOnlyList<GameObject> RootObjects => Roots;

    internal List<GameObject> Roots { get; } = [];

    /// <summary>Makes a new active root object at the end of this scene's roots.</summary>
    public GameObject CreateObject(string name)
    {
        if (!IsLoaded)
        {
            throw new InvalidOperationException($"Scene '{Name}' has been unloaded.");
        }

        var created = new GameObject(Runtime, name, this);
        Roots.Add(created);
        created.Activate();
        return created;
    }
}
