namespace Quillfray.Engine.Timing;

/// <summary>
/// The frame clock every part of the runtime reads. Game time (<see cref="Time"/>, <see cref="DeltaTime"/>) is scaled
/// by <see cref="TimeScale"/>; real time is not. Before the first frame every value is zero.
/// </summary>
public interface IClock
{
    /// <summary>Scaled seconds between the previous frame and this one (unscaled delta × <see cref="TimeScale"/>).</summary>
    float DeltaTime { get; }

    /// <summary>Seconds between the previous frame and this one, ignoring <see cref="TimeScale"/>.</summary>
    float UnscaledDeltaTime { get; }

    /// <summary>Scaled seconds since the runtime started: the sum of every frame's <see cref="DeltaTime"/>.</summary>
    double Time { get; }

    /// <summary>Unscaled seconds since the runtime started: the sum of every frame's <see cref="UnscaledDeltaTime"/>.</summary>
    double UnscaledTime { get; }

    /// <summary>Wall-clock seconds since the runtime started, including time that passed without frames.</summary>
    double RealtimeSinceStartup { get; }

    /// <summary>Number of frames begun so far; the first frame is frame 1.</summary>
    long FrameCount { get; }

    /// <summary>Factor applied to game time; 0 pauses game time (real time keeps running). Never negative.</summary>
    float TimeScale { get; set; }
}

/// <summary>A clock the runtime can advance: <see cref="BeginFrame"/> is called once at the start of every frame.</summary>
public interface IFrameClock : IClock
{
    /// <summary>Starts a new frame: measures (or takes) the frame's delta and advances every counter.</summary>
    void BeginFrame();
}
