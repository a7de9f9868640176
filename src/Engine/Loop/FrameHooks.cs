namespace Engine;

/// <summary>
/// Engine systems register a tick for a phase of every frame here. Registrations are permanent for the
/// process (systems register once, typically from a static constructor); clear per-run state through
/// <see cref="EngineReset"/> instead. Main thread only.
/// </summary>
public static class FrameHooks
{
    private static readonly List<(int Order, Action Tick)>[] Hooks =
        Enum.GetValues<FramePhase>().Select(_ => new List<(int, Action)>()).ToArray();

    /// <summary>Adds a tick to a phase; lower <paramref name="order"/> runs first.</summary>
    public static void Add(FramePhase phase, Action tick, int order = 0)
    {
        var list = Hooks[(int)phase];
        var index = list.FindIndex(h => h.Order > order);
        list.Insert(index < 0 ? list.Count : index, (order, tick));
    }

    public static void Remove(FramePhase phase, Action tick) => Hooks[(int)phase].RemoveAll(h => h.Tick == tick);

    /// <summary>Runs the ticks of one phase; an exception in one tick is logged and the others still run.</summary>
    internal static void Run(FramePhase phase)
    {
        var list = Hooks[(int)phase];
        for (var i = 0; i < list.Count; i++)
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
}
