using System.Collections;

namespace Quillfray.Engine.Timing;

/// <summary>
/// A running routine started by <see cref="Scheduler.StartCoroutine"/>. Yield <c>null</c> (or any unknown value) to
/// wait one frame, <see cref="WaitForSeconds"/>, <see cref="WaitForRealSeconds"/>, <see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>, another <see cref="Coroutine"/> to wait until it ends, or an <see cref="IEnumerator"/> to
/// run it nested: the nested routine starts at once and the outer one resumes as soon as it ends.
/// Yield it from another coroutine to wait for it.
/// </summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new(4);

    internal Coroutine(object owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        _stack.Push(routine);
        IsRunning = true;
    }

    /// <summary>A coroutine that never ran (its owner could not run it).</summary>
    internal static Coroutine Ended(object owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        coroutine.Finish();
        return coroutine;
    }

    /// <summary>The object the routine belongs to; stopping or destroying the owner stops the routine.</summary>
    public object Owner { get; }

    /// <summary>The outermost enumerator, as passed to StartCoroutine.</summary>
    public IEnumerator Routine { get; }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The frame of the routine's latest step: its wait is checked from the next frame on.</summary>
    internal long SteppedInFrame { get; set; }

    internal WaitKind Wait { get; private set; }

    internal double ResumeAt { get; private set; }

    internal Func<bool>? Condition { get; private set; }

    internal Coroutine? Awaited { get; private set; }

    internal IEnumerator Top => _stack.Peek();

    internal int Depth => _stack.Count;

    internal void Push(IEnumerator nested) => _stack.Push(nested);

    internal void Pop() => _stack.Pop();

    internal void WaitFrame() => SetWait(WaitKind.Frame, 0, null, null);

    internal void WaitUntilTime(double resumeAt, bool realtime) =>
        SetWait(realtime ? WaitKind.RealSeconds : WaitKind.Seconds, resumeAt, null, null);

    internal void WaitCondition(Func<bool> condition, bool whileTrue) =>
        SetWait(whileTrue ? WaitKind.While : WaitKind.Until, 0, condition, null);

    internal void WaitFor(Coroutine other) => SetWait(WaitKind.Coroutine, 0, null, other);

    /// <summary>Marks the routine finished and disposes every enumerator still on its stack (running their finally blocks).</summary>
    internal void Finish()
    {
        IsRunning = false;
        Condition = null;
        Awaited = null;
        while (_stack.Count > 0)
        {
            (_stack.Pop() as IDisposable)?.Dispose();
        }
    }

    private void SetWait(WaitKind kind, double resumeAt, Func<bool>? condition, Coroutine? awaited)
    {
        Wait = kind;
        ResumeAt = resumeAt;
        Condition = condition;
        Awaited = awaited;
    }

    internal enum WaitKind
    {
        Frame,
        Seconds,
        RealSeconds,
        Until,
        While,
        Coroutine,
    }
}
