/*
 * Gives the life-cycle, scene and other tests a behaviour whose calls can be read back, as each
 * override appends one entry to Log.
 */
using Quillfray.Engine.Core;

namespace Quillfray.Engine.Tests;

/// <summary>A behaviour that writes every life-cycle call to a shared log as "name.Step".</summary>
internal class Probe : Behaviour
{
    /// <summary>
    /// Until a test assigns a shared list, each probe writes to its own.
    /// </summary>
    public List<string> Log { get; set; } = [];

    public string Label { get; set; } = "p";

    public Action<Probe>? OnUpdate { get; set; }

    public int Updates { get; private set; }

    protected override void Awake() => Log.Add(Label + ".Awake");

    protected override void OnEnable() => Log.Add(Label + ".OnEnable");

    protected override void Start() => Log.Add(Label + ".Start");

    protected override void Update()
    {
        // Raised before the hook runs, so OnUpdate sees 1 during the first update.
        Updates++;
        Log.Add(Label + ".Update");
        OnUpdate?.Invoke(this);
    }

    protected override void OnDisable() => Log.Add(Label + ".OnDisable");

    protected override void OnDestroy() => Log.Add(Label + ".OnDestroy");
}
