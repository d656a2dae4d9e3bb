namespace Veltrane.Platform.Time;

/// <summary>
/// The engine's time. Scaled time stops at <see cref="TimeScale"/> 0 together with physics steps, delayed
/// calls and scaled waits; unscaled time, updates and the GUI go on.
/// </summary>
public sealed class Clock
{
    /// <summary>Seconds of one physics step (50 Hz).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the simulation catches up on, in seconds; longer frames are cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the window aims at.</summary>
    public int TargetFrameRate { get; set; } = 45;

    private float timeScale = 1f;

    /// <summary>Multiplier of game time, 0 or more; 0 pauses.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite value of 0 or more.");
            timeScale = value;
        }
    }

    /// <summary>Scaled seconds of this frame (inside a physics step: <see cref="FixedDeltaTime"/>).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;

    /// <summary>Real seconds of this frame, not cut and not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start (at the start of this frame; inside a step, that step's time).</summary>
    public float Time => InFixedStep ? (float)fixedTime : (float)time;

    public double TimeAsDouble => InFixedStep ? fixedTime : time;

    public float UnscaledTime => (float)unscaledTime;

    /// <summary>Real seconds since start, as measured by the frame source.</summary>
    public float RealtimeSinceStartup => (float)unscaledTime;

    public double UnscaledTimeAsDouble => unscaledTime;

    /// <summary>Scaled time of the last physics step.</summary>
    public float FixedTime => (float)fixedTime;

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    private float frameDelta;
    private double time, unscaledTime, fixedTime, accumulator;

    /// <summary>Starts a frame of <paramref name="realDelta"/> seconds; returns how many physics steps it runs.</summary>
    internal int BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0f) || !float.IsFinite(realDelta)) realDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        unscaledTime += realDelta;
        frameDelta = MathF.Min(realDelta, MaximumDeltaTime) * timeScale;
        time += frameDelta;
        accumulator += frameDelta;
        int steps = 0;
        // A small epsilon so that 1/50 s frames give one step each despite rounding.
        while (accumulator >= FixedDeltaTime - 1e-7)
        {
            accumulator -= FixedDeltaTime;
            steps++;
        }
        if (accumulator < 0) accumulator = 0;
        return steps;
    }

    internal void BeginStep() { InFixedStep = true; fixedTime += FixedDeltaTime; }
    internal void EndStep() => InFixedStep = false;
}
