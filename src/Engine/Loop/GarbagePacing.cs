namespace Engine;

/// <summary>
/// Collects the young generation between frames once the game has allocated <see cref="YoungBudgetBytes"/> since the
/// last collection. The runtime sizes its own young-generation budget from the CPU cache (16 MB and more here), and
/// every page of it stays resident; a small budget spent between frames keeps that memory small and puts the pause
/// where no frame is being drawn. Off (0) after an engine reset until the game sets a budget.
/// </summary>
public static class GarbagePacing
{
    private static int lastCollectionCount = -1;
    private static long lastAllocatedBytes;

    /// <summary>Bytes allocated (every thread) after which the next frame boundary collects generation 0; 0 turns pacing off.</summary>
    public static long YoungBudgetBytes { get; set; }

    /// <summary>Collections this pacing has started since the engine was reset.</summary>
    public static int PacedCollections { get; private set; }

    static GarbagePacing() => EngineReset.Register(() =>
    {
        YoungBudgetBytes = 0;
        PacedCollections = 0;
        lastCollectionCount = -1;
        lastAllocatedBytes = 0;
    });

    /// <summary>Called by the frame loop after a frame's last step.</summary>
    internal static void AfterFrame()
    {
        var budget = YoungBudgetBytes;
        if (budget <= 0)
        {
            return;
        }

        var collections = GC.CollectionCount(0);
        var allocated = GC.GetTotalAllocatedBytes(precise: false);
        if (collections != lastCollectionCount)
        {
            // The runtime collected on its own (or this is the first frame): count the budget from here.
            lastCollectionCount = collections;
            lastAllocatedBytes = allocated;
            return;
        }

        if (allocated - lastAllocatedBytes < budget)
        {
            return;
        }

        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        PacedCollections++;
        lastCollectionCount = GC.CollectionCount(0);
        lastAllocatedBytes = GC.GetTotalAllocatedBytes(precise: false);
    }
}
