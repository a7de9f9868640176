namespace Engine;

/// <summary>
/// Collects the young generation between frames once the game has allocated <see cref="YoungBudgetBytes"/> since the
/// last collection. The runtime sizes its own young-generation budget from the CPU cache (16 MB and more here), and
/// every page of it stays resident; a small budget spent between frames keeps that memory small and puts the pause
/// where no frame is being drawn. Off (0) after an engine reset until the game sets a budget.
/// Young collections keep the heap small but give nothing back; once the game has gone quiet after a busy spell
/// (<see cref="QuietReleaseSeconds"/>), the freed heaps go back to the system too (<see cref="MemoryRelease"/>).
/// </summary>
public static class GarbagePacing
{
    /// <summary>
    /// Main-thread allocation per second under which the game counts as quiet: the idle shop allocates a few KB a
    /// second, opening a window several hundred KB.
    /// </summary>
    public const long QuietBytesPerSecond = 64 * 1024;

    /// <summary>
    /// Main-thread allocation since the last release that makes another one worth its pause. The C heap's free pages
    /// (the graphics driver's and the compiler's working memory) go back with it, so the game's own garbage is only the
    /// sign: at the sample shop, after the first customers and the first script, 2–3 MB of it came with 4–8 MB free
    /// in the C heap.
    /// </summary>
    public const long ReleaseAfterBytes = 2 * 1024 * 1024;

    private static int lastCollectionCount = -1;
    private static long lastAllocatedBytes;
    private static double windowStart = -1;
    private static long windowBytes;
    private static double quietSince;

    /// <summary>Bytes allocated (every thread) after which the next frame boundary collects generation 0; 0 turns pacing off.</summary>
    public static long YoungBudgetBytes { get; set; }

    /// <summary>Collections this pacing has started since the engine was reset.</summary>
    public static int PacedCollections { get; private set; }

    /// <summary>Seconds of quiet after which what a busy spell left free goes back to the system; 0 turns it off.</summary>
    public static float QuietReleaseSeconds { get; set; }

    /// <summary>Releases made after quiet spells since the engine was reset.</summary>
    public static int QuietReleases { get; private set; }

    static GarbagePacing() => EngineReset.Register(() =>
    {
        YoungBudgetBytes = 0;
        PacedCollections = 0;
        lastCollectionCount = -1;
        lastAllocatedBytes = 0;
        QuietReleaseSeconds = 0;
        QuietReleases = 0;
        windowStart = -1;
        windowBytes = 0;
        quietSince = 0;
    });

    /// <summary>Called by the frame loop after a frame's last step.</summary>
    internal static void AfterFrame()
    {
        ReleaseWhenQuiet();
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

    /// <summary>
    /// Measures the main thread's allocation over windows of a second: a busy window restarts the quiet spell; a quiet
    /// spell of <see cref="QuietReleaseSeconds"/> after enough allocation releases once.
    /// </summary>
    private static void ReleaseWhenQuiet()
    {
        if (QuietReleaseSeconds <= 0)
        {
            return;
        }

        var now = Time.RealtimeSinceStart;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (windowStart < 0)
        {
            windowStart = quietSince = now;
            windowBytes = allocated;
            MemoryRelease.MainThreadBytesAtRelease = allocated;
            return;
        }

        if (now - windowStart >= 1)
        {
            if ((allocated - windowBytes) / (now - windowStart) > QuietBytesPerSecond)
            {
                quietSince = now;
            }

            windowStart = now;
            windowBytes = allocated;
        }

        // Counted from the last release of any kind: one after unloading assets leaves nothing for a quiet spell.
        if (now - quietSince >= QuietReleaseSeconds && allocated - MemoryRelease.MainThreadBytesAtRelease >= ReleaseAfterBytes)
        {
            MemoryRelease.ReturnFreeMemory();
            QuietReleases++;
        }
    }
}
