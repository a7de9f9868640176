using System.Buffers.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine.Diagnostics;

/// <summary>
/// Figures read once a frame without allocating, so that watching the frames does not itself fill the GC heap: the
/// calling thread's CPU time and the process's resident memory. On Linux they come from procfs through handles
/// opened once and re-read in place; elsewhere the thread time is unknown (-1) and the resident memory is
/// <see cref="Environment.WorkingSet"/>.
/// </summary>
public static class ProcessFigures
{
    private const int BufferBytes = 128;

    // "thread-self" resolves when opened, so each thread keeps a handle of its own.
    [ThreadStatic]
    private static SafeFileHandle? threadStat;

    [ThreadStatic]
    private static bool threadStatMissing;

    private static readonly SafeFileHandle? ProcessStatm = OperatingSystem.IsLinux() ? Open("/proc/self/statm") : null;

    /// <summary>CPU time of the calling thread in ns (scheduler statistics); -1 where the system does not tell.</summary>
    public static long ThreadCpuNanoseconds()
    {
        if (!OperatingSystem.IsLinux() || threadStatMissing)
        {
            return -1;
        }

        threadStat ??= Open("/proc/thread-self/schedstat");
        threadStatMissing = threadStat is null;
        // "runtime wait slices": the first number is the time on the CPU.
        return ReadNumber(threadStat, field: 0);
    }

    /// <summary>Resident memory of the process in bytes.</summary>
    public static long ResidentBytes()
    {
        // "size resident shared ...", in pages.
        var pages = ReadNumber(ProcessStatm, field: 1);
        return pages < 0 ? Environment.WorkingSet : pages * Environment.SystemPageSize;
    }

    private static SafeFileHandle? Open(string path)
    {
        try
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The space-separated number at <paramref name="field"/> of the file's current text; -1 when unreadable.</summary>
    internal static long ReadNumber(SafeFileHandle? handle, int field)
    {
        if (handle is null)
        {
            return -1;
        }

        Span<byte> buffer = stackalloc byte[BufferBytes];
        int length;
        try
        {
            // A procfs file is generated afresh by each read from its start.
            length = RandomAccess.Read(handle, buffer, 0);
        }
        catch (IOException)
        {
            return -1;
        }

        return ParseField(buffer[..length], field);
    }

    internal static long ParseField(ReadOnlySpan<byte> text, int field)
    {
        for (var i = 0; i < field; i++)
        {
            var space = text.IndexOf((byte)' ');
            if (space < 0)
            {
                return -1;
            }

            text = text[(space + 1)..];
        }

        return Utf8Parser.TryParse(text, out long value, out _) ? value : -1;
    }
}
