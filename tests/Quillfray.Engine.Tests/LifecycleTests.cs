/*
 * Checks in which frame, and in which order, the engine calls a behaviour's life-cycle methods. A
 * test builds objects on a HeadlessHost, advances it frame by frame, and compares a shared log
 * with the expected sequence. The Add helper attaches a Probe that writes to that log, and a
 * probe's OnUpdate hook lets a test act in the middle of a frame. xUnit creates a new instance of
 * the class for each test, so host, log and frame count start fresh. The last tests cover faults
 * thrown by game code and the pause notification.
 */
using Quillfray.Engine.Core;
using Quillfray.Engine.Hosting;

namespace Quillfray.Engine.Tests;

public sealed class LifecycleTests
{
    /// <summary>
    /// Built with the default settings, under which an exception in game code reaches the caller of
    /// RunFrame, so an unexpected fault fails the test.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    [Fact]
    public void Awake_and_OnEnable_run_inside_AddComponent_then_Start_before_the_first_Update()
    {
        var probe = Add(_host.Runtime.CreateObject("A"), "a");
        // This marker separates what ran inside AddComponent from what the frames ran later.
        _log.Add("added");

        _host.RunFrames(2);

        Assert.Equal(["a.Awake", "a.OnEnable", "added", "a.Start", "a.Update", "a.Update"], _log);
        Assert.True(probe.IsStarted);
    }

    [Fact]
    public void An_inactive_object_defers_Awake_until_its_first_activation()
    {
        var parent = _host.Runtime.CreateObject("Parent");
        parent.SetActive(false);
        // The child is active itself. It is the inactive parent that holds back its Awake.
        var child = parent.CreateChild("Child");
        Add(child, "c");
        _host.RunFrame();
        Assert.Empty(_log);

        parent.SetActive(true);
        _host.RunFrame();

        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update"], _log);
    }

    [Fact]
    public void A_disabled_behaviour_is_awoken_but_neither_enabled_nor_started()
    {
        var gameObject = _host.Runtime.CreateObject("A");
        gameObject.SetActive(false);
        var probe = Add(gameObject, "a");
        // Set while the object is still inactive, so Awake has not run yet. Activation then brings
        // Awake alone, and OnEnable and Start wait for Enabled to become true.
        probe.Enabled = false;

        gameObject.SetActive(true);
        _host.RunFrames(2);
        Assert.Equal(["a.Awake"], _log);

        probe.Enabled = true;
        _host.RunFrame();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update"], _log);
    }

    [Fact]
    public void Deactivating_and_reactivating_calls_OnDisable_and_OnEnable_but_Start_only_once()
    {
        var gameObject = _host.Runtime.CreateObject("A");
        var probe = Add(gameObject, "a");
        _host.RunFrame();

        gameObject.SetActive(false);
        _host.RunFrame();
        gameObject.SetActive(true);
        _host.RunFrame();

        // Activity changes call OnDisable and OnEnable again, but the second OnEnable is followed
        // directly by Update, because Start has already run. The frame spent inactive adds no
        // entry.
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.OnDisable", "a.OnEnable", "a.Update"], _log);
        Assert.Equal(2, probe.Updates);
    }

