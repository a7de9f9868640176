using System.Runtime.InteropServices;
using Isolation;

namespace Engine.Tests.Core;

[ParallelSafe]
public class NativeHeapTests
{
    /// <summary>The argument that makes this test assembly, run as a program, do <see cref="Probe"/>.</summary>
    internal const string ProbeArgument = "native-heap-probe";

    /// <summary>glibc's chunk header flag for a block that has a mapping of its own.</summary>
    private const nuint IsMapped = 0x2;

    /// <summary>
    /// After a large block is freed, glibc's default raises its mapping threshold to that block's size and puts the
    /// next, smaller large block in the main heap; with the threshold fixed, that block gets a mapping of its own.
    /// Runs in a fresh process: there, nothing else allocates, and the heap holds no free block the smaller one could
    /// take instead; the default case shows the probe sees the fault it guards against.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public async Task LargeBlocksStayMappedAfterALargerOneIsFreed(bool fixedThreshold, int expectedExit)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var (exitCode, output) = await ProbeProcess.RunAsync(ProbeArgument, fixedThreshold ? "fixed" : "default");
        Assert.True(expectedExit == exitCode, $"exit {exitCode}: {output}");
    }

    /// <summary>
    /// In the probe process: frees a 4 MB block, then takes a 2 MB one; 0 when that has a mapping of its own, 1 when
    /// it went into the heap, 2 when the thresholds were not taken.
    /// </summary>
    internal static unsafe int Probe(string mode)
    {
        if (mode == "fixed" && !NativeHeap.KeepLargeBlocksMapped())
        {
            return 2;
        }

        NativeMemory.Free(NativeMemory.Alloc(4 * 1024 * 1024));
        var block = NativeMemory.Alloc(2 * 1024 * 1024);
        try
        {
            return IsOwnMapping(block) ? 0 : 1;
        }
        finally
        {
            NativeMemory.Free(block);
        }
    }

    /// <summary>Reads the size word glibc keeps just before the block it hands out.</summary>
    private static unsafe bool IsOwnMapping(void* block) => (((nuint*)block)[-1] & IsMapped) != 0;
}
