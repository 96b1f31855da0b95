namespace Quillfray.Engine.Timing;

/// <summary>Counters shared by the real and the manual clock; subclasses supply each frame's unscaled delta.</summary>
public abstract class FrameClockBase : IFrameClock
{
    private float _timeScale = 1f;

    /// <inheritdoc/>
    public float DeltaTime { get; private set; }

    /// <inheritdoc/>
    public float UnscaledDeltaTime { get; private set; }

    /// <inheritdoc/>
    public double Time { get; private set; }

    /// <inheritdoc/>
    public double UnscaledTime { get; private set; }

    /// <inheritdoc/>
    public abstract double RealtimeSinceStartup { get; }

    /// <inheritdoc/>
    public long FrameCount { get; private set; }

    /// <inheritdoc/>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = RequireNonNegative(value, "The time scale must be zero or positive.");
    }

    /// <inheritdoc/>
    public void BeginFrame()
    {
        var unscaled = Math.Max(0f, NextUnscaledDelta());
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * _timeScale;
        UnscaledTime += unscaled;
        Time += DeltaTime;
        FrameCount++;
    }

    /// <summary>Returns <paramref name="value"/>, or throws when it is negative or not a number.</summary>
    protected static float RequireNonNegative(float value, string message) =>
        float.IsNaN(value) || value < 0f ? throw new ArgumentOutOfRangeException(nameof(value), value, message) : value;

    /// <summary>The unscaled delta of the frame that is beginning.</summary>
    protected abstract float NextUnscaledDelta();
}
