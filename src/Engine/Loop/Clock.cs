namespace Engine;

/// <summary>A host's frame clock, behind <see cref="Time"/>; the frame loop advances it.</summary>
internal sealed class Clock
{
    private float timeScale = 1f;

    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double TimeSinceStart;
    public double RealtimeSinceStart;
    public int FrameCount;
    public float FixedDeltaTime = 0.02f;
    public int MaxFixedStepsPerFrame = 8;
    public bool InFixedTimeStep;
    public double FixedTime;

    /// <summary>Scaled time not yet run as fixed steps.</summary>
    public double FixedAccumulator;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }
}
