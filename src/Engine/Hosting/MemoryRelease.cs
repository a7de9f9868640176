using System.Runtime;

namespace Engine;

/// <summary>
/// Gives back to the system what a loading phase left free: the managed heap is compacted, large objects included,
/// and its empty space decommitted at once rather than over later collections; then the C heap's free pages go back.
/// A game that idles afterwards never grows into that space again, so keeping it only raises the working set.
/// Costs one full blocking collection: for the points where a pause is expected (after a screen is unloaded).
/// </summary>
public static class MemoryRelease
{
    /// <summary>Releases now; true when the C heap's free pages went back too (glibc), false where only the managed heap did.</summary>
    public static bool ReturnFreeMemory()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return NativeHeap.ReturnFreePages();
    }
}
