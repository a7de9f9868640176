using Engine;

namespace AB;

/// <summary>
/// Drops a damaged file of the bundle root (or the updater cache inside it), so that the integrity inspection of the
/// next launch finds it missing and fetches it again: the game never loads a damaged bundle twice and is never
/// locked out by one. Files outside the bundle root are never touched. Main thread.
/// </summary>
public static class BundleRepair
{
    public const string LOG_DROPPED = "[AssetBundleManager] - damaged file deleted, the next launch fetches it again: ";
    public const string LOG_DROP_FAILED = "[AssetBundleManager] - damaged file could not be deleted: ";

    // The files dropped in this run, each logged once.
    private static HashSet<string> Dropped => ShellContext.Current.State<BundleRepairState>().Dropped;

    /// <summary>Deletes the file at path when it lies inside the bundle root; logs each file once.</summary>
    public static void Drop(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetFullPath(Common.PATH).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full))
        {
            return;
        }

        try
        {
            File.Delete(full);
            if (Dropped.Add(full))
            {
                Log.Error(LOG_DROPPED + Path.GetRelativePath(root, full).Replace('\\', '/'));
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error(LOG_DROP_FAILED + Path.GetRelativePath(root, full).Replace('\\', '/') + " " + exception.Message);
        }
    }
}

/// <summary>The repair's part of a run's <see cref="ShellContext"/>: what it has dropped (and logged) so far.</summary>
internal sealed class BundleRepairState
{
    public HashSet<string> Dropped { get; } = new(StringComparer.Ordinal);
}
