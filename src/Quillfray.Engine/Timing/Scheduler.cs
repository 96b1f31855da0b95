using System.Collections;
using Quillfray.Engine.Core;

namespace Quillfray.Engine.Timing;

/// <summary>
/// Delayed calls, repeating calls and coroutines on the main thread, driven by an injected clock.
/// <list type="bullet">
/// <item>Timed calls run on scaled game time. A call is due once the clock's <see cref="IClock.Time"/> has reached its
/// due time; due calls run in order of due time, then in the order they were scheduled. A call scheduled while calls
/// are being delivered runs in a later frame even if it is already due, so a call that reschedules itself with no
/// delay runs once per frame, never in a loop.</item>
/// <item>A repeating call first runs <c>first</c> seconds after scheduling, then every <c>every</c> seconds after its
/// previous due time (no drift). It runs at most once per frame; a period shorter than a frame therefore runs every
/// frame.</item>
/// <item>A one-shot call is no longer "invoking" while it runs, so it may schedule itself again.</item>
/// <item>Cancelling (by owner, by owner and name, or by delegate) is safe at any time, also from inside a call that is
/// being delivered: a cancelled call that was due in the same frame does not run.</item>
/// <item>Coroutines run their first step at once inside <see cref="StartCoroutine"/>, then at most one step per frame
/// after the timed calls. A wait begins in the frame it was yielded and is first checked in the next frame: after
/// <c>yield return null</c> the routine goes on in the next frame, and a <see cref="WaitUntil"/> first looks at its
/// condition in a later frame, wherever in the frame the routine was started or stepped.</item>
/// </list>
/// The scheduler allocates nothing per frame once its buffers have grown to the working set.
/// </summary>
public sealed class Scheduler
{
    /// <summary>Slack when comparing a due time with the clock, so float frame deltas that add up to 6.9999999 still count as 7.</summary>
    private const double DueTolerance = 1e-6;

    private readonly IClock _clock;
    private readonly FaultReporter? _faults;
    private readonly List<TimedCall> _calls = [];
    private readonly Stack<TimedCall> _freeCalls = new();
    private readonly List<Coroutine> _coroutines = [];
    private TimedCall[] _dueCalls = new TimedCall[16];
    private int[] _dueGenerations = new int[16];
    private Coroutine[] _coroutinePass = new Coroutine[16];
    private long _nextSequence;

