using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Diagnostics;

namespace Engine.Tests.Core;

public class MemoryReleaseTests
{
    internal const string ProbeArgument = "memory-release-probe";

    private const int GarbageMegabytes = 64;
    private const long Megabyte = 1024 * 1024;

    /// <summary>
    /// What a loading phase leaves behind, in a fresh process: managed garbage that survived into the oldest
    /// generation (large and small arrays) and C heap blocks freed below one still in use. After the release the
    /// managed heap's committed memory and the resident memory have shrunk by much of it; after a plain collection
    /// they have not, which shows the probe sees the fault.
    /// </summary>
    [Theory]
    [InlineData("release", 0)]
    [InlineData("collect", 1)]
    public async Task TheFreedHeapsGoBackToTheSystem(string mode, int expectedExit)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var (exitCode, output) = await ProbeProcess.RunAsync(ProbeArgument, mode);
        Assert.True(expectedExit == exitCode, $"exit {exitCode}: {output}");
    }

    /// <summary>In the probe process: 0 when both heaps gave back most of their garbage, 1 when one kept it, 2 when the C library did not take the call.</summary>
    internal static unsafe int Probe(string mode)
    {
        NativeHeap.KeepLargeBlocksMapped();
        LeaveManagedGarbage();
        var blocks = new List<nint>();
        for (var i = 0; i < GarbageMegabytes * 16; i++)
        {
            var block = NativeMemory.Alloc(64 * 1024);
            new Span<byte>(block, 64 * 1024).Fill(1);
            blocks.Add((nint)block);
        }

        // The last block stays, so the freed ones lie below the heap's top, where only a trim reaches them.
        foreach (var block in blocks[..^1])
        {
            NativeMemory.Free((void*)block);
        }

        GC.Collect();
        var committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        var resident = ProcessFigures.ResidentBytes();
        var released = mode == "release" ? MemoryRelease.ReturnFreeMemory() : CollectOnly();
        var managedBack = (committed - GC.GetGCMemoryInfo().TotalCommittedBytes) / Megabyte;
        var residentBack = (resident - ProcessFigures.ResidentBytes()) / Megabyte;
        Console.WriteLine("managed heap gave back " + managedBack.ToString(CultureInfo.InvariantCulture) + " MB, resident memory "
            + residentBack.ToString(CultureInfo.InvariantCulture) + " MB, of " + (2 * GarbageMegabytes).ToString(CultureInfo.InvariantCulture) + " MB freed");
        NativeMemory.Free((void*)blocks[^1]);
        if (!released)
        {
            return 2;
        }

        // About half the managed garbage goes back (the collector keeps regions for the next allocations) and nearly
        // all the C heap's; a quarter and a half leave room for that and still tell a release from none.
        var nativeBack = residentBack - managedBack;
        return managedBack >= GarbageMegabytes / 4 && nativeBack >= GarbageMegabytes / 2 ? 0 : 1;
    }

    private static bool CollectOnly()
    {
        GC.Collect();
        return true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void LeaveManagedGarbage()
    {
        var held = new List<byte[]>();
        for (var i = 0; i < GarbageMegabytes / 2; i++)
        {
            held.Add(Touched(new byte[Megabyte]));
        }

        for (var i = 0; i < GarbageMegabytes / 2 * 128; i++)
        {
            held.Add(Touched(new byte[8 * 1024]));
        }

        // Survives into the oldest generation, as what a loading screen holds does, then goes.
        GC.Collect();
        GC.Collect();
        GC.KeepAlive(held);
    }

    private static byte[] Touched(byte[] array)
    {
        for (var i = 0; i < array.Length; i += 4096)
        {
            array[i] = 1;
        }

        return array;
    }
}
