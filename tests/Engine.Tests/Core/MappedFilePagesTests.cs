/*
 * Checks that pages of mapped files can be pushed out of memory without changing what their
 * readers see. The tests map a temporary file or use the default font, take a checksum or a drawn
 * glyph, have MappedFilePages drop or page out, and compare again. PresentPages asks the kernel
 * how much of a range is resident; since reading brings pages back, it has to be called before the
 * second checksum. Plain allocated memory serves as a control that must keep its contents. The
 * file mapping tests return at once on systems other than Linux.
 */
using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using Engine.Text;

namespace Engine.Tests.Core;

public unsafe class MappedFilePagesTests
{
    /// <summary>
    /// Size of each mapping and allocation here, and the range Checksum and PresentPages walk, so
    /// the pointers given to them must have this many bytes behind them.
    /// </summary>
    private const int Length = 4 * 1024 * 1024;

    [Fact]
    public void DroppedPagesOfAFileLeaveTheWorkingSetAndReadBackTheSame()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = Path.GetTempFileName();
        try
        {
            var bytes = new byte[Length];
            // The fixed seed gives the same bytes on every run, and random content makes a zeroed
            // or misplaced page change the checksum.
            new Random(7).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
            using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            using var view = file.CreateViewAccessor(0, Length, MemoryMappedFileAccess.Read);
            byte* data = null;
            // Holds a reference on the view until ReleasePointer, so each acquire is paired with a
            // release in a finally block.
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            try
            {
                // Also touches each page, which brings the file into memory; the check on the next
                // line depends on it.
                var expected = Checksum(data);
                Assert.True(PresentPages(data) > 0.9, "every page was read");

                Assert.True(MappedFilePages.Add(data, Length));
                try
                {
                    // Allows for a partial page at either end: with 4096-byte pages at least
                    // 4194304 - 8192 = 4186112 bytes must be reported.
                    Assert.True(MappedFilePages.DropAll() >= Length - (2 * Environment.SystemPageSize));
                    Assert.True(PresentPages(data) < 0.1, "the pages left the working set");
                    Assert.Equal(expected, Checksum(data));
                }
                finally
                {
                    // Must come before the view is released, while the registered address still
                    // belongs to this mapping.
                    MappedFilePages.Remove(data);
                }
            }
            finally
            {
                view.SafeMemoryMappedViewHandle.ReleasePointer();
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(MemoryMappedFileAccess.Read)]
    [InlineData(MemoryMappedFileAccess.CopyOnWrite)]
    public void PagingOutTheFilesLeavesEveryMappingsDataAsItWasAndReadOnlyPagesLeaveTheWorkingSet(MemoryMappedFileAccess access)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = Path.GetTempFileName();
        try
        {
            var bytes = new byte[Length];
            new Random(11).NextBytes(bytes);

            // On disk first: the kernel reclaims clean pages at once, dirty ones only after writing them back.
            using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            using var view = file.CreateViewAccessor(0, Length, access);
            byte* data = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            try
            {
                // A written private page holds bytes the file does not: it must never be dropped back to the file's.
                if (access == MemoryMappedFileAccess.CopyOnWrite)
                {
                    // Writes at the same offsets that Checksum reads, several in each page, so
                    // every page becomes a private copy and one that fell back to the file's bytes
                    // would change the sum.
                    for (var i = 0; i < Length; i += 512)
                    {
                        data[i] ^= 0xFF;
                    }
                }

                var expected = Checksum(data);
                Assert.True(PresentPages(data) > 0.9, "every page was read");
                // Memory with no file behind it, which cannot be read back from disk if its pages
                // are thrown away.
                var anonymous = (byte*)NativeMemory.Alloc(Length);
                try
                {
                    new Span<byte>(anonymous, Length).Fill(0x5A);

                    // A read-only mapping must be reported in full. For the copy-on-write one the
                    // bound is 0, so only the data checks below count.
                    Assert.True(MappedFilePages.PageOutReadOnlyFiles() >= (access == MemoryMappedFileAccess.Read ? Length : 0));

                    if (access == MemoryMappedFileAccess.Read)
                    {
                        Assert.True(PresentPages(data) < 0.1, "the read-only pages left the working set");
                    }

                    Assert.Equal(expected, Checksum(data));
                    Assert.Equal(-1, new Span<byte>(anonymous, Length).IndexOfAnyExcept((byte)0x5A));
                }
                finally
                {
                    NativeMemory.Free(anonymous);
                }
            }
            finally
            {
                view.SafeMemoryMappedViewHandle.ReleasePointer();
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AnonymousMemoryIsRefusedAndKeepsItsData()
    {
        var data = (byte*)NativeMemory.Alloc(Length);
        try
        {
            new Span<byte>(data, Length).Fill(0x5A);
            // Other mappings, such as the default font's, may be registered already, so the test
            // compares counts instead of expecting zero.
            var before = MappedFilePages.Count;

            Assert.False(MappedFilePages.Add(data, Length));
            MappedFilePages.DropAll();

            Assert.Equal(before, MappedFilePages.Count);
            Assert.Equal(-1, new Span<byte>(data, Length).IndexOfAnyExcept((byte)0x5A));
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    [Fact]
    public void TheEnginesOwnFontIsReadInPlaceAndDrawsTheSameAfterADrop()
    {
        var font = Font.Default;
        // Drawn before the drop, to give the bytes to compare with.
        var before = Glyph(font, '馆', 40);
        if (OperatingSystem.IsLinux())
        {
            Assert.True(font.ReadsInPlace);
            Assert.True(MappedFilePages.Count > 0, "the font's pages are registered");
        }

        MappedFilePages.DropAll();

        Assert.Equal(before, Glyph(font, '馆', 40));
        // The first drawing after the drop has to fetch pages again; this one repeats it with them
        // back in memory.
        Assert.Equal(before, Glyph(font, '馆', 40));
    }

    private static byte[] Glyph(Font font, char character, float scale)
    {
        int width, height, xOffset, yOffset;
        // A horizontal scale of 0 makes the library use the vertical scale for both directions. It
        // rasterises from the font data on each call, so the dropped pages are really read.
        var bitmap = StbTrueTypeSharp.StbTrueType.stbtt_GetCodepointBitmap(font.Info, 0, font.GetScale(scale), character, &width, &height, &xOffset, &yOffset);
        try
        {
            // Copied to a managed array, one byte per pixel, because the bitmap is freed on the
            // way out.
            return new ReadOnlySpan<byte>(bitmap, width * height).ToArray();
        }
        finally
        {
            StbTrueTypeSharp.StbTrueType.stbtt_FreeBitmap(bitmap, null);
        }
    }

    private static long Checksum(byte* data)
    {
        long sum = 0;
        for (var i = 0; i < Length; i += 512)
        {
            // Multiplying by 31 makes the order of the bytes count, and overflow simply wraps.
            // Only one byte in 512 is read, 8192 in all, so a change between those offsets goes
            // unseen.
            sum = (sum * 31) + data[i];
        }

        return sum;
    }

    /// <summary>The share of the range's pages mapped in this process (/proc/self/pagemap's present bit).</summary>
    private static double PresentPages(byte* data)
    {
        var page = Environment.SystemPageSize;
        // Rounds the start up and the end down, so only whole pages count. With 4096-byte pages
        // and data at 10000, first is 3, the end is page 1026 and count is 1023.
        var first = ((long)data + page - 1) / page;
        var count = (((long)data + Length) / page) - first;
        var entries = new byte[count * 8];
        using var pagemap = File.OpenHandle("/proc/self/pagemap");
        // The pagemap holds one 8-byte entry per virtual page, so the entry of page n lies at
        // offset n * 8.
        RandomAccess.Read(pagemap, entries, first * 8);
        var present = 0;
        for (var i = 0; i < count; i++)
        {
            // The present flag is the top bit, so the shift leaves 1 for a resident page and 0 for
            // any other.
            present += (int)(BitConverter.ToUInt64(entries, i * 8) >> 63);
        }

        return present / (double)count;
    }
}
