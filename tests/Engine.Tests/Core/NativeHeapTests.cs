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

        var before = mallinfo2().MappedBytes;
        var block = NativeMemory.Alloc(2 * 1024 * 1024);
        try
        {
            Assert.True(mallinfo2().MappedBytes - before >= 2 * 1024 * 1024);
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