    [Fact]
    public void A_behaviour_added_during_Update_starts_and_updates_from_the_next_frame()
    {
        var gameObject = _host.Runtime.CreateObject("A");
        var first = Add(gameObject, "a");
        first.OnUpdate = self =>
        {
            // The probe raises Updates before it calls the hook, so 1 means the first update and
            // "b" is added just once.
            if (self.Updates == 1)
            {
                Add(gameObject, "b");
            }
        };

        _host.RunFrames(2);

        // "b" wakes inside a's first update, yet its Start waits for frame 2. There it comes
        // before a.Update, which shows that pending starts run ahead of the updates.
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "b.Awake", "b.OnEnable", "b.Start", "a.Update", "b.Update"], _log);
    }

    [Fact]
    public void A_behaviour_disabled_by_an_earlier_one_in_the_same_frame_is_skipped_at_once()
    {
        var gameObject = _host.Runtime.CreateObject("A");
        var first = Add(gameObject, "a");
        var second = Add(gameObject, "b");
        // Gets both Start calls out of the way, so that after the log is cleared only the frame
        // under test is recorded.
        _host.RunFrame();
        first.OnUpdate = _ => second.Enabled = false;
        _log.Clear();

        _host.RunFrame();

        // OnDisable runs inside the assignment to Enabled, and b, whose turn would have come later
        // in the same frame, gets no Update.
        Assert.Equal(["a.Update", "b.OnDisable"], _log);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_runs_OnDisable_then_OnDestroy_once()
    {
        var gameObject = _host.Runtime.CreateObject("Doomed");
        var child = gameObject.CreateChild("Child");
        Add(gameObject, "a");
        Add(child, "c");
        var sawItDuringFrame = false;
        var killer = Add(_host.Runtime.CreateObject("Killer"), "k");
        killer.OnUpdate = self =>
        {
            if (self.Updates == 1)
            {
                gameObject.Destroy();
                // The repeated request must not lead to a second OnDestroy, which the counts below
                // check.
                gameObject.Destroy();
                // Evaluated inside the update, after both requests: the object can still be found
                // and does not yet count as destroyed.
                sawItDuringFrame = _host.Runtime.Find("/Doomed") is not null && !gameObject.IsDestroyed;
            }
        };
        _log.Clear();

        _host.RunFrame();
        _host.RunFrame();

        Assert.True(sawItDuringFrame);
        Assert.True(gameObject.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(_host.Runtime.Find("/Doomed"));
        Assert.Equal(1, _log.Count(entry => entry == "a.OnDestroy"));
        Assert.Equal(1, _log.Count(entry => entry == "c.OnDestroy"));
        Assert.True(_log.IndexOf("a.OnDisable") < _log.IndexOf("a.OnDestroy"));
        // Skip keeps the entries from a.OnDestroy onwards, so an update after destruction would
        // show up here.
        Assert.DoesNotContain("a.Update", _log.Skip(_log.IndexOf("a.OnDestroy")));
    }

    [Fact]
    public void A_copy_that_destroys_itself_in_Awake_never_starts_or_updates()
    {
        var gameObject = _host.Runtime.CreateObject("Copy");
        var probe = Add(gameObject, "copy");
        // Awake and OnEnable already ran inside AddComponent, and no frame has run yet. The
        // pending destruction is enough to suppress Start and Update in the coming frame.
        gameObject.Destroy();

        _host.RunFrames(2);

        Assert.Equal(["copy.Awake", "copy.OnEnable", "copy.OnDisable", "copy.OnDestroy"], _log);
        Assert.Equal(0, probe.Updates);
    }

    [Fact]
    public void An_object_that_never_woke_is_destroyed_without_OnDestroy()
    {
        var gameObject = _host.Runtime.CreateObject("Sleeper");
        gameObject.SetActive(false);
        Add(gameObject, "s");

        gameObject.Destroy();
        _host.RunFrame();

        // OnDisable and OnDestroy are owed only to a behaviour that has been awake, so the log
        // stays empty although the object is destroyed.
        Assert.Empty(_log);
        Assert.True(gameObject.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object_at_the_end_of_the_frame()
    {
        var gameObject = _host.Runtime.CreateObject("A");
        var probe = Add(gameObject, "a");
        _host.RunFrame();

        _host.Runtime.Destroy(probe);
        // Destruction is only requested at this point, so the lookup still returns the component
        // until the frame has ended.
        Assert.Same(probe, gameObject.GetComponent<Probe>());
        _host.RunFrame();

        Assert.Null(gameObject.GetComponent<Probe>());
        Assert.EndsWith("a.OnDestroy", _log[^1], StringComparison.Ordinal);
        Assert.False(gameObject.IsDestroyed);
    }

    [Fact]
    public void An_exception_in_game_code_is_logged_and_the_frame_goes_on_when_not_rethrowing()
    {
        // A host of its own, because here faults must be collected instead of thrown out of the
        // frame.
        var host = new HeadlessHost(rethrowFaults: false);
        var gameObject = host.Runtime.CreateObject("A");
        var faulty = gameObject.AddComponent<Probe>();
        faulty.OnUpdate = _ => throw new InvalidOperationException("boom");
        // Added after the faulty probe, so it would lose its updates if the exception ended the
        // frame. Three frames give three updates here and three recorded faults.
        var healthy = gameObject.AddComponent<Probe>();

        host.RunFrames(3);

        Assert.Equal(3, healthy.Updates);
        Assert.Equal(3, host.Runtime.Faults.Count);
    }

    [Fact]
    public void With_rethrowing_on_the_exception_reaches_the_caller_of_the_frame()
    {
        var faulty = _host.Runtime.CreateObject("A").AddComponent<Probe>();
        faulty.OnUpdate = _ => throw new InvalidOperationException("boom");

        Assert.Throws<InvalidOperationException>(_host.RunFrame);
    }

    [Fact]
    public void Pausing_is_a_notification_only_and_frames_timers_coroutines_and_game_time_go_on()
    {
        var changes = new List<bool>();
        // The list's own Add method is the handler, so it records each notified value. The
        // repeated SetPaused(true) below changes nothing and adds no entry.
        _host.Runtime.PauseChanged += changes.Add;
        var probe = Add(_host.Runtime.CreateObject("A"), "a");
        var rings = 0;
        _host.Runtime.Scheduler.Invoke(probe, null, () => rings++, 0.5f);
        var steps = 0;
        _host.Runtime.Scheduler.StartCoroutine(probe, Count());

        _host.Runtime.SetPaused(true);
        _host.Runtime.SetPaused(true);
        // One second is 60 frames here. The call due at 0.5 s rings once, and the coroutine,
        // already waiting at its first yield, counts one step per frame, all while paused.
        _host.Step(1.0);
        _host.Runtime.SetPaused(false);

        Assert.Equal([true, false], changes);
        Assert.Equal(1, rings);
        Assert.Equal(60, steps);
        Assert.Equal(1.0, _host.Runtime.Time.Time, 3);
        Assert.Equal(60, _log.Count(entry => entry == "a.Update"));

        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                yield return null;
                steps++;
            }
        }
    }

    /// <summary>
    /// The callback configures the probe before Awake runs. Were Log and Label set after
    /// AddComponent returned, the Awake and OnEnable entries would go to the probe's own default
    /// list and be missing from the test's log.
    /// </summary>
    private Probe Add(GameObject gameObject, string label) =>
        gameObject.AddComponent<Probe>(probe =>
        {
            probe.Log = _log;
            probe.Label = label;
        });
}
