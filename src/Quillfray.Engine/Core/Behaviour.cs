using System.Collections;
using System.Reflection;
using Quillfray.Engine.Timing;

namespace Quillfray.Engine.Core;

/// <summary>
/// A component with a life cycle and an enabled flag. The runtime calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is active in the hierarchy for the first time: at once inside
/// <c>AddComponent</c> on an active object, else when the object (or an ancestor) is first activated. Awake runs
/// even while the behaviour itself is disabled.</item>
/// <item><see cref="OnEnable"/> whenever the behaviour becomes enabled and active in the hierarchy (right after Awake
/// the first time), <see cref="OnDisable"/> whenever it stops being so, including before destruction.</item>
/// <item><see cref="Start"/> once, at the start of the first frame in which it is enabled and active, before any
/// Update of that frame. A behaviour enabled during a frame's updates starts in the next frame.</item>
/// <item><see cref="Update"/> every frame while enabled and active (after the frame's pointer events), then timed
/// calls and coroutines, then <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame in which its object was destroyed, if Awake ran.</item>
/// </list>
/// Timer rules: delayed and repeating calls keep running while the behaviour is disabled or its object inactive, and
/// are cancelled when it is destroyed. Coroutines stop when the behaviour is disabled (OnDisable), including by
/// deactivation of its object, and when it is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly Dictionary<(Type, string), MethodInfo> NamedMethods = [];
    private Dictionary<string, Action>? _namedActions;
    private bool _enabled = true;

    /// <summary>Whether the behaviour wants to run; it runs when this is set and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAttached)
            {
                RefreshActivation();
            }
        }
    }

    /// <summary>True while the behaviour is enabled and its object active in the hierarchy (OnEnable has run, OnDisable not yet).</summary>
    public bool IsActiveAndEnabled { get; private set; }

    /// <summary>True once Awake has run.</summary>
    public bool IsAwake { get; private set; }

    /// <summary>True once Start has run.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>
    /// Runs the instance method named <paramref name="methodName"/> (no parameters) <paramref name="delay"/> seconds
    /// from now. Ignored once the behaviour has been destroyed.
    /// </summary>
    public void Invoke(string methodName, float delay)
    {
        var action = ResolveNamed(methodName);
        if (!IsDestroyed)
        {
            Scheduler.Invoke(this, methodName, action, delay);
        }
    }

    /// <summary>Runs <paramref name="action"/> <paramref name="delay"/> seconds from now; <paramref name="name"/> lets it be cancelled by name.</summary>
    public void Invoke(Action action, float delay, string? name = null)
    {
        if (!IsDestroyed)
        {
            Scheduler.Invoke(this, name, action, delay);
        }
    }

    /// <summary>Runs the method named <paramref name="methodName"/> after <paramref name="first"/> seconds, then every <paramref name="every"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float first, float every)
    {
        var action = ResolveNamed(methodName);
        if (!IsDestroyed)
        {
            Scheduler.InvokeRepeating(this, methodName, action, first, every);
        }
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="first"/> seconds, then every <paramref name="every"/> seconds.</summary>
    public void InvokeRepeating(Action action, float first, float every, string? name = null)
    {
        if (!IsDestroyed)
        {
            Scheduler.InvokeRepeating(this, name, action, first, every);
        }
    }

    /// <summary>Cancels every pending call of this behaviour.</summary>
    public void CancelInvoke() => Scheduler.CancelInvoke(this);

    /// <summary>Cancels the pending calls of this behaviour named <paramref name="name"/>.</summary>
    public void CancelInvoke(string name) => Scheduler.CancelInvoke(this, name);

    /// <summary>Cancels the pending calls of this behaviour that run <paramref name="action"/>.</summary>
    public void CancelInvoke(Action action) => Scheduler.CancelInvoke(this, action);

    /// <summary>True when a call named <paramref name="name"/> is pending.</summary>
    public bool IsInvoking(string name) => Scheduler.IsInvoking(this, name);

    /// <summary>True when any call of this behaviour is pending.</summary>
    public bool IsInvoking() => Scheduler.IsInvoking(this);

    /// <summary>
    /// Starts a coroutine owned by this behaviour; it runs to its first yield at once. The behaviour must be active
    /// and enabled: otherwise nothing starts, a warning is logged and an ended coroutine is returned.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled)
        {
            Runtime.ReportInactiveCoroutine(this);
            return Coroutine.Ended(this, routine);
        }

        return Scheduler.StartCoroutine(this, routine);
    }

    /// <summary>Stops <paramref name="coroutine"/>.</summary>
    public void StopCoroutine(Coroutine? coroutine) => Scheduler.StopCoroutine(coroutine);

    /// <summary>Stops the coroutine started with <paramref name="routine"/>.</summary>
    public void StopCoroutine(IEnumerator routine) => Scheduler.StopCoroutine(this, routine);

    /// <summary>Stops every coroutine of this behaviour.</summary>
    public void StopAllCoroutines() => Scheduler.StopAllCoroutines(this);

    /// <summary>Called once before anything else; see the class summary.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Called when the behaviour becomes enabled and active.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called once before the first Update.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called every frame while enabled and active.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Called every frame after every Update, timed call and coroutine step.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Called when the behaviour stops being enabled and active.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called once when the object is destroyed (only if Awake ran).</summary>
    protected virtual void OnDestroy()
    {
    }

    internal override void RunAwake()
    {
        if (IsAwake || IsDestroyed)
        {
            return;
        }

        IsAwake = true;
        Runtime.Guard(this, LifecycleStep.Awake);
    }

    internal override void RefreshActivation()
    {
        var shouldRun = _enabled && IsAwake && !IsDestroyed && GameObject.ActiveInHierarchy;
        if (shouldRun == IsActiveAndEnabled)
        {
            return;
        }

        IsActiveAndEnabled = shouldRun;
        if (shouldRun)
        {
            Runtime.Register(this);
            Runtime.Guard(this, LifecycleStep.Enable);
        }
        else
        {
            Runtime.Unregister(this);
            Scheduler.StopAllCoroutines(this);
            Runtime.Guard(this, LifecycleStep.Disable);
        }
    }

    internal override void RunDestroy()
    {
        var wasAwake = IsAwake;
        if (IsActiveAndEnabled)
        {
            IsActiveAndEnabled = false;
            Runtime.Unregister(this);
            Runtime.Guard(this, LifecycleStep.Disable);
        }

        if (wasAwake)
        {
            Runtime.Guard(this, LifecycleStep.Destroy);
        }

        // Released after OnDestroy, so that calls it scheduled are cancelled too.
        Scheduler.ReleaseOwner(this);
    }

    /// <summary>Runs one life-cycle step; called by the runtime under its fault guard.</summary>
    internal void RunStep(LifecycleStep step)
    {
        switch (step)
        {
            case LifecycleStep.Awake:
                Awake();
                break;
            case LifecycleStep.Enable:
                OnEnable();
                break;
            case LifecycleStep.Start:
                IsStarted = true;
                Start();
                break;
            case LifecycleStep.Update:
                Update();
                break;
            case LifecycleStep.LateUpdate:
                LateUpdate();
                break;
            case LifecycleStep.Disable:
                OnDisable();
                break;
            case LifecycleStep.Destroy:
                OnDestroy();
                break;
        }
    }

    /// <summary>The delegate for a named parameterless instance method, made once per behaviour and name.</summary>
    private Action ResolveNamed(string methodName)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        _namedActions ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (_namedActions.TryGetValue(methodName, out var action))
        {
            return action;
        }

        action = FindMethod(GetType(), methodName).CreateDelegate<Action>(this);
        _namedActions.Add(methodName, action);
        return action;
    }

    private static MethodInfo FindMethod(Type type, string methodName)
    {
        lock (NamedMethods)
        {
            if (NamedMethods.TryGetValue((type, methodName), out var cached))
            {
                return cached;
            }

            const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var current = type; current is not null; current = current.BaseType)
            {
                var method = current.GetMethod(methodName, Flags, Type.EmptyTypes);
                if (method is not null && method.ReturnType == typeof(void))
                {
                    NamedMethods.Add((type, methodName), method);
                    return method;
                }
            }

            throw new ArgumentException(
                $"{type.Name} has no parameterless void method named '{methodName}' to invoke.", nameof(methodName));
        }
    }
}

/// <summary>The life-cycle steps of a <see cref="Behaviour"/>.</summary>
internal enum LifecycleStep
{
    Awake,
    Enable,
    Start,
    Update,
    LateUpdate,
    Disable,
    Destroy,
}
