/*
 * Checks when delayed calls and coroutines run, and how they are cancelled. SchedulerTests drives
 * a bare Scheduler with a ManualClock: the Frames helper begins a frame on the clock and then
 * updates the scheduler, and log entries carry frame numbers so that timing can be compared
 * exactly. BehaviourTimerTests goes through a HeadlessHost instead and covers the calls a
 * behaviour makes on itself by method name, together with disabling and destroying it.
 * SourceLogger and NamedOwner serve the test that reports failing calls.
 */
using System.Collections;
using Quillfray.Engine.Core;
using Quillfray.Engine.Hosting;
using Quillfray.Engine.Timing;

namespace Quillfray.Engine.Tests;

public sealed class SchedulerTests
{
    /// <summary>
    /// Advances only when a test begins a frame. Its default step is a sixtieth of a second, so one
    /// second is reached in frame 60.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly Scheduler _scheduler;
    /// <summary>
    /// Calls and coroutines are grouped by owner, and a plain object is enough to serve as one.
    /// </summary>
    private readonly object _owner = new();
    private readonly List<string> _log = [];

    public SchedulerTests() => _scheduler = new Scheduler(_clock);

    [Fact]
    public void A_delayed_call_runs_once_in_the_first_frame_its_time_is_reached()
    {
        _scheduler.Invoke(_owner, "Fallback", () => _log.Add($"frame {_clock.FrameCount}"), 7f);

        // Seven seconds at 60 frames each make frame 420. The five extra frames would reveal a
        // second run.
        Frames(420 + 5);

        Assert.Equal(["frame 420"], _log);
        Assert.False(_scheduler.IsInvoking(_owner, "Fallback"));
    }

    /// <summary>
    /// A delay of 2 and a period of 1 give frames 120, 180 and so on. With delay 0 and period 2 the
    /// call runs in frames 1, 120 and 240, so the period counts from the due time and not from the
    /// frame in which the call ran. A period of 0 means once per frame.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 600, new[] { 120L, 180L, 240L, 300L, 360L, 420L, 480L, 540L, 600L })]
    [InlineData(0f, 2f, 300, new[] { 1L, 120L, 240L })]
    [InlineData(0.5f, 0f, 32, new[] { 30L, 31L, 32L })]
    public void A_repeating_call_first_runs_after_its_delay_then_every_period(float first, float every, int frames, long[] expected)
    {
        _scheduler.InvokeRepeating(_owner, "Tick", () => _log.Add(_clock.FrameCount.ToString()), first, every);

        Frames(frames);

        Assert.Equal(expected.Select(frame => frame.ToString()), _log);
    }

    [Fact]
    public void CancelInvoke_by_name_leaves_the_owners_other_calls_and_other_owners_alone()
    {
        var other = new object();
        _scheduler.Invoke(_owner, "A", () => _log.Add("A"), 1f);
        _scheduler.Invoke(_owner, "A", () => _log.Add("A2"), 1f);
        _scheduler.Invoke(_owner, "B", () => _log.Add("B"), 1f);
        _scheduler.Invoke(other, "A", () => _log.Add("other A"), 1f);

        // Removes both calls named "A" of this owner. "B" and the other owner's "A" must survive.
        _scheduler.CancelInvoke(_owner, "A");
        Frames(61);

        Assert.Equal(["B", "other A"], _log);
    }

    [Fact]
    public void CancelInvoke_by_delegate_matches_an_equal_method_delegate()
    {
        void Ring() => _log.Add("ring");
        _scheduler.Invoke(_owner, null, Ring, 0.5f);
        _scheduler.Invoke(_owner, null, () => _log.Add("other"), 0.5f);

        // This converts Ring to a delegate a second time. The match therefore rests on delegate
        // equality, that is, the same target and method.
        _scheduler.CancelInvoke(_owner, (Action)Ring);
        Frames(60);

        Assert.Equal(["other"], _log);
    }

    [Fact]
    public void Due_calls_run_in_order_of_due_time_then_of_scheduling()
    {
        _scheduler.Invoke(_owner, null, () => _log.Add("late"), 0.5f);
        _scheduler.Invoke(_owner, null, () => _log.Add("first at 0.2"), 0.2f);
        _scheduler.Invoke(_owner, null, () => _log.Add("second at 0.2"), 0.2f);
        _scheduler.Invoke(_owner, null, () => _log.Add("early"), 0.1f);

        // A single step of one second makes all four calls due in the same pass, so their order
        // comes from due time and not from separate frames.
        _clock.FrameDelta = 1f;
        Frames(1);

        Assert.Equal(["early", "first at 0.2", "second at 0.2", "late"], _log);
    }

