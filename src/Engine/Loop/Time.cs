namespace Engine;

/// <summary>
/// The frame clock. Read on the main thread; the frame loop advances it once per frame before any behaviour runs.
/// Scaled values follow <see cref="TimeScale"/>; unscaled ones follow the host's clock (simulated when headless).
/// </summary>
public static class Time
{
    private static Clock State => EngineContext.Current.State<Clock>();

    /// <summary>Scaled seconds since the previous frame.</summary>
    public static float DeltaTime
    {
        get => State.DeltaTime;
        internal set => State.DeltaTime = value;
    }

    /// <summary>Seconds since the previous frame, ignoring <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime
    {
        get => State.UnscaledDeltaTime;
        internal set => State.UnscaledDeltaTime = value;
    }

    /// <summary>Multiplier of game time; 0 freezes scaled time (scaled waits then never end).</summary>
    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    /// <summary>Scaled seconds since start, as of the beginning of this frame.</summary>
    public static double TimeSinceStart
    {
        get => State.TimeSinceStart;
        internal set => State.TimeSinceStart = value;
    }

    /// <summary>Unscaled seconds since start, as of the beginning of this frame.</summary>
    public static double RealtimeSinceStart
    {
        get => State.RealtimeSinceStart;
        internal set => State.RealtimeSinceStart = value;
    }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public static int FrameCount
    {
        get => State.FrameCount;
        internal set => State.FrameCount = value;
    }

    /// <summary>Length of one fixed step in scaled seconds (50 Hz by default).</summary>
    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    /// <summary>
    /// Most fixed steps run in one frame; when a long frame needs more, the surplus time is dropped so a slow
    /// machine does not fall further and further behind.
    /// </summary>
    public static int MaxFixedStepsPerFrame
    {
        get => State.MaxFixedStepsPerFrame;
        set => State.MaxFixedStepsPerFrame = value;
    }

    /// <summary>True while FixedUpdate callbacks run (then <see cref="DeltaTime"/> equals <see cref="FixedDeltaTime"/>).</summary>
    public static bool InFixedTimeStep
    {
        get => State.InFixedTimeStep;
        internal set => State.InFixedTimeStep = value;
    }

    /// <summary>Scaled time at the current (or last) fixed step.</summary>
    public static double FixedTime
    {
        get => State.FixedTime;
        internal set => State.FixedTime = value;
    }
}
