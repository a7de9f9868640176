using System.Collections;

namespace Engine;

/// <summary>
/// Advances every running routine. The frame loop runs <see cref="RunPass"/> after the update pass and
/// <see cref="RunEndOfFrame"/> after rendering. A routine steps at most once per pass and never twice in the
/// frame it last stepped in (except for end-of-frame waits); one waiting on an operation that finishes between
/// frames steps then, outside every pass.
/// </summary>
internal static class RoutineRunner
{
    internal const string RoutineExceptionLog = "Routine of ";

    // Float frame times summed in double drift by far less than this.
    private const double TimeEpsilon = 1e-5;

    private static Routines State => EngineContext.Current.State<Routines>();

    private static SlotList<Coroutine> Running => State.Running;

    public static int RunningCount => Running.LiveCount;

    /// <summary>
    /// Registers before stepping, because the first step may already finish the routine and End
    /// must find it in both lists. A body that never yields is done before this returns.
    /// </summary>
    public static void Start(Coroutine coroutine)
    {
        var owner = coroutine.Owner;
        var owned = owner.Routines ??= [];
        coroutine.OwnerSlot = owned.Count;
        owned.Add(coroutine);
        Running.Add(coroutine);
        Step(coroutine);
    }

    /// <summary>
    /// Ending twice is harmless, as End returns early for a routine already done.
    /// </summary>
    public static void Stop(Coroutine coroutine) => End(coroutine, completed: false);

    /// <summary>Steps a routine now if it is still waiting on <paramref name="operation"/>, which just finished between frames.</summary>
    internal static void ResumeWaiter(Coroutine coroutine, AsyncOperation operation)
    {
        if (!coroutine.IsDone && coroutine.Wait == WaitKind.Custom && ReferenceEquals(coroutine.Custom, operation))
        {
            Step(coroutine);
        }
    }

    public static void RunPass()
    {
        var frame = Time.FrameCount;
        var running = Running;
        running.BeginPass();
        try
        {
            var n = running.Count;
            for (var i = 0; i < n; i++)
            {
                var c = running[i];
                if (c is null || c.LastStepFrame == frame)
                {
                    continue;
                }

                switch (c.Wait)
                {
                    case WaitKind.Frame:
                        Step(c);
                        break;
                    case WaitKind.ScaledSeconds:
                        if (Time.TimeSinceStart + TimeEpsilon >= c.ResumeAt)
                        {
                            Step(c);
                        }

                        break;
                    case WaitKind.RealSeconds:
                        if (Time.RealtimeSinceStart + TimeEpsilon >= c.ResumeAt)
                        {
                            Step(c);
                        }

                        break;
                    case WaitKind.Custom:
                        bool keepWaiting;
                        try
                        {
                            keepWaiting = c.Custom!.KeepWaiting;
                        }
                        catch (Exception exception)
                        {
                            Scripting.GameCallback.Report(exception, RoutineExceptionLog + c.Owner);
                            End(c, completed: false);
                            break;
                        }

                        if (!keepWaiting)
                        {
                            Step(c);
                        }

                        break;
                    case WaitKind.Nested:
                        if (c.Awaited!.IsDone)
                        {
                            Step(c);
                        }

                        break;
                }
            }
        }
        finally
        {
            running.EndPass();
        }
    }

    public static void RunEndOfFrame()
    {
        var state = State;
        if (state.EndOfFrame.Count == 0)
        {
            return;
        }

        (state.EndOfFrame, state.EndOfFrameNow) = (state.EndOfFrameNow, state.EndOfFrame);
        foreach (var c in state.EndOfFrameNow)
        {
            if (!c.IsDone && c.Wait == WaitKind.EndOfFrame)
            {
                Step(c);
            }
        }

        state.EndOfFrameNow.Clear();
    }

