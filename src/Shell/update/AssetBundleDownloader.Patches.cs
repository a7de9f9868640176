using Engine;

namespace AB;

/// <summary>
/// Bundles fetched as a patch against the older copy of the same key in the bundle root: the transfer fetches the
/// patch (same transports, resume, time-outs and retries), a worker thread rebuilds the bundle into <see cref="Root"/>
/// and checks its size and hash, and any failure falls back to the whole download of that bundle.
/// </summary>
public partial class AssetBundleDownloader
{
    public const string LOG_PATCH_FALLBACK = "AssetBundleDownloader - patch not usable, fetching the whole bundle: ";

    // Bundle full name -> its patch row, for the bundles still to be patched.
    private Dictionary<string, BundlePatchEntry> patches_ = new(StringComparer.Ordinal);

    // Patch name of a transfer in flight -> the bundle it rebuilds.
    private readonly Dictionary<string, string> patchTargets_ = new(StringComparer.Ordinal);

    private string patchBase_ = string.Empty;

    /// <summary>Bundles this run fetches as patches (full name to patch row).</summary>
    public IReadOnlyDictionary<string, BundlePatchEntry> PatchPlan => patches_;

    /// <summary>
    /// Fetches the named bundles as patches of their older copies under oldRoot (the bundle root). Call after
    /// <see cref="Create"/> and before <see cref="Start"/>; <see cref="TotalSize"/> then counts the patches' sizes
    /// for those bundles, which is what the run really fetches.
    /// </summary>
    public void UsePatches(IReadOnlyDictionary<string, BundlePatchEntry> plan, string oldRoot)
    {
        patches_ = new Dictionary<string, BundlePatchEntry>(plan, StringComparer.Ordinal);
        patchBase_ = oldRoot;
        long total = 0;
        foreach (var name in UncompleteDownloadList)
        {
            if (Common.IsSafeRelativeName(name) && resources_manifest_?.FindWithHash(name) is { } item)
            {
                total += patches_.TryGetValue(name, out var patch) ? patch.PatchSize : item.Size;
            }
        }

        TotalSize = total;
    }

    /// <summary>Starts name on worker as a patch when the plan has one (under the lock); false when it has none.</summary>
    private bool TryBeginPatch(IDownloadTransport worker, string name, TimeSpan pause)
    {
        if (!patches_.TryGetValue(name, out var patch))
        {
            return false;
        }

        // Under a release record the patch is one of its files, and is fetched only when the record names it.
        var expected = new FileExpectation(patch.PatchSize, null);
        if (Release is not null)
        {
            if (Release.Find(patch.PatchName) is not { } recorded)
            {
                Log.Warning(LOG_PATCH_FALLBACK + name + " (" + ReleaseVerifier.NOT_IN_RECORD + ": " + patch.PatchName + ")");
                patches_.Remove(name);
                if (resources_manifest_?.FindWithHash(name) is { } item)
                {
                    TotalSize += item.Size - patch.PatchSize;
                }

                return false;
            }

            expected = FileExpectation.Of(recorded);
        }

        patchTargets_[patch.PatchName] = name;
        worker.Expected = expected;
        BeginAfter(worker, name, patch.PatchName, pause);
        return true;
    }

    /// <summary>A patch transfer has landed (under the lock): the bundle is rebuilt on a worker thread.</summary>
    private bool TryPatchLanded(string transferred)
    {
        if (!patchTargets_.Remove(transferred, out var name) || !patches_.TryGetValue(name, out var patch))
        {
            return false;
        }

        var patchFile = Root + "/" + transferred;
        var oldRoot = patchBase_;
        var root = Root;
        // What the bundle itself must be: its row's size and named hash, and the record's size and SHA-256 under a record.
        var bundle = FileExpectation.For(resources_manifest_?.FindWithHash(name), Release);
        _ = Task.Run(() =>
        {
            var outcome = BundlePatcher.Apply(patch, oldRoot, patchFile, root, bundle: bundle);
            FileHelper.TryDelete(patchFile);
            AfterPause(TimeSpan.Zero, () => PatchApplied(name, outcome));
        });
        return true;
    }

    /// <summary>A patch transfer failed (under the lock): the bundle falls back to its whole download; false for other transfers.</summary>
    private bool TryPatchFailed(IDownloadTransport worker)
    {
        if (!patchTargets_.Remove(worker.LocalName, out var name))
        {
            return false;
        }

        DownloadingList.Remove(name);
        if (worker.ErrorCode == HttpAsyDownload.eErrorCode.DiskFull)
        {
            FailDownload(eErrorCode.DiskFull, name);
            return true;
        }

        FallBackToWhole(name, "transfer " + worker.ErrorCode);
        WorkerFree(worker);
        return true;
    }

    private void PatchApplied(string name, BundlePatchOutcome outcome)
    {
        DownloadingList.Remove(name);
        if (IsDone)
        {
            return;
        }

        if (!outcome.Succeeded)
        {
            FallBackToWhole(name, outcome.Code + " " + outcome.Message);
            // The worker that fetched the patch has moved on; an idle one takes the bundle, else the next to finish.
            WakeIdleWorker();
            return;
        }

        OnFileCompleted(name);
        CompleteDownloadList.Add(name);
        FailedDownloadList.Remove(name);
        if (UncompleteDownloadList.Count == 0 && DownloadingList.Count == 0 && FailedDownloadList.Count == 0)
        {
            IsDone = true;
        }
    }

    private void FallBackToWhole(string name, string why)
    {
        Log.Warning(LOG_PATCH_FALLBACK + name + " (" + why + ")");
        if (patches_.Remove(name, out var patch) && resources_manifest_?.FindWithHash(name) is { } item)
        {
            TotalSize += item.Size - patch.PatchSize;
        }

        UncompleteDownloadList.Add(name);
    }

}
