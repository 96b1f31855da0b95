using System.Diagnostics;

namespace Quillfray.Engine.Timing;

/// <summary>
/// The wall clock for a real host. A frame's delta is the time since the previous frame, capped at
/// <see cref="MaximumDeltaTime"/> so that a stall (a dragged window, a debugger) does not jump game time ahead.
/// </summary>
public sealed class RealClock : FrameClockBase
{
    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();
    private double _lastFrameAt;

    /// <summary>Longest frame delta handed to the game, in seconds (default 0.25).</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    /// <inheritdoc/>
    public override double RealtimeSinceStartup => _stopwatch.Elapsed.TotalSeconds;

    /// <inheritdoc/>
    protected override float NextUnscaledDelta()
    {
        var now = _stopwatch.Elapsed.TotalSeconds;
        var delta = now - _lastFrameAt;
        _lastFrameAt = now;
        return (float)Math.Min(delta, MaximumDeltaTime);
    }
}
