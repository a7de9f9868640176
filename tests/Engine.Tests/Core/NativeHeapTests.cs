using System.Runtime.InteropServices;

namespace Engine.Tests.Core;

public class NativeHeapTests
{
    /// <summary>glibc's chunk header flag for a block that has a mapping of its own.</summary>
    private const nuint IsMapped = 0x2;

    /// <summary>
    /// After a large block is freed, glibc's default would raise its mapping threshold to that block's size and put the
    /// next, smaller large block in the main heap; with the threshold fixed, that block gets a mapping of its own.
    /// The block's own chunk header tells, so allocations on other threads cannot move the result.
    /// </summary>
    [Fact]
    public unsafe void LargeBlocksStayMappedAfterALargerOneIsFreed()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Assert.True(NativeHeap.KeepLargeBlocksMapped());
        NativeMemory.Free(NativeMemory.Alloc(4 * 1024 * 1024));

        var block = NativeMemory.Alloc(2 * 1024 * 1024);
        var small = NativeMemory.Alloc(64 * 1024);
        try
        {
            Assert.True(IsOwnMapping(block));
            Assert.False(IsOwnMapping(small));
        }
        finally
        {
            NativeMemory.Free(block);
            NativeMemory.Free(small);
        }
    }

    /// <summary>Reads the size word glibc keeps just before the block it hands out.</summary>
    private static unsafe bool IsOwnMapping(void* block) => (((nuint*)block)[-1] & IsMapped) != 0;
}
