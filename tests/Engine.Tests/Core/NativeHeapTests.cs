using System.Runtime.InteropServices;

namespace Engine.Tests.Core;

public partial class NativeHeapTests
{
    /// <summary>
    /// After a large block is freed, glibc's default would raise its mapping threshold to that block's size and put the
    /// next, smaller large block in the main heap; with the threshold fixed, that block gets a mapping of its own.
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
        try
        {
            // glibc marks a chunk that has a mapping of its own in its size word (IS_MMAPPED). The block's own header,
            // unlike the process's mapped total, does not move when other threads map and free at the same time.
            Assert.True((((nuint*)block)[-1] & 2) != 0, "the block went into the main heap");
        }
        finally
        {
            NativeMemory.Free(block);
        }
    }

    [LibraryImport("libc")]
    private static partial MallInfo2 mallinfo2();

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct MallInfo2
    {
        private readonly nuint arena;
        private readonly nuint ordblks;
        private readonly nuint smblks;
        private readonly nuint hblks;
        private readonly nuint hblkhd;
        private readonly nuint usmblks;
        private readonly nuint fsmblks;
        private readonly nuint uordblks;
        private readonly nuint fordblks;
        private readonly nuint keepcost;

        /// <summary>Bytes in blocks that have mappings of their own.</summary>
        public long MappedBytes => (long)hblkhd;
    }
}