    private static void Step(Coroutine c)
    {
        c.LastStepFrame = Time.FrameCount;
        c.Custom = null;
        c.Awaited = null;
        while (true)
        {
            var enumerator = c.Current;
            bool moved;
            c.Stepping = true;
            try
            {
                moved = enumerator.MoveNext();
            }
            catch (Exception exception)
            {
                c.Stepping = false;
                Scripting.GameCallback.Report(exception, RoutineExceptionLog + c.Owner);
                End(c, completed: false);
                return;
            }

            c.Stepping = false;

            if (c.IsDone)
            {
                // Stopped from inside its own step: now that it is suspended, its finally blocks can run.
                Release(c);
                return;
            }

            if (!moved)
            {
                if (c.Outer is { Count: > 0 } outer)
                {
                    c.Current = outer.Pop();
                    continue;
                }

                End(c, completed: true);
                return;
            }

            switch (enumerator.Current)
            {
                case null:
                    c.Wait = WaitKind.Frame;
                    return;
                case WaitForSeconds wait:
                    c.Wait = WaitKind.ScaledSeconds;
                    c.ResumeAt = Time.TimeSinceStart + wait.Seconds;
                    return;
                case WaitForSecondsRealtime wait:
                    c.Wait = WaitKind.RealSeconds;
                    c.ResumeAt = Time.RealtimeSinceStart + wait.Seconds;
                    return;
                case WaitForEndOfFrame:
                    c.Wait = WaitKind.EndOfFrame;
                    State.EndOfFrame.Add(c);
                    return;
                case Coroutine nested:
                    if (nested.IsDone || nested == c)
                    {
                        c.Wait = WaitKind.Frame;
                    }
                    else
                    {
                        c.Wait = WaitKind.Nested;
                        c.Awaited = nested;
                        nested.Waiter = c;
                    }

                    return;
                case CustomYieldInstruction custom:
                    c.Wait = WaitKind.Custom;
                    c.Custom = custom;
                    if (custom is AsyncOperation { IsDone: false } operation)
                    {
                        operation.AddWaiter(c);
                    }

                    return;
                case IEnumerator inner:
                    (c.Outer ??= new Stack<IEnumerator>()).Push(enumerator);
                    c.Current = inner;
                    continue;
                default:
                    c.Wait = WaitKind.Frame;
                    return;
            }
        }
    }

    private static void End(Coroutine c, bool completed)
    {
        if (c.IsDone)
        {
            return;
        }

        // Marked before disposal, so a finally block that stops this routine again hits the guard
        // above.
        c.MarkDone();
        c.Custom = null;
        // A routine ended from inside its own step is released once that step has returned (see Step).
        if (!completed && !c.Stepping)
        {
            Release(c);
        }

        Running.Remove(c);
        var owned = c.Owner.Routines;
        if (owned is not null && c.OwnerSlot >= 0 && c.OwnerSlot < owned.Count && owned[c.OwnerSlot] == c)
        {
            // Removes in constant time by moving the last entry into the gap: taking A from [A, B,
            // C] leaves [C, B], with C's OwnerSlot now 0.
            var last = owned[^1];
            owned[c.OwnerSlot] = last;
            last.OwnerSlot = c.OwnerSlot;
            owned.RemoveAt(owned.Count - 1);
        }

        c.OwnerSlot = -1;

        // A routine waiting on this one continues at once when it completes; after a stop it resumes at the next pass.
        var waiter = c.Waiter;
        c.Waiter = null;
        // The Awaited test ensures the waiter is still waiting on this routine and has not moved
        // on to another.
        if (completed && waiter is { IsDone: false, Wait: WaitKind.Nested } && waiter.Awaited == c)
        {
            Step(waiter);
        }
    }

    /// <summary>
    /// Disposes the enumerators of a routine that ended early (stopped, its object gone, or an exception), innermost
    /// first, so their finally blocks and using statements run as they would after a normal end.
    /// </summary>
    private static void Release(Coroutine c)
    {
        DisposeQuietly(c);
        if (c.Outer is { } outer)
        {
            while (outer.Count > 0)
            {
                c.Current = outer.Pop();
                DisposeQuietly(c);
            }
        }
    }

    /// <summary>
    /// Reports a throwing Dispose and carries on, so the outer enumerators still get theirs.
    /// </summary>
    private static void DisposeQuietly(Coroutine c)
    {
        if (c.Current is not IDisposable disposable)
        {
            return;
        }

        try
        {
            disposable.Dispose();
        }
        catch (Exception exception)
        {
            Scripting.GameCallback.Report(exception, RoutineExceptionLog + c.Owner);
        }
    }

    /// <summary>A host's running routines.</summary>
    private sealed class Routines
    {
        public readonly SlotList<Coroutine> Running = new(static c => ref c.RunnerSlot);
        public List<Coroutine> EndOfFrame = [];
        public List<Coroutine> EndOfFrameNow = [];
    }
}
