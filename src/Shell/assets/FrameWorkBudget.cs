using System.Diagnostics;

namespace AB;

/// <summary>
/// How the update's batch steps (presence check, integrity inspection, merge, install copy, cleanup) share a frame:
/// each does at least its fixed count per frame, so a slow device behaves as that count says, and then goes on
/// while the frame's work budget lasts, so a fast one is not held to a frame per file. Main thread; one per step
/// and frame.
/// </summary>
public struct FrameWorkBudget
{
    /// <summary>Milliseconds of a 16.7 ms frame a batch step may use beyond its fixed count.</summary>
    public const double BUDGET_MILLISECONDS = 4;

    /// <summary>Units one parallel batch does past the fixed count before the budget is looked at again.</summary>
    public const int PARALLEL_BATCH = 256;

    private readonly int minimum;
    private long started;
    private int done;

    // The run's budget, read once a frame: Spend runs once per unit of work.
    private double milliseconds;

    static FrameWorkBudget()
    {
        // Steps that follow one another within a frame share its budget: it is counted from the frame's start.
        Engine.FrameHooks.Add(Engine.FramePhase.Early, FrameClock.Tick, int.MinValue);
    }

    private FrameWorkBudget(int minimum)
    {
        this.minimum = minimum;
        started = FrameClock.Started;
        done = 0;
        milliseconds = Milliseconds;
    }

    /// <summary>True while this frame's budget, counted from the frame's start, is not used up: a step that ends now may hand over to the next within the frame.</summary>
    public static bool FrameHasRoom => Stopwatch.GetElapsedTime(FrameClock.Started).TotalMilliseconds < Milliseconds;

    /// <summary>
    /// The wait a step makes when it ends: none while the frame has room, so the next step begins within the
    /// frame; otherwise one frame.
    /// </summary>
    public static System.Collections.IEnumerator Handover()
    {
        if (!FrameHasRoom)
        {
            yield return null;
        }
    }

    /// <summary>The budget in force; tests set 0 to play a slow frame, where each step does exactly its count. A new run starts with <see cref="BUDGET_MILLISECONDS"/>.</summary>
    public static double Milliseconds
    {
        get => ShellContext.Current.State<FrameBudgetSetting>().Milliseconds;
        set => ShellContext.Current.State<FrameBudgetSetting>().Milliseconds = Math.Max(0, value);
    }

    /// <summary>
    /// A routine that waits for work running on a worker thread: within this frame while the work takes no longer
    /// than the budget (so a quick batch costs no frame), then over frames.
    /// </summary>
    public static System.Collections.IEnumerator WaitFor(Task work)
    {
        var room = Milliseconds - Stopwatch.GetElapsedTime(FrameClock.Started).TotalMilliseconds;
        if (work.Wait(TimeSpan.FromMilliseconds(Math.Max(0, room))))
        {
            yield break;
        }

        while (!work.IsCompleted)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Waits on this thread until done gives true or this frame's budget is used up, whichever comes first; gives
    /// done's last answer. For work on other threads that a step would otherwise look at only next frame.
    /// </summary>
    public static bool WaitWithinFrame(Func<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var room = Milliseconds - Stopwatch.GetElapsedTime(FrameClock.Started).TotalMilliseconds;
        return done() || (room > 0 && SpinWait.SpinUntil(done, TimeSpan.FromMilliseconds(room)));
    }

    /// <summary>A budget for this frame of a step whose fixed count is minimumPerFrame.</summary>
    public static FrameWorkBudget Begin(int minimumPerFrame) => new(minimumPerFrame);

    /// <summary>One unit of work is done; true when the step should wait for the next frame now.</summary>
    public bool Spend()
    {
        done++;
        return done >= minimum && Stopwatch.GetElapsedTime(started).TotalMilliseconds >= milliseconds;
    }

    /// <summary>True when this frame's fixed count is done and its budget time used up: the step should wait for the next frame.</summary>
    public readonly bool Exhausted => done >= minimum && TimeSpent;

    /// <summary>True when this frame's budget time is used up, whatever the count.</summary>
    public readonly bool TimeSpent => Stopwatch.GetElapsedTime(started).TotalMilliseconds >= milliseconds;

    /// <summary>
    /// Does work(i) for the indices from next up to count, a batch at a time spread over worker threads, until this
    /// frame's share is done: the fixed count at least, then more while the budget lasts. Returns the index after the
    /// last one done. work may run on any thread and must write only its own index's results.
    /// </summary>
    public int DoInParallel(int next, int count, Action<int> work)
    {
        while (next < count)
        {
            var batch = Math.Min(done < minimum ? minimum - done : PARALLEL_BATCH, count - next);
            if (batch <= 1)
            {
                work(next);
                batch = 1;
            }
            else
            {
                Parallel.For(next, next + batch, work);
            }

            next += batch;
            done += batch;
            if (Exhausted)
            {
                break;
            }
        }

        return next;
    }

    /// <summary>A new frame has begun: the count and the time start again.</summary>
    public void NextFrame()
    {
        started = FrameClock.Started;
        done = 0;
        milliseconds = Milliseconds;
    }

    /// <summary>When the current frame began, as the frame hook saw it (or as first asked, in a frame it did not see).</summary>
    private sealed class FrameClock
    {
        private int frame = -1;
        private long began;

        public static long Started
        {
            get
            {
                var clock = ShellContext.Current.State<FrameClock>();
                if (clock.frame != Engine.Time.FrameCount)
                {
                    clock.frame = Engine.Time.FrameCount;
                    clock.began = Stopwatch.GetTimestamp();
                }

                return clock.began;
            }
        }

        public static void Tick()
        {
            var clock = ShellContext.Current.State<FrameClock>();
            clock.frame = Engine.Time.FrameCount;
            clock.began = Stopwatch.GetTimestamp();
        }
    }
}

/// <summary>The batch steps' frame budget in a run's <see cref="ShellContext"/>.</summary>
internal sealed class FrameBudgetSetting
{
    public double Milliseconds { get; set; } = FrameWorkBudget.BUDGET_MILLISECONDS;
}
