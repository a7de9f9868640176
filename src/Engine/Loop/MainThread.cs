using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// The one queue through which other threads reach the main thread, which owns the scene graph. Posted actions
/// run in posting order on the main thread, never inside a frame's phases: while the host waits for the next
/// frame's time they run as soon as they arrive, and what is still queued runs at the start of the next frame.
/// Objects destroyed by work run between frames are gone before the next frame starts.
/// </summary>
public static class MainThread
{
    private static Queue State => EngineContext.Current.State<Queue>();

    /// <summary>True when called on the thread that runs the current host's frames.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == State.ThreadId;

    /// <summary>
    /// True while the current host runs posted work between two frames: an operation finished then resumes the
    /// routines waiting on it at once instead of at the next frame's routine pass.
    /// </summary>
    internal static bool BetweenFrames => State.BetweenFrames;

    /// <summary>Actions posted to the current host and not yet run.</summary>
    internal static int PendingCount => State.Pending.Count;

    /// <summary>Queues an action for the current host's main thread. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var state = State;
        state.Pending.Enqueue(action);
        state.Posted.Set();
    }

    /// <summary>Declares the calling thread the main thread; hosts call this before the first frame.</summary>
    internal static void BindToCurrentThread() => State.ThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what is posted now as between frames, without waiting (a host whose frames are not paced).</summary>
    internal static void RunBetweenFrames() => RunUntil(0, static () => 0, static _ => { });

    /// <summary>
    /// Runs posted work between frames until <paramref name="deadline"/> on the clock <paramref name="now"/>: what
    /// is queued at once, then each action as it arrives. Runs the queue at least once, so a deadline already
    /// passed drains it without waiting. <paramref name="wait"/> blocks for at most the given ticks of that clock,
    /// or less once something is posted.
    /// </summary>
    internal static void RunUntil(long deadline, Func<long> now, Action<long> wait)
    {
        var state = State;
        state.BetweenFrames = true;
        try
        {
            while (true)
            {
                // Between frames there is no frame end to wait for: what that work destroyed goes now, so a release
                // it asked for (posted, hence after this) finds those objects gone, as it would after a frame.
                if (Drain() > 0)
                {
                    Lifecycle.RunDeferredDestroys();
                }

                var remaining = deadline - now();
                if (remaining <= 0)
                {
                    return;
                }

                // Reset before looking, so a post after the look still wakes the wait.
                state.Posted.Reset();
                if (state.Pending.IsEmpty)
                {
                    wait(remaining);
                }
            }
        }
        finally
        {
            state.BetweenFrames = false;
        }
    }

    /// <summary>Blocks for at most <paramref name="ticks"/> (of <see cref="Stopwatch"/>), or less once something is posted.</summary>
    internal static void WaitForPost(long ticks)
    {
        // To the nearest millisecond, never spinning: a frame starts up to half a millisecond early or late, and the
        // pacer's cadence, counted from the deadlines, does not drift by it.
        var milliseconds = Math.Round(ticks * 1000.0 / Stopwatch.Frequency);
        State.Posted.Wait((int)Math.Clamp(milliseconds, 1, int.MaxValue));
    }

    /// <summary>Runs what was posted so far and returns how many; actions posted while draining wait for the next drain.</summary>
    internal static int Drain()
    {
        var pending = State.Pending;
        var count = pending.Count;
        var ran = 0;
        while (count-- > 0 && pending.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception exception)
            {
                Scripting.GameCallback.Report(exception, "MainThread");
            }
        }

        return ran;
    }

    /// <summary>A host's queue, the signal that wakes its wait between frames, and the thread that drains it.</summary>
    /// <remarks>The signal is never disposed: a worker may still post to a host that is gone.</remarks>
    private sealed class Queue
    {
        public readonly ConcurrentQueue<Action> Pending = new();
        public readonly ManualResetEventSlim Posted = new(false);
        public volatile int ThreadId = Environment.CurrentManagedThreadId;
        public bool BetweenFrames;
    }
}