    /// <summary>Creates a scheduler on <paramref name="clock"/>; failures of calls go to <paramref name="faults"/> (or propagate when null).</summary>
    public Scheduler(IClock clock, FaultReporter? faults = null)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _faults = faults;
    }

    /// <summary>The clock the scheduler reads.</summary>
    public IClock Clock => _clock;

    /// <summary>Number of timed calls waiting.</summary>
    public int PendingCallCount => _calls.Count;

    /// <summary>Number of coroutines running.</summary>
    public int RunningCoroutineCount => _coroutines.Count;

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delay"/> seconds of game time from now (0 or less: next timed-call pass).</summary>
    public void Invoke(object owner, string? name, Action action, float delay) =>
        Schedule(owner, name, action, delay, -1);

    /// <summary>Runs <paramref name="action"/> <paramref name="first"/> seconds from now, then every <paramref name="every"/> seconds until cancelled.</summary>
    public void InvokeRepeating(object owner, string? name, Action action, float first, float every)
    {
        if (float.IsNaN(every) || every < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(every), every, "A repeating call needs a period of zero or more seconds.");
        }

        Schedule(owner, name, action, first, every);
    }

    /// <summary>Cancels every pending call of <paramref name="owner"/> named <paramref name="name"/>.</summary>
    public void CancelInvoke(object owner, string name)
    {
        for (var i = _calls.Count - 1; i >= 0; i--)
        {
            var call = _calls[i];
            if (ReferenceEquals(call.Owner, owner) && string.Equals(call.Name, name, StringComparison.Ordinal))
            {
                Release(i);
            }
        }
    }

    /// <summary>Cancels every pending call of <paramref name="owner"/> that runs <paramref name="action"/>.</summary>
    public void CancelInvoke(object owner, Action action)
    {
        for (var i = _calls.Count - 1; i >= 0; i--)
        {
            var call = _calls[i];
            if (ReferenceEquals(call.Owner, owner) && Equals(call.Action, action))
            {
                Release(i);
            }
        }
    }

    /// <summary>Cancels every pending call of <paramref name="owner"/>.</summary>
    public void CancelInvoke(object owner)
    {
        for (var i = _calls.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_calls[i].Owner, owner))
            {
                Release(i);
            }
        }
    }

    /// <summary>True when <paramref name="owner"/> has a pending call named <paramref name="name"/>.</summary>
    public bool IsInvoking(object owner, string name)
    {
        for (var i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            if (ReferenceEquals(call.Owner, owner) && string.Equals(call.Name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when <paramref name="owner"/> has any pending call.</summary>
    public bool IsInvoking(object owner)
    {
        for (var i = 0; i < _calls.Count; i++)
        {
            if (ReferenceEquals(_calls[i].Owner, owner))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Starts <paramref name="routine"/> for <paramref name="owner"/> and runs it up to its first yield.</summary>
    public Coroutine StartCoroutine(object owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        var coroutine = new Coroutine(owner, routine);
        _coroutines.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    /// <summary>Stops <paramref name="coroutine"/> (nothing happens when it has already ended).</summary>
    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is null || !coroutine.IsRunning)
        {
            return;
        }

        coroutine.Finish();
        _coroutines.Remove(coroutine);
    }

    /// <summary>Stops the coroutine of <paramref name="owner"/> that was started with <paramref name="routine"/>.</summary>
    public void StopCoroutine(object owner, IEnumerator routine)
    {
        for (var i = _coroutines.Count - 1; i >= 0; i--)
        {
            var coroutine = _coroutines[i];
            if (ReferenceEquals(coroutine.Owner, owner) && ReferenceEquals(coroutine.Routine, routine))
            {
                StopCoroutine(coroutine);
                return;
            }
        }
    }

    /// <summary>Stops every coroutine of <paramref name="owner"/>.</summary>
    public void StopAllCoroutines(object owner)
    {
        for (var i = _coroutines.Count - 1; i >= 0; i--)
        {
            if (i < _coroutines.Count && ReferenceEquals(_coroutines[i].Owner, owner))
            {
                StopCoroutine(_coroutines[i]);
            }
        }
    }

    /// <summary>Cancels the calls and stops the coroutines of <paramref name="owner"/> (used when it is destroyed).</summary>
    public void ReleaseOwner(object owner)
    {
        CancelInvoke(owner);
        StopAllCoroutines(owner);
    }

    /// <summary>Runs the due timed calls, then one step of every coroutine. Called once per frame by the runtime.</summary>
    public void Update()
    {
        RunDueCalls();
        StepCoroutines();
    }

    /// <summary>Runs the calls that are due, in order of due time, then of scheduling.</summary>
    public void RunDueCalls()
    {
        var now = _clock.Time + DueTolerance;
        var sequenceLimit = _nextSequence;
        var dueCount = CollectDueCalls(now, sequenceLimit);
        for (var i = 0; i < dueCount; i++)
        {
            var call = _dueCalls[i];
            _dueCalls[i] = null!;
            if (call.Generation != _dueGenerations[i] || !call.Live)
            {
                continue;
            }

            // Read before a one-shot call is released: releasing clears its owner and action.
            var action = call.Action!;
            var owner = call.Owner;
            if (call.Period >= 0)
            {
                call.Due += call.Period;
                call.Sequence = _nextSequence++;
            }
            else
            {
                Release(_calls.IndexOf(call));
            }

            Run(action, owner);
        }
    }

    /// <summary>Advances by one step every coroutine that was running when the pass began and was not stepped in this frame.</summary>
    public void StepCoroutines()
    {
        var count = _coroutines.Count;
        if (_coroutinePass.Length < count)
        {
            _coroutinePass = new Coroutine[Math.Max(count, _coroutinePass.Length * 2)];
        }

        _coroutines.CopyTo(_coroutinePass);
        for (var i = 0; i < count; i++)
        {
            var coroutine = _coroutinePass[i];
            _coroutinePass[i] = null!;
            if (coroutine.IsRunning && coroutine.SteppedInFrame < _clock.FrameCount && IsWaitOver(coroutine))
            {
                Advance(coroutine);
            }
        }
    }

    private void Schedule(object owner, string? name, Action action, float delay, float every)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        if (float.IsNaN(delay))
        {
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "A delay must be a number of seconds.");
        }

        var call = _freeCalls.Count > 0 ? _freeCalls.Pop() : new TimedCall();
        call.Owner = owner;
        call.Name = name;
        call.Action = action;
        call.Due = _clock.Time + Math.Max(0f, delay);
        call.Period = every;
        call.Sequence = _nextSequence++;
        call.Live = true;
        _calls.Add(call);
    }

    private int CollectDueCalls(double now, long sequenceLimit)
    {
        var count = 0;
        for (var i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            if (call.Due > now || call.Sequence >= sequenceLimit)
            {
                continue;
            }

            if (count == _dueCalls.Length)
            {
                Array.Resize(ref _dueCalls, count * 2);
                Array.Resize(ref _dueGenerations, count * 2);
            }

            // Insertion keeps the buffer ordered by due time, then by scheduling order.
            var at = count;
            while (at > 0 && Precedes(call, _dueCalls[at - 1]))
            {
                _dueCalls[at] = _dueCalls[at - 1];
                _dueGenerations[at] = _dueGenerations[at - 1];
                at--;
            }

            _dueCalls[at] = call;
            _dueGenerations[at] = call.Generation;
            count++;
        }

        return count;
    }

    private static bool Precedes(TimedCall a, TimedCall b) =>
        a.Due < b.Due || (a.Due == b.Due && a.Sequence < b.Sequence);

    private void Release(int index)
    {
        var call = _calls[index];
        _calls.RemoveAt(index);
        call.Live = false;
        call.Generation++;
        call.Owner = null;
        call.Action = null;
        call.Name = null;
        _freeCalls.Push(call);
    }

    private bool IsWaitOver(Coroutine coroutine) => coroutine.Wait switch
    {
        Coroutine.WaitKind.Seconds => _clock.Time + DueTolerance >= coroutine.ResumeAt,
        Coroutine.WaitKind.RealSeconds => _clock.RealtimeSinceStartup + DueTolerance >= coroutine.ResumeAt,
        Coroutine.WaitKind.Until => Check(coroutine, expected: true),
        Coroutine.WaitKind.While => Check(coroutine, expected: false),
        Coroutine.WaitKind.Coroutine => !coroutine.Awaited!.IsRunning,
        _ => true,
    };

    private bool Check(Coroutine coroutine, bool expected)
    {
        try
        {
            return coroutine.Condition!() == expected;
        }
        catch (Exception exception) when (_faults is not null)
        {
            StopCoroutine(coroutine);
            _faults.Report(exception, coroutine.Owner);
            return false;
        }
    }

    /// <summary>Runs the routine until it yields a wait or ends, descending into nested enumerators.</summary>
    private void Advance(Coroutine coroutine)
    {
        coroutine.SteppedInFrame = _clock.FrameCount;
        while (coroutine.IsRunning)
        {
            bool moved;
            try
            {
                moved = coroutine.Top.MoveNext();
            }
            catch (Exception exception) when (_faults is not null)
            {
                StopCoroutine(coroutine);
                _faults.Report(exception, coroutine.Owner);
                return;
            }

            if (!coroutine.IsRunning)
            {
                return; // it stopped itself or its owner while running
            }

            if (!moved)
            {
                if (coroutine.Depth == 1)
                {
                    StopCoroutine(coroutine);
                    return;
                }

                coroutine.Pop();
                continue;
            }

            if (Await(coroutine, coroutine.Top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Sets the coroutine's wait from a yielded value; false when it yielded a nested routine to run at once.</summary>
    private bool Await(Coroutine coroutine, object? yielded)
    {
        switch (yielded)
        {
            case IEnumerator nested:
                coroutine.Push(nested);
                return false;
            case WaitForSeconds wait:
                coroutine.WaitUntilTime(_clock.Time + wait.Seconds, realtime: false);
                return true;
            case WaitForRealSeconds wait:
                coroutine.WaitUntilTime(_clock.RealtimeSinceStartup + wait.Seconds, realtime: true);
                return true;
            case WaitUntil wait:
                coroutine.WaitCondition(wait.Condition, whileTrue: false);
                return true;
            case WaitWhile wait:
                coroutine.WaitCondition(wait.Condition, whileTrue: true);
                return true;
            case Coroutine other when !ReferenceEquals(other, coroutine):
                coroutine.WaitFor(other);
                return true;
            default:
                coroutine.WaitFrame();
                return true;
        }
    }

    private void Run(Action action, object? owner)
    {
        if (_faults is null)
        {
            action();
            return;
        }

        try
        {
            action();
        }
        catch (Exception exception)
        {
            _faults.Report(exception, owner);
        }
    }

    private sealed class TimedCall
    {
        public object? Owner { get; set; }

        public string? Name { get; set; }

        public Action? Action { get; set; }

        public double Due { get; set; }

        public double Period { get; set; }

        public long Sequence { get; set; }

        public int Generation { get; set; }

        public bool Live { get; set; }
    }
}