    [Fact]
    public void A_call_that_cancels_itself_and_another_due_in_the_same_frame_stops_both_safely()
    {
        _scheduler.InvokeRepeating(_owner, "Self", () =>
        {
            _log.Add("self");
            _scheduler.CancelInvoke(_owner, "Self");
            // Both calls are due at 1 s and Self was scheduled first, so Victim is cancelled after
            // it became due but before its turn.
            _scheduler.CancelInvoke(_owner, "Victim");
        }, 1f, 1f);
        _scheduler.Invoke(_owner, "Victim", () => _log.Add("victim"), 1f);

        Frames(300);

        Assert.Equal(["self"], _log);
        // Cancelled entries must also leave the scheduler, not just be skipped.
        Assert.Equal(0, _scheduler.PendingCallCount);
    }

    [Fact]
    public void A_one_shot_call_is_not_invoking_while_it_runs_and_may_schedule_itself_again()
    {
        var seen = new List<bool>();
        void Again()
        {
            // Reads false, because a one-shot call no longer counts as pending once its action has
            // begun. That also lets the action schedule itself under the same name.
            seen.Add(_scheduler.IsInvoking(_owner, "Again"));
            if (seen.Count < 3)
            {
                _scheduler.Invoke(_owner, "Again", Again, 0f);
            }
        }

        _scheduler.Invoke(_owner, "Again", Again, 0f);
        Frames(10);

        Assert.Equal([false, false, false], seen);
    }

    [Fact]
    public void A_zero_delay_call_scheduled_during_delivery_waits_for_the_next_frame()
    {
        _scheduler.Invoke(_owner, null, () =>
        {
            _log.Add($"outer {_clock.FrameCount}");
            // Due at once, yet held back until the next frame. Otherwise a call that keeps
            // rescheduling itself with no delay could keep one update from ending.
            _scheduler.Invoke(_owner, null, () => _log.Add($"inner {_clock.FrameCount}"), 0f);
        }, 0f);

        Frames(2);

        Assert.Equal(["outer 1", "inner 2"], _log);
    }

    [Fact]
    public void Timed_calls_follow_game_time_and_a_zero_time_scale_holds_them()
    {
        _scheduler.Invoke(_owner, null, () => _log.Add("done"), 1f);
        _clock.TimeScale = 0f;
        // Two seconds' worth of frames, but a scale of 0 adds no game time, so the call stays
        // pending.
        Frames(120);
        Assert.Empty(_log);

        _clock.TimeScale = 2f;
        // Thirty frames at double speed make up the one second.
        Frames(30);
        Assert.Equal(["done"], _log);
    }

