namespace Quillfray.Engine.Timing;

/// <summary>
/// A clock driven by the caller, for tests and headless runs: each frame lasts <see cref="FrameDelta"/> seconds and
/// real time advances only by frames and by <see cref="AdvanceRealTime"/>. A 7-second timeout is tested in microseconds.
/// </summary>
public sealed class ManualClock : FrameClockBase
{
    private double _realtime;
    private float _frameDelta = 1f / 60f;

    /// <summary>Unscaled length of every following frame, in seconds (default 1/60).</summary>
    public float FrameDelta
    {
        get => _frameDelta;
        set => _frameDelta = RequireNonNegative(value, "A frame cannot last a negative time.");
    }

    /// <inheritdoc/>
    public override double RealtimeSinceStartup => _realtime;

    /// <summary>Lets real time pass without frames (for example while the application is paused).</summary>
    public void AdvanceRealTime(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        _realtime += seconds;
    }

    /// <inheritdoc/>
    protected override float NextUnscaledDelta()
    {
        _realtime += _frameDelta;
        return _frameDelta;
    }
}
