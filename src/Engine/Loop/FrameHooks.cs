namespace Engine;

/// <summary>
/// Engine systems register a tick for a phase of every frame here. Registrations are permanent for the
/// process (systems register once, typically from a static constructor) and every host runs them; a system keeps
/// its per-host state in the host's context. Safe from any thread: a change replaces the whole table, so a host
/// running a phase on its thread goes on with the ticks it started with (a tick added or removed during a phase
/// counts from the next run of it).
/// </summary>
public static class FrameHooks
{
    private static readonly Lock Gate = new();
    private static (int Order, Action Tick)[][] hooks = Enum.GetValues<FramePhase>().Select(_ => Array.Empty<(int, Action)>()).ToArray();

    /// <summary>Adds a tick to a phase; lower <paramref name="order"/> runs first.</summary>
    public static void Add(FramePhase phase, Action tick, int order = 0)
    {
        lock (Gate)
        {
            var list = hooks[(int)phase].ToList();
            var index = list.FindIndex(h => h.Order > order);
            list.Insert(index < 0 ? list.Count : index, (order, tick));
            Replace(phase, [.. list]);
        }
    }

    public static void Remove(FramePhase phase, Action tick)
    {
        lock (Gate)
        {
            Replace(phase, hooks[(int)phase].Where(h => h.Tick != tick).ToArray());
        }
    }

    /// <summary>Runs the ticks of one phase; an exception in one tick is logged and the others still run.</summary>
    internal static void Run(FramePhase phase)
    {
        var list = Volatile.Read(ref hooks)[(int)phase];
        for (var i = 0; i < list.Length; i++)
        {
            try
            {
                list[i].Tick();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "FrameHooks." + phase);
            }
        }
    }

    private static void Replace(FramePhase phase, (int Order, Action Tick)[] ticks)
    {
        var table = ((int Order, Action Tick)[][])hooks.Clone();
        table[(int)phase] = ticks;
        Volatile.Write(ref hooks, table);
    }
}