    [Fact]
    public void Coroutines_wait_seconds_frames_conditions_and_nested_routines()
    {
        var gate = false;
        IEnumerator Inner()
        {
            _log.Add($"inner {_clock.FrameCount}");
            yield return null;
            _log.Add($"inner done {_clock.FrameCount}");
        }

        IEnumerator Outer()
        {
            _log.Add($"start {_clock.FrameCount}");
            yield return new WaitForSeconds(1f);
            _log.Add($"after 1s {_clock.FrameCount}");
            // The inner routine starts in the same frame, 60, and the outer one goes on in the
            // frame where the inner one ends, 61.
            yield return Inner();
            _log.Add($"after inner {_clock.FrameCount}");
            yield return new WaitUntil(() => gate);
            _log.Add($"gate {_clock.FrameCount}");
        }

        // Runs the routine up to its first yield before returning, which is why the first entry
        // shows frame 0.
        var routine = _scheduler.StartCoroutine(_owner, Outer());
        Frames(65);
        // The condition has been false through frame 65, so the routine passes it in frame 66.
        gate = true;
        Frames(1);

        Assert.Equal(["start 0", "after 1s 60", "inner 60", "inner done 61", "after inner 61", "gate 66"], _log);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Real_seconds_pass_while_game_time_is_paused()
    {
        IEnumerator Routine()
        {
            // Half a second is 30 frames here. It passes even though a time scale of 0 stops game
            // time.
            yield return new WaitForRealSeconds(0.5f);
            _log.Add("real");
        }

        _clock.TimeScale = 0f;
        _scheduler.StartCoroutine(_owner, Routine());
        Frames(30);

        Assert.Equal(["real"], _log);
    }

    [Fact]
    public void A_coroutine_that_stops_itself_ends_without_running_further()
    {
        Coroutine? self = null;
        IEnumerator Routine()
        {
            // Lets StartCoroutine return first, so that self is assigned by the time the routine
            // uses it.
            yield return null;
            // Stopping does not cut off the step that is running. The code goes on to the next
            // yield and is not resumed after it.
            _scheduler.StopCoroutine(self);
            _log.Add("after stop");
            yield return null;
            _log.Add("never");
        }

        self = _scheduler.StartCoroutine(_owner, Routine());
        Frames(5);

        Assert.Equal(["after stop"], _log);
        Assert.Equal(0, _scheduler.RunningCoroutineCount);
    }

    [Fact]
    public void A_yielded_coroutine_is_awaited_until_it_ends()
    {
        IEnumerator Child()
        {
            yield return new WaitForSeconds(0.5f);
            _log.Add($"child {_clock.FrameCount}");
        }

        IEnumerator Parent()
        {
            // Waits on the handle of a separately started coroutine. The child ends in frame 30
            // and the parent goes on in frame 31, unlike a directly yielded enumerator, whose
            // parent continues in the same frame.
            yield return _scheduler.StartCoroutine(_owner, Child());
            _log.Add($"parent {_clock.FrameCount}");
        }

        _scheduler.StartCoroutine(_owner, Parent());
        Frames(40);

        Assert.Equal(["child 30", "parent 31"], _log);
    }

    [Fact]
    public void WaitWhile_holds_until_its_condition_clears_and_a_routine_can_be_stopped_by_its_enumerator()
    {
        var busy = true;
        IEnumerator Waiter()
        {
            yield return new WaitWhile(() => busy);
            _log.Add($"free {_clock.FrameCount}");
        }

        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }

        _scheduler.StartCoroutine(_owner, Waiter());
        // Kept in a variable because the coroutine is stopped through this very enumerator.
        // Another call to Forever would create a different one.
        var forever = Forever();
        var endless = _scheduler.StartCoroutine(_owner, forever);
        Frames(3);
        // Cleared after frame 3, so the waiting routine goes on in frame 4.
        busy = false;
        Frames(1);
        _scheduler.StopCoroutine(_owner, forever);

        Assert.Equal(["free 4"], _log);
        Assert.False(endless.IsRunning);
        Assert.Equal(0, _scheduler.RunningCoroutineCount);
    }

    [Fact]
    public void A_stopped_coroutine_runs_its_finally_blocks()
    {
        IEnumerator Routine()
        {
            try
            {
                yield return new WaitForSeconds(10f);
            }
            finally
            {
                _log.Add("cleanup");
            }
        }

        var coroutine = _scheduler.StartCoroutine(_owner, Routine());
        // The routine is suspended inside its try block, and its finally block has run by the time
        // this call returns, without another frame.
        _scheduler.StopCoroutine(coroutine);

        Assert.Equal(["cleanup"], _log);
    }

    /// <summary>
    /// Where a routine is started in relation to the scheduler's pass, which decides the frame it
    /// may continue in.
    /// </summary>
    public enum StartPlace
    {
        BeforeTheFrame,
        InATimedCall,
        InAnotherCoroutinesStep,
    }

