using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Tunes the C heap for a software GL driver, which keeps every texture's storage in process memory. glibc's default
/// raises its mapping threshold each time a large block is freed, so after the loading screen's big pictures the
/// shop's textures land in the main heap, where freed ones leave holes that are never given back. A fixed threshold
/// keeps blocks of a megabyte and more in mappings of their own, returned to the system when freed; a trim threshold
/// well above the per-frame churn keeps the heap top from shrinking and growing every frame.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Blocks this large or larger get a mapping of their own.</summary>
    internal const int MapThresholdBytes = 1024 * 1024;

    /// <summary>Free memory at the heap top kept before it is handed back.</summary>
    internal const int TrimThresholdBytes = 8 * 1024 * 1024;

    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>Applies the thresholds; true when the C library took them (glibc on Linux), false elsewhere.</summary>
    internal static bool KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return mallopt(M_MMAP_THRESHOLD, MapThresholdBytes) == 1 && mallopt(M_TRIM_THRESHOLD, TrimThresholdBytes) == 1;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own defaults stand.
            return false;
        }
    }

    /// <summary>
    /// Hands the C heap's free pages back to the system, wherever they lie in it; true when the C library did
    /// (glibc), false elsewhere. Loading leaves many behind: decoded pictures, the driver's staging copies.
    /// </summary>
    internal static bool ReturnFreePages()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            malloc_trim(0);
            return true;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int parameter, int value);
}
