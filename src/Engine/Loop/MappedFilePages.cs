using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Read-only file data the engine reads where it lies: its own font inside the mapped engine assembly. Every page read
/// stays in the working set, and the kernel maps up to 64 KB around each page it faults in, so a few hundred
/// scattered glyphs bring most of a 5 MB font in. Those pages are clean copies of the file: dropping them costs only a
/// re-read from the page cache should a glyph be needed again, so each memory release drops them.
/// Linux only. A range that is not inside one read-only file mapping (an assembly read into anonymous memory, say)
/// is refused: dropping anonymous pages would zero the data.
/// </summary>
internal static unsafe partial class MappedFilePages
{
    private const int MADV_DONTNEED = 4;
    private const int MADV_PAGEOUT = 21;

    private static readonly List<(nint Start, nuint Length)> Ranges = [];
    private static readonly Lock Gate = new();

    /// <summary>Registers the whole pages of [<paramref name="data"/>, + <paramref name="length"/>); true when they may be dropped.</summary>
    public static bool Add(void* data, long length)
    {
        if (!OperatingSystem.IsLinux() || length <= 0)
        {
            return false;
        }

        var (start, end) = WholePages(data, length);
        if (end <= start || !InsideReadOnlyFileMapping(start, end))
        {
            return false;
        }

        lock (Gate)
        {
            Ranges.Add((start, (nuint)(end - start)));
        }

        return true;
    }

    /// <summary>How many ranges are registered.</summary>
    public static int Count
    {
        get
        {
            lock (Gate)
            {
                return Ranges.Count;
            }
        }
    }

    /// <summary>Forgets the range registered for <paramref name="data"/>; must come before its mapping goes, or a later drop would hit whatever is mapped there next.</summary>
    public static void Remove(void* data)
    {
        var (start, _) = WholePages(data, 0);
        lock (Gate)
        {
            Ranges.RemoveAll(range => range.Start == start);
        }
    }

    /// <summary>Drops the registered pages from the working set; the bytes of the ranges dropped.</summary>
    public static long DropAll()
    {
        long dropped = 0;
        lock (Gate)
        {
            foreach (var (start, length) in Ranges)
            {
                if (madvise(start, length, MADV_DONTNEED) == 0)
                {
                    dropped += (long)length;
                }
            }
        }

        return dropped;
    }

    /// <summary>
    /// Asks the kernel to reclaim the pages of every file the process maps without write access: the code and data
    /// of assemblies and native libraries (the software renderer's compiler among them) that start-up and loading
    /// touched and the idle game no longer runs. Safe for any mapping: the kernel takes only pages it can drop
    /// without loss (a private page once written is anonymous memory, which would need swap, so it stays) and that
    /// no other process maps, and a page needed again is read back from its file. Linux only; the bytes of the
    /// mappings advised, 0 where the kernel lacks the advice.
    /// </summary>
    public static long PageOutReadOnlyFiles()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        long advised = 0;
        try
        {
            foreach (var (start, length) in ReadOnlyFileMappings())
            {
                if (madvise(start, length, MADV_PAGEOUT) != 0)
                {
                    // EINVAL for the whole call means a kernel without the advice; other ranges may still take it.
                    continue;
                }

                advised += (long)length;
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
        }

        return advised;
    }

    // Read to the end first: advising while reading could change the list under the reader.
    private static List<(nint Start, nuint Length)> ReadOnlyFileMappings()
    {
        var mappings = new List<(nint, nuint)>();
        foreach (var line in File.ReadAllLines("/proc/self/maps"))
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || fields[1][1] == 'w' || !fields[5].Trim().StartsWith('/'))
            {
                continue;
            }

            var bounds = fields[0].Split('-');
            if (long.TryParse(bounds[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var low)
                && long.TryParse(bounds[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var high) && high > low)
            {
                mappings.Add(((nint)low, (nuint)(high - low)));
            }
        }

        return mappings;
    }

    /// <summary>The first and past-the-last whole page of [<paramref name="data"/>, + <paramref name="length"/>).</summary>
    private static (nint Start, nint End) WholePages(void* data, long length)
    {
        var mask = (nint)Environment.SystemPageSize - 1;
        return (((nint)data + mask) & ~mask, ((nint)data + (nint)length) & ~mask);
    }

    /// <summary>True when one line of /proc/self/maps covers [start, end) and names a file mapped without write access.</summary>
    private static bool InsideReadOnlyFileMapping(nint start, nint end)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // "7fb04d1d0000-7fb04d7c1000 r-xp 00000000 fe:00 12320725    /path/Engine.dll"
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length < 6)
                {
                    continue;
                }

                var bounds = fields[0].Split('-');
                var low = long.Parse(bounds[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                var high = long.Parse(bounds[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (low <= start && start < high)
                {
                    var path = fields[5].Trim();
                    return end <= high && fields[1][1] != 'w' && fields[4] != "0" && path.StartsWith('/') && !path.EndsWith(" (deleted)", StringComparison.Ordinal);
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
        }

        return false;
    }

    [LibraryImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static partial int madvise(nint address, nuint length, int advice);
}
