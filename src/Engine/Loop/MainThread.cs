using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The one queue through which other threads reach the main thread, which owns the scene graph.
/// Posted actions run at the start of the next frame, in posting order.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Pending = new();
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True when called on the thread that runs the frames.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Queues an action for the main thread. Safe from any thread.</summary>
    public static void Post(Action action) => Pending.Enqueue(action);

    /// <summary>Declares the calling thread the main thread; hosts call this before the first frame.</summary>
    internal static void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was posted so far; actions posted while draining wait for the next drain.</summary>
    internal static void Drain()
    {
        var count = Pending.Count;
        while (count-- > 0 && Pending.TryDequeue(out var action))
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

    internal static void Clear() => Pending.Clear();
}
