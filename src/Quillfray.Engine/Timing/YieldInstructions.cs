namespace Quillfray.Engine.Timing;

/// <summary>
/// Yielded from a coroutine: resume once <see cref="Seconds"/> of scaled game time have passed (a time scale of 0
/// holds it). The instance keeps no state, so one instance may be cached and yielded again and again.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>Scaled seconds to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded from a coroutine: resume once <see cref="Seconds"/> of real time have passed, whatever the time scale.</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    /// <summary>Real seconds to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded from a coroutine: resume in the first later frame where the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>The condition that ends the wait.</summary>
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Yielded from a coroutine: resume in the first later frame where the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    /// <summary>The condition that keeps the wait going.</summary>
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
