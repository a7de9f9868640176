using System.Globalization;
using System.Runtime;

namespace Engine;

/// <summary>
/// Gives back to the system what a loading phase left free: the managed heap is compacted, large objects included,
/// and its empty space decommitted at once rather than over later collections; then the C heap's free pages go back,
/// and, on a worker, the pages of mapped files (code and read-only data) are offered to the kernel.
/// A game that idles afterwards never grows into that space again, so keeping it only raises the working set.
/// Costs one full blocking collection (3–9 ms at the sample shop): for the points where a pause goes unseen (a screen
/// was just unloaded, or the game has idled).
/// </summary>
public static class MemoryRelease
{
    public const string ReleasedLog = "MemoryRelease: gave back ";

    private static int pagingOut;

    static MemoryRelease() => EngineReset.Register(() => MainThreadBytesAtRelease = 0);

    /// <summary>The main thread's allocated bytes at the last release made on it (see <see cref="GarbagePacing"/>).</summary>
    internal static long MainThreadBytesAtRelease { get; set; }

    /// <summary>Releases now; true when the C heap's free pages went back too (glibc), false where only the managed heap did.</summary>
    public static bool ReturnFreeMemory()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var resident = Diagnostics.ProcessFigures.ResidentBytes();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var native = NativeHeap.ReturnFreePages();
        MappedFilePages.DropAll();
        PageOutFilesInTheBackground();
        if (MainThread.IsCurrent)
        {
            MainThreadBytesAtRelease = GC.GetAllocatedBytesForCurrentThread();
        }

        Log.Info(ReleasedLog + ((resident - Diagnostics.ProcessFigures.ResidentBytes()) / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB in "
            + System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms");
        return native;
    }

    // The code start-up and loading ran (the update's, the script loader's, the renderer's shader compiler) is not
    // run again by an idle game; what is, comes back from the page cache. The kernel takes 10–15 ms over the
    // mappings, more than a frame has to spare, so a worker asks, one at a time.
    private static void PageOutFilesInTheBackground()
    {
        if (Interlocked.Exchange(ref pagingOut, 1) != 0)
        {
            return;
        }

        _ = Task.Run(() =>
        {
            try
            {
                MappedFilePages.PageOutReadOnlyFiles();
            }
            finally
            {
                Volatile.Write(ref pagingOut, 0);
            }
        });
    }
}
