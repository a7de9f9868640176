using Engine;

namespace AB;

/// <summary>
/// The content roots of one update run and the one in use. Every file URL of the updater and the bundle downloaders
/// is <see cref="Current"/> + file name. A root that fails the way a dead or lying server does (no reply, a time-out,
/// a 5xx answer, a file refused by its size or hash) hands over to the next root; the root in use stays until it
/// fails, so after one failover the dead root is not asked again for every file. Any thread.
/// </summary>
public sealed class CdnRoots
{
    public const string LOG_FAILOVER = "[Updater] - content root failed, using the next one: ";

    private readonly object gate = new();
    private readonly string[] roots;
    private int current;

    private CdnRoots(string[] roots) => this.roots = roots;

    /// <summary>The roots in the order they are tried.</summary>
    public IReadOnlyList<string> All => roots;

    /// <summary>The root file URLs are built on now.</summary>
    public string Current
    {
        get
        {
            lock (gate)
            {
                return roots[current];
            }
        }
    }

    /// <summary>
    /// The roots a configuration names: <see cref="CloudConfig.CDNRoots"/> in their order, with
    /// <see cref="CloudConfig.CDNRoot"/> first unless the list names it too; empty and repeated entries are dropped.
    /// With neither, one empty root (file URLs are then just the names, as with an empty CDNRoot alone).
    /// </summary>
    public static CdnRoots From(CloudConfig? config)
    {
        var list = new List<string>();
        var single = config?.CDNRoot ?? string.Empty;
        var named = config?.CDNRoots?.Where(r => !string.IsNullOrWhiteSpace(r)).Select(r => r.Trim()).ToList() ?? [];
        if (single.Length > 0 && !named.Contains(single, StringComparer.Ordinal))
        {
            list.Add(single);
        }

        foreach (var root in named)
        {
            if (!list.Contains(root, StringComparer.Ordinal))
            {
                list.Add(root);
            }
        }

        return new CdnRoots(list.Count > 0 ? [.. list] : [single]);
    }

    /// <summary>One root only: no failover (a downloader created with a plain URL).</summary>
    public static CdnRoots Single(string root) => new([root ?? string.Empty]);

    /// <summary>
    /// A transfer from root failed. When the failure is the root's (<see cref="IsRootFault"/>) and root is still the
    /// one in use, the next root takes over. True when a different root than the failed one is now in use.
    /// </summary>
    public bool Failed(string root, bool rootFault)
    {
        lock (gate)
        {
            if (rootFault && roots.Length > 1 && string.Equals(roots[current], root, StringComparison.Ordinal))
            {
                current = (current + 1) % roots.Length;
                Log.Warning(LOG_FAILOVER + root + " -> " + roots[current]);
            }

            return !string.Equals(roots[current], root, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// True when a failed transfer says more about the server than about the file: no reply at all (refused or
    /// broken connection), a time-out, a 5xx answer, or a body refused by its size or content hash. A 4xx answer,
    /// a full disk, a cancel or an abort is not the root's fault.
    /// </summary>
    public static bool IsRootFault(DownloadTransportState transfer) => transfer.ErrorCode switch
    {
        HttpAsyDownload.eErrorCode.None or HttpAsyDownload.eErrorCode.Cancel or HttpAsyDownload.eErrorCode.Abort or HttpAsyDownload.eErrorCode.DiskFull => false,
        HttpAsyDownload.eErrorCode.TimeOut => true,
        _ => transfer.ContentRefused || transfer.ReplyStatus == 0 || transfer.ReplyStatus >= 500,
    };
}
