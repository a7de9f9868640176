namespace Engine;

/// <summary>
/// Waits a number of unscaled seconds (<see cref="Time.RealtimeSinceStart"/>: the wall clock in a window, the
/// simulated clock headless), whatever the time scale. Immutable and cacheable.
/// </summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}
