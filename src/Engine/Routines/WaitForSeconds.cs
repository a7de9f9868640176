namespace Engine;

/// <summary>
/// Waits a number of seconds of scaled time, counted from the frame the routine yields it. With a time scale of
/// 0 it never ends. Immutable: one instance may be cached and yielded by many routines.
/// </summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}
