using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The one queue through which other threads reach the main thread, which owns the scene graph.
/// Posted actions run at the start of the next frame, in posting order.
/// </summary>
public static class MainThread
{
    private static Queue State => EngineContext.Current.State<Queue>();

    /// <summary>True when called on the thread that runs the current host's frames.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == State.ThreadId;

    /// <summary>Queues an action for the current host's main thread. Safe from any thread.</summary>
    public static void Post(Action action) => State.Pending.Enqueue(action);

    /// <summary>Declares the calling thread the main thread; hosts call this before the first frame.</summary>
    internal static void BindToCurrentThread() => State.ThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was posted so far; actions posted while draining wait for the next drain.</summary>
    internal static void Drain()
    {
        var pending = State.Pending;
        var count = pending.Count;
        while (count-- > 0 && pending.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception exception)
            {
                Scripting.GameCallback.Report(exception, "MainThread");
            }
        }
    }

    /// <summary>A host's queue and the thread that drains it.</summary>
    private sealed class Queue
    {
        public readonly ConcurrentQueue<Action> Pending = new();
        public volatile int ThreadId = Environment.CurrentManagedThreadId;
    }
}
