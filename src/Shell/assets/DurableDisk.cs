using System.Runtime.InteropServices;
using Engine;

namespace AB;

/// <summary>
/// Puts files and the folder entries that name them on the disk itself, not only in the system's write cache, so
/// that a power cut right after a commit finds what the commit named. Renames within one file system keep a file's
/// bytes, so a file may be synced where it was moved to. Blocking: run batches on a worker thread. Any thread.
/// </summary>
public static partial class DurableDisk
{
    public const string LOG_SYNC_FAILED = "DurableDisk - sync failed: ";

    private const int ReadOnly = 0;

    /// <summary>
    /// Syncs in flight at once. A sync waits on the disk, not on a core, and the file system's journal commits the
    /// waiting ones together: more of them in flight cost no CPU and shorten a big commit.
    /// </summary>
    private const int PARALLEL_SYNCS = 32;

    /// <summary>
    /// Measurement switch: false skips the syncs, so that the update bench can give their cost through public names.
    /// A game never sets it (a power cut could then leave a manifest naming files not on the disk). A new run starts
    /// with it on.
    /// </summary>
    public static bool Enabled
    {
        get => Switches.Enabled;
        set => Switches.Enabled = value;
    }

    /// <summary>Test seam: called with every path synced, in order.</summary>
    internal static Action<string>? Observer
    {
        get => Switches.Observer;
        set => Switches.Observer = value;
    }

    private static DurableDiskSwitches Switches => ShellContext.Current.State<DurableDiskSwitches>();

    /// <summary>
    /// Syncs every file, then every folder that holds one of them (each once). False, logged, when one cannot be
    /// synced; a file that does not exist counts as a failure, since the commit would name it.
    /// </summary>
    public static bool SyncFiles(IReadOnlyCollection<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var folders = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (Path.GetDirectoryName(file) is { Length: > 0 } folder)
            {
                folders.Add(folder);
            }
        }

        return SyncAll([.. files], folder: false) && SyncAll([.. folders], folder: true);
    }

    /// <summary>
    /// Syncs the paths several at once: a sync mostly waits for the disk, and the file system commits waiting
    /// syncs together. The observer still sees them one by one, in order. False once one fails.
    /// </summary>
    private static bool SyncAll(string[] paths, bool folder)
    {
        if (!Enabled || paths.Length == 0)
        {
            return true;
        }

        if (Observer is { } observer)
        {
            foreach (var path in paths)
            {
                observer(path);
            }
        }

        if (paths.Length == 1)
        {
            return SyncOne(paths[0], folder);
        }

        // Own threads, not the pool's: blocked syncs would hold pool threads that frames' work and the transfers
        // wait for, and the pool adds threads only slowly.
        var failed = 0;
        var next = -1;
        void Drain()
        {
            for (var i = Interlocked.Increment(ref next); i < paths.Length && Volatile.Read(ref failed) == 0; i = Interlocked.Increment(ref next))
            {
                if (!SyncOneGuarded(paths[i], folder))
                {
                    Volatile.Write(ref failed, 1);
                }
            }
        }

        var threads = new Thread[Math.Min(PARALLEL_SYNCS, paths.Length) - 1];
        for (var t = 0; t < threads.Length; t++)
        {
            threads[t] = new Thread(Drain) { IsBackground = true, Name = "DurableDisk sync" };
            threads[t].Start();
        }

        Drain();
        foreach (var thread in threads)
        {
            thread.Join();
        }

        return Volatile.Read(ref failed) == 0;
    }

    /// <summary>Syncs a folder's entries (after a rename into it); false, logged, when it cannot be synced.</summary>
    public static bool SyncFolder(string folder) => SyncAll([folder], folder: true);

    /// <summary>A sync on a thread of its own: any fault is the sync's failure, never the process's end.</summary>
    private static bool SyncOneGuarded(string path, bool folder)
    {
        try
        {
            return SyncOne(path, folder);
        }
        catch (Exception exception)
        {
            Log.Error(LOG_SYNC_FAILED + path + " " + exception.Message);
            return false;
        }
    }

    private static bool SyncOne(string path, bool folder)
    {
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                SyncUnix(path);
            }
            else if (!folder)
            {
                // Windows keeps folder entries itself; a file's buffers are flushed through a writable handle.
                using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
                stream.Flush(flushToDisk: true);
            }

            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error(LOG_SYNC_FAILED + path + " " + exception.Message);
            return false;
        }
    }

    private static void SyncUnix(string path)
    {
        var descriptor = open(path, ReadOnly);
        if (descriptor < 0)
        {
            throw new IOException("open: errno " + Marshal.GetLastPInvokeError());
        }

        try
        {
            if (fsync(descriptor) != 0)
            {
                throw new IOException("fsync: errno " + Marshal.GetLastPInvokeError());
            }
        }
        finally
        {
            _ = close(descriptor);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int descriptor);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int descriptor);
}

/// <summary>The syncs' switch and observer in a run's <see cref="ShellContext"/>.</summary>
internal sealed class DurableDiskSwitches
{
    public bool Enabled { get; set; } = true;

    public Action<string>? Observer { get; set; }
}
