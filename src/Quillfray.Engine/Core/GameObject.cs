using Quillfray.Engine.UI;

namespace Quillfray.Engine.Core;

/// <summary>
/// An object of the scene tree: a name, an active flag, a parent, ordered children and components. Every object has a
/// <see cref="UI.RectTransform"/>. The order of children (the sibling index) is the draw order (later children are
/// drawn over earlier ones) and the layout order. Objects are made with <see cref="EngineRuntime.CreateObject"/>,
/// <see cref="Scene.CreateObject"/> or <see cref="CreateChild"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private GameObject? _parent;

    internal GameObject(EngineRuntime runtime, string name, Scene? scene)
    {
        ArgumentNullException.ThrowIfNull(name);
        Runtime = runtime;
        Name = name;
        Scene = scene;
        RectTransform = new RectTransform();
        RectTransform.Attach(this);
        _components.Add(RectTransform);
    }

    /// <summary>The object's name (used by <see cref="Find"/> and by path lookups).</summary>
    public string Name { get; set; }

    /// <summary>The runtime the object lives in.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>The scene the object's root belongs to; null for objects kept across scene loads.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The layout transform (always present, always the first component).</summary>
    public RectTransform RectTransform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and every ancestor are active and the object is not destroyed.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>The parent, or null for a root object.</summary>
    public GameObject? Parent => _parent;

    /// <summary>The root of this object's tree.</summary>
    public GameObject Root
    {
        get
        {
            var current = this;
            while (current._parent is not null)
            {
                current = current._parent;
            }

            return current;
        }
    }

    /// <summary>The children in sibling order.</summary>
    public IReadOnlyList<GameObject> Children => _children;

    /// <summary>Number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The components in the order they were added (the RectTransform first).</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Position among the parent's children (or among the scene's roots); 0 is drawn first.</summary>
    public int SiblingIndex => Siblings.IndexOf(this);

    /// <summary>True from a destroy request on.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>True once the object has been destroyed at the end of a frame.</summary>
    public bool IsDestroyed { get; private set; }

    private List<GameObject> Siblings => _parent?._children ?? Runtime.Scenes.RootListOf(this);

    /// <summary>The child at <paramref name="index"/> in sibling order.</summary>
    public GameObject GetChild(int index) => _children[index];

    /// <summary>Sets the own active flag; components are enabled or disabled as their activity in the hierarchy changes.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshHierarchy();
    }

    /// <summary>Makes a new active child at the end of the children.</summary>
    public GameObject CreateChild(string name)
    {
        ThrowIfDestroyed();
        var child = new GameObject(Runtime, name, Scene);
        child._parent = this;
        _children.Add(child);
        child.RefreshHierarchy();
        return child;
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: a root of its scene) at <paramref name="index"/>
    /// (negative: last). The layout values (anchors, position, size) are kept, so the object is laid out in its new
    /// parent's rectangle. Moving an object under itself or its descendants is refused.
    /// </summary>
    public void SetParent(GameObject? parent, int index = -1)
    {
        ThrowIfDestroyed();
        parent?.ThrowIfDestroyed();
        if (parent is not null && (ReferenceEquals(parent, this) || parent.IsDescendantOf(this)))
        {
            throw new InvalidOperationException($"'{Name}' cannot become a child of itself or of its own descendant.");
        }

        if (parent is not null && !ReferenceEquals(parent.Runtime, Runtime))
        {
            throw new InvalidOperationException("Objects of different runtimes cannot be joined.");
        }

        Siblings.Remove(this);
        _parent = parent;
        var scene = parent is null ? Scene : parent.Scene;
        var siblings = parent?._children ?? Runtime.Scenes.RootListFor(scene);
        siblings.Insert(index < 0 || index > siblings.Count ? siblings.Count : index, this);
        SetSceneRecursively(scene);
        RefreshHierarchy();
    }

    /// <summary>Moves the object to <paramref name="index"/> among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        if (IsDestroyed)
        {
            return;
        }

        var siblings = Siblings;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    /// <summary>Moves the object after all its siblings (drawn over them).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves the object before all its siblings (drawn under them).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>True when <paramref name="ancestor"/> is this object's parent, grandparent, and so on.</summary>
    public bool IsDescendantOf(GameObject ancestor)
    {
        for (var current = _parent; current is not null; current = current._parent)
        {
            if (ReferenceEquals(current, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Adds a new component of type <typeparamref name="T"/>. On an object active in the hierarchy its Awake and
    /// OnEnable run before this returns; otherwise they wait for the first activation.
    /// </summary>
    public T AddComponent<T>()
        where T : Component, new() => AddComponent<T>(null);

    /// <summary>
    /// Adds a new component of type <typeparamref name="T"/>, letting <paramref name="configure"/> set it up before
    /// its Awake runs (the component is already attached, so its object is reachable).
    /// </summary>
    public T AddComponent<T>(Action<T>? configure)
        where T : Component, new()
    {
        ThrowIfDestroyed();
        if (typeof(T) == typeof(RectTransform))
        {
            throw new InvalidOperationException("Every object already has its RectTransform.");
        }

        var component = new T();
        component.Attach(this);
        _components.Add(component);
        configure?.Invoke(component);
        if (ActiveInHierarchy)
        {
            component.RunAwake();
            component.RefreshActivation();
        }

        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (or a subtype), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/>; throws a clear error when there is none.</summary>
    public T GetRequiredComponent<T>()
        where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    /// <summary>Finds a component of type <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object, added to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or its descendants, depth first in sibling
    /// order; inactive objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var current = this; current is not null; current = current._parent)
        {
            var found = current.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// The descendant at <paramref name="path"/>: child names separated by '/', for example "Panel/BtnClose".
    /// Inactive objects are found too. Null when no such object exists.
    /// </summary>
    public GameObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? [] : rest[(slash + 1)..];
            if (part.Length == 0)
            {
                continue;
            }

            current = current.FindChild(part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>The first direct child named <paramref name="name"/>, or null.</summary>
    public GameObject? FindChild(ReadOnlySpan<char> name)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (!child.IsDestroyed && name.SequenceEqual(child.Name))
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Asks for this object and its descendants to be destroyed at the end of the frame.</summary>
    public void Destroy() => Runtime.Destroy(this);

    /// <inheritdoc/>
    public override string ToString() => _parent is null ? "/" + Name : _parent + "/" + Name;

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Recomputes activity in the hierarchy here and below, running Awake/OnEnable/OnDisable as it changes.</summary>
    internal void RefreshHierarchy()
    {
        var active = _activeSelf && !IsDestroyed && (_parent is null || _parent.ActiveInHierarchy);
        if (active == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = active;
        for (var i = 0; i < _components.Count && ActiveInHierarchy == active; i++)
        {
            var component = _components[i];
            if (active)
            {
                component.RunAwake();
            }

            component.RefreshActivation();
        }

        for (var i = 0; i < _children.Count && ActiveInHierarchy == active; i++)
        {
            _children[i].RefreshHierarchy();
        }
    }

    /// <summary>Ends the object: OnDisable and OnDestroy of its components, then of its descendants; detaches it.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyRequested = true;
        IsDestroyed = true;
        RefreshHierarchy();
        for (var i = 0; i < _components.Count; i++)
        {
            _components[i].RunDestroy();
            _components[i].MarkDestroyed();
        }

        for (var i = _children.Count - 1; i >= 0; i--)
        {
            if (i < _children.Count)
            {
                _children[i].DestroyNow();
            }
        }

        Siblings.Remove(this);
        _parent = null;
    }

    /// <summary>Marks the object's activity for a root just placed in the tree (objects start inactive until refreshed).</summary>
    internal void Activate() => RefreshHierarchy();

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        }
    }

    private void SetSceneRecursively(Scene? scene)
    {
        Scene = scene;
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].SetSceneRecursively(scene);
        }
    }
}
