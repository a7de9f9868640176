namespace Engine;

/// <summary>
/// The frame clock. Read on the main thread; the frame loop advances it once per frame before any behaviour runs.
/// Scaled values follow <see cref="TimeScale"/>; unscaled ones follow the host's clock (simulated when headless).
/// </summary>
public static class Time
{
    private static float timeScale = 1f;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds since the previous frame, ignoring <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Multiplier of game time; 0 freezes scaled time (scaled waits then never end).</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Scaled seconds since start, as of the beginning of this frame.</summary>
    public static double TimeSinceStart { get; internal set; }

    /// <summary>Unscaled seconds since start, as of the beginning of this frame.</summary>
    public static double RealtimeSinceStart { get; internal set; }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Length of one fixed step in scaled seconds (50 Hz by default).</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>
    /// Most fixed steps run in one frame; when a long frame needs more, the surplus time is dropped so a slow
    /// machine does not fall further and further behind.
    /// </summary>
    public static int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>True while FixedUpdate callbacks run (then <see cref="DeltaTime"/> equals <see cref="FixedDeltaTime"/>).</summary>
    public static bool InFixedTimeStep { get; internal set; }

    /// <summary>Scaled time at the current (or last) fixed step.</summary>
    public static double FixedTime { get; internal set; }

    internal static void Reset()
    {
        timeScale = 1f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        TimeSinceStart = 0;
        RealtimeSinceStart = 0;
        FrameCount = 0;
        FixedDeltaTime = 0.02f;
        MaxFixedStepsPerFrame = 8;
        InFixedTimeStep = false;
        FixedTime = 0;
    }
}
