using System.Diagnostics;

namespace Engine;

/// <summary>
/// Paces frames on the wall clock at <see cref="Application.TargetFrameRate"/> (60 when unset). The time until the
/// next frame is spent running work posted to <see cref="MainThread"/> as it arrives, so a completion that lands
/// between frames (and the routine waiting on it) runs at once rather than at the next frame. Main thread only.
/// </summary>
internal sealed class FramePacer
{
    private readonly Func<long> now;
    private readonly long frequency;
    private readonly Action<long> wait;
    private bool started;
    private long nextFrame;
    private long lastFrame;

    public FramePacer()
        : this(Stopwatch.GetTimestamp, Stopwatch.Frequency, MainThread.WaitForPost)
    {
    }

    /// <param name="now">The clock, in ticks of <paramref name="frequency"/> per second.</param>
    /// <param name="frequency">Ticks per second of <paramref name="now"/>.</param>
    /// <param name="wait">Blocks for at most the given ticks, or less once something is posted.</param>
    internal FramePacer(Func<long> now, long frequency, Action<long> wait)
    {
        this.now = now;
        this.frequency = frequency;
        this.wait = wait;
    }

    /// <summary>
    /// Waits for the next frame's time, running posted work meanwhile, and returns the seconds since the last
    /// frame began. The first frame does not wait and counts one interval.
    /// </summary>
    public float Next()
    {
        var fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
        var interval = frequency / fps;
        if (!started)
        {
            started = true;
            lastFrame = now();
            nextFrame = lastFrame + interval;
            MainThread.RunUntil(lastFrame, now, wait);
            return 1f / fps;
        }

        MainThread.RunUntil(nextFrame, now, wait);
        var at = now();

        // After a stall, restart the cadence from now rather than running a burst of catch-up frames.
        nextFrame = at > nextFrame + interval ? at + interval : nextFrame + interval;
        var delta = at - lastFrame;
        lastFrame = at;
        return (float)((double)delta / frequency);
    }
}