    [Theory]
    [InlineData(StartPlace.BeforeTheFrame, "frame 1")]
    [InlineData(StartPlace.InATimedCall, "frame 2")]
    [InlineData(StartPlace.InAnotherCoroutinesStep, "frame 2")]
    public void After_yielding_null_a_routine_goes_on_in_the_next_frame_wherever_it_was_started(StartPlace place, string expected)
    {
        IEnumerator Routine()
        {
            _log.Add($"start {_clock.FrameCount}");
            yield return null;
            _log.Add($"frame {_clock.FrameCount}");
        }

        IEnumerator Starter()
        {
            yield return null;
            _scheduler.StartCoroutine(_owner, Routine());
        }

        Action start = () => _scheduler.StartCoroutine(_owner, Routine());
        switch (place)
        {
            case StartPlace.BeforeTheFrame:
                start();
                break;
            case StartPlace.InATimedCall:
                // Plays frame 1 by hand. The timed call starts the routine in the middle of the
                // pass, and that same pass must not already resume it, so it continues in frame 2.
                _clock.BeginFrame();
                _scheduler.Invoke(_owner, null, start, 0f);
                _scheduler.Update();
                break;
            case StartPlace.InAnotherCoroutinesStep:
                // Starter reaches its yield at once and starts the routine when it is resumed in
                // frame 1.
                _scheduler.StartCoroutine(_owner, Starter());
                Frames(1);
                break;
        }
        Frames(3);

        // Entry 0 is the start line, so entry 1 holds the frame in which the routine went on after
        // its yield.
        Assert.Equal(expected, _log[1]);
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void A_routine_started_in_an_update_waits_a_frame_and_its_WaitUntil_first_looks_in_a_later_frame()
    {
        var checks = new List<long>();
        IEnumerator Routine()
        {
            _log.Add($"start {_clock.FrameCount}");
            yield return null;
            _log.Add($"after null {_clock.FrameCount}");
            yield return new WaitUntil(() =>
            {
                // Records each evaluation. The wait is yielded in frame 2 and its condition is
                // first asked in frame 3, so it costs a frame even when already true.
                checks.Add(_clock.FrameCount);
                return true;
            });
            _log.Add($"after until {_clock.FrameCount}");
        }

        // As a behaviour's Update does: during the frame, before the scheduler's pass.
        _clock.BeginFrame();
        _scheduler.StartCoroutine(_owner, Routine());
        _scheduler.Update();
        Frames(3);

        Assert.Equal(["start 1", "after null 2", "after until 3"], _log);
        Assert.Equal([3L], checks);
    }

    [Fact]
    public void A_failing_one_shot_call_is_reported_with_its_owner()
    {
        var logger = new SourceLogger();
        // A scheduler of its own, since the reporter must log failures here instead of throwing
        // them out of Update.
        var scheduler = new Scheduler(_clock, new FaultReporter(logger, rethrow: false));
        var owner = new NamedOwner();
        scheduler.Invoke(owner, "Boom", () => throw new InvalidOperationException("boom"), 0f);
        scheduler.InvokeRepeating(owner, "Tick", () => throw new InvalidOperationException("tick"), 0f, 1f);

        _clock.BeginFrame();
        scheduler.Update();

        // One entry per failing call: the first failure does not stop the second call, and each
        // names its owner.
        Assert.Equal([owner, owner], logger.Sources);
    }

    /// <summary>
    /// Begins the frame before updating, because the scheduler compares due times with the clock's
    /// current time. A count of 0 does nothing.
    /// </summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _clock.BeginFrame();
            _scheduler.Update();
        }
    }
}

