namespace AB;

/// <summary>Whether a folder's disk has room for a download, checked before the first byte is fetched.</summary>
public static class DiskSpace
{
    /// <summary>Room kept free beyond the download itself, for the manifest and the file system's own needs.</summary>
    public const long MARGIN_BYTES = 4L * 1024 * 1024;

    /// <summary>Test seam: the free bytes of the disk that holds a folder; none when it cannot be told.</summary>
    internal static Func<string, long?> FreeBytes
    {
        get => ShellContext.Current.State<DiskSpaceSeam>().FreeBytes;
        set => ShellContext.Current.State<DiskSpaceSeam>().FreeBytes = value;
    }

    /// <summary>True (with a message naming both figures) when the disk of folder has less than bytes plus a margin free.</summary>
    public static bool Lacks(string folder, long bytes, out string message)
    {
        message = string.Empty;
        var free = FreeBytes(folder);
        // Compared without a sum: a hostile size near the top of the range must not wrap round to "fits".
        if (free is null || (free.Value >= bytes && free.Value - bytes >= MARGIN_BYTES))
        {
            return false;
        }

        message = "need " + bytes + " bytes, " + free.Value + " free";
        return true;
    }

    internal static long? DriveFreeBytes(string folder)
    {
        try
        {
            var full = Path.GetFullPath(folder);
            while (!Directory.Exists(full) && Path.GetDirectoryName(full) is { } parent)
            {
                full = parent;
            }

            return new DriveInfo(full).AvailableFreeSpace;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}

/// <summary>The disk space check's seam in a run's <see cref="ShellContext"/>: the real drive unless a test replaces it.</summary>
internal sealed class DiskSpaceSeam
{
    public Func<string, long?> FreeBytes { get; set; } = DiskSpace.DriveFreeBytes;
}