/// <summary>
/// Covers timers and coroutines as a behaviour uses them, where the owner's state matters:
/// disabling, destroying or deactivating it changes what may still run.
/// </summary>
public sealed class BehaviourTimerTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void Invoke_by_method_name_runs_the_named_method_and_can_be_cancelled_by_that_name()
    {
        var timer = _host.Runtime.CreateObject("T").AddComponent<NamedTimer>();

        timer.Invoke(nameof(NamedTimer.Ring), 1f);
        // Ticks at 0.5 and 1.0 seconds, both within the first step, which gives the expected 2
        // before the cancel.
        timer.InvokeRepeating("Tick", 0.5f, 0.5f);
        _host.Step(1.0);
        timer.CancelInvoke("Tick");
        _host.Step(2.0);

        Assert.Equal(1, timer.Rings);
        Assert.Equal(2, timer.Ticks);
        Assert.False(timer.IsInvoking());
    }

    [Fact]
    public void Invoke_of_a_missing_method_fails_at_once_with_its_name()
    {
        var timer = _host.Runtime.CreateObject("T").AddComponent<NamedTimer>();

        // The name is resolved when the call is scheduled, so the error comes here and not a
        // second later.
        var error = Assert.Throws<ArgumentException>(() => timer.Invoke("Nope", 1f));

        Assert.Contains("Nope", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Invokes_keep_running_while_disabled_but_coroutines_stop()
    {
        var timer = _host.Runtime.CreateObject("T").AddComponent<NamedTimer>();
        timer.Invoke(nameof(NamedTimer.Ring), 1f);
        var coroutine = timer.StartCoroutine(timer.CountFrames());

        _host.RunFrames(2);
        // The coroutine has counted two frames by now and ends with the disabling. The pending
        // Ring, due at 1 second, still runs during the step below.
        timer.Enabled = false;
        _host.Step(2.0);

        Assert.Equal(1, timer.Rings);
        Assert.False(coroutine.IsRunning);
        Assert.Equal(2, timer.CountedFrames);
    }

    [Fact]
    public void Destroying_the_owner_cancels_its_invokes_and_stops_its_coroutines()
    {
        var gameObject = _host.Runtime.CreateObject("T");
        var timer = gameObject.AddComponent<NamedTimer>();
        timer.InvokeRepeating("Tick", 0f, 0.1f);
        var coroutine = timer.StartCoroutine(timer.CountFrames());

        gameObject.Destroy();
        _host.RunFrame();
        // Taken after the frame that destroys the owner, so any tick run in that frame belongs to
        // the baseline.
        var ticks = timer.Ticks;
        _host.Step(1.0);

        Assert.False(coroutine.IsRunning);
        Assert.Equal(ticks, timer.Ticks);
        Assert.Equal(0, _host.Runtime.Scheduler.PendingCallCount);
    }

    [Fact]
    public void Calls_scheduled_in_OnDestroy_or_after_it_never_run()
    {
        var timer = _host.Runtime.CreateObject("T").AddComponent<NamedTimer>();
        // Makes OnDestroy schedule a Ring of its own, so both moments are tested: during
        // destruction and, through the call further down, after it.
        timer.RingOnDestroy = true;

        timer.GameObject.Destroy();
        _host.RunFrame();
        // A call on a destroyed behaviour neither throws nor schedules anything.
        timer.Invoke(nameof(NamedTimer.Ring), 0f);
        _host.Step(2.0);

        Assert.Equal(0, timer.Rings);
        Assert.Equal(0, _host.Runtime.Scheduler.PendingCallCount);
    }

    [Fact]
    public void StartCoroutine_on_an_inactive_behaviour_starts_nothing()
    {
        var gameObject = _host.Runtime.CreateObject("T");
        var timer = gameObject.AddComponent<NamedTimer>();
        gameObject.SetActive(false);

        // Still returns a coroutine object, but one that is not running. Activating the object
        // afterwards does not start it.
        var coroutine = timer.StartCoroutine(timer.CountFrames());
        gameObject.SetActive(true);
        _host.RunFrames(3);

        Assert.False(coroutine.IsRunning);
        Assert.Equal(0, timer.CountedFrames);
    }

    private sealed class NamedTimer : Behaviour
    {
        public int Rings { get; private set; }

        public int Ticks { get; private set; }

        public int CountedFrames { get; private set; }

        public bool RingOnDestroy { get; set; }

        public void Ring() => Rings++;

        /// <summary>
        /// Has no end of its own, so it runs until it is stopped from outside. Counting after the
        /// yield means that starting it adds nothing.
        /// </summary>
        public IEnumerator CountFrames()
        {
            while (true)
            {
                yield return null;
                CountedFrames++;
            }
        }

        protected override void OnDestroy()
        {
            if (RingOnDestroy)
            {
                Invoke(nameof(Ring), 0.5f);
            }
        }

        /// <summary>
        /// Private on purpose of the name lookup: the tests reach it through the string "Tick".
        /// </summary>
        private void Tick() => Ticks++;
    }
}

/// <summary>Keeps the source each failure was reported for.</summary>
internal sealed class SourceLogger : Microsoft.Extensions.Logging.ILogger
{
    public List<object?> Sources { get; } = [];

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

    public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Structured log calls pass their named values as a list of pairs, and the pair named
        // "Source" holds the object the failure was reported for. Without such a pair
        // FirstOrDefault gives an empty pair, and null is recorded.
        if (state is IReadOnlyList<KeyValuePair<string, object?>> values)
        {
            Sources.Add(values.FirstOrDefault(pair => pair.Key == "Source").Value);
        }
    }
}

/// <summary>
/// Has no equality of its own, so the test's comparison of sources succeeds only for the same
/// instance.
/// </summary>
internal sealed class NamedOwner
{
    public override string ToString() => "the owner";
}
