using System.Collections;
using Engine;
using Engine.Scripting;

namespace AB;

/// <summary>
/// A batch of file copies into the bundle root, on a scene object made for one batch (<see cref="Create"/>) and
/// destroyed after it (<see cref="Destroy"/>). Owners poll <see cref="isDone"/> and <see cref="resultCode"/> and
/// show <see cref="progress"/> of <see cref="total"/>. Main thread.
/// </summary>
public partial class AssetBundleBatchCopy : Behaviour
{
    /// <summary>At most this many file copies in flight (the package batch).</summary>
    public const int MAX_PARALLEL_COUNT = 10;

    /// <summary>Suffix of a transfer's partial file; such a file is never merged into the bundle root.</summary>
    public const string DOWNLOAD_TEMP_SUFFIX = ".temp";

    public const string LOG_NO_MANIFEST = "AssetBundleBatchCopy - the updater cache has no readable manifest, nothing is merged";
    public const string LOG_OUTSIDE_CACHE = "AssetBundleBatchCopy.CopyToRootPath - path is outside the updater cache: ";

    public const string LOG_MERGE_FAILED = "AssetBundleBatchCopy - the merge's moves failed: ";

    /// <summary>Names of the entries whose copy is in flight.</summary>
    protected readonly HashSet<string> copy_list = new(StringComparer.Ordinal);

    /// <summary>Stops the merge's moves not begun when the batch is stopped or the copier destroyed.</summary>
    private readonly CancellationTokenSource stopping = new();

    /// <summary>The batch has ended.</summary>
    public bool isDone { get; protected set; }

    /// <summary><see cref="eIOOperateCode.Succeed"/> until a file fails; then the failing code.</summary>
    public eIOOperateCode resultCode { get; protected set; } = eIOOperateCode.Succeed;

    /// <summary>Number of files in the batch.</summary>
    public int total { get; protected set; }

    /// <summary>Files finished so far.</summary>
    public int progress { get; protected set; }

    /// <summary>A new scene object named "AssetBundleBatchCopy" carrying a new copier.</summary>
    public static AssetBundleBatchCopy Create() => new SceneObject(nameof(AssetBundleBatchCopy)).AddComponent<AssetBundleBatchCopy>();

    /// <summary>Destroys the copier's scene object, which also stops its routines; nothing for none.</summary>
    public static void Destroy(AssetBundleBatchCopy? copy)
    {
        if (copy is not null && SceneObject.IsAlive(copy))
        {
            SceneObject.Destroy(copy.SceneObject);
        }
    }

    /// <summary>
    /// A routine that moves every file of the updater cache to the same relative place under the bundle root,
    /// overwriting, at least one per frame and more while the frame's budget lasts (callback once per frame). The
    /// updater cache's "ResourcesManifest.cfg" is the commit point and moves last: before it the bundles, then the
    /// two dependency tables it names (its build target and "assetbundlemanifest.manifest"), then every moved file
    /// and its folder are synced to the disk on a worker thread, and after it the bundle root is synced. A file
    /// that fails to move (or to sync) ends the batch with <see cref="eIOOperateCode.Fail"/> once the other bundles
    /// were moved, and then neither the dependency tables nor the manifest move: the live release stays whole. Moving
    /// renames within one file system (no second copy, each file lands in one step) and copies only across file
    /// systems; a merge that stopped midway goes on where it was. Partial files of interrupted transfers (".temp")
    /// and of interrupted writes are left where they are. A missing or empty updater cache, or one without a
    /// readable manifest (nothing to commit), ends the routine at once.
    /// </summary>
    public IEnumerator StartUpdateBatchCopy(Action<AssetBundleBatchCopy>? callback)
    {
        // A cache of a big game holds many files: listing them takes longer than a frame.
        var manifestPath = Common.UPDATER_CACHE_PATH + "/" + Common.RESOURCES_MANIFEST_FILE_NAME;
        var listing = ResourcesManifestBuilder.OffFrame(manifestPath, ListUpdaterCache);
        yield return FrameWorkBudget.WaitFor(listing);
        var files = listing.Result;
        if (files.Count == 0)
        {
            yield break;
        }

        var read = ResourcesManifestBuilder.OffFrame(manifestPath, () => File.Exists(manifestPath) ? ResourcesManifestBuilder.DeSerializeShared(manifestPath) : null);
        yield return FrameWorkBudget.WaitFor(read);
        var manifest = read.Result;
        if (manifest is null)
        {
            // Files without the manifest that names them would replace the live dependency tables with strangers.
            Log.Error(LOG_NO_MANIFEST);
            yield break;
        }

        var tables = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in new[] { manifest.BuildTarget, UpdaterCacheSteps.NATIVE_MAIN_MANIFEST_NAME })
        {
            if (name.Length > 0 && Common.IsSafeRelativeName(name))
            {
                tables.Add(ListedForm(Common.UPDATER_CACHE_PATH + "/" + name));
            }
        }

        // Bundles first, the tables after them, the manifest's turn last: the callbacks count every file. The list
        // spells paths with "/" only; the cache's path may hold "\" (Windows), so both sides are compared so spelt.
        var listedManifest = ListedForm(manifestPath);
        var bundles = files.Where(f => f != listedManifest && !tables.Contains(f)).ToList();
        var last = files.Where(tables.Contains).Append(manifestPath).ToList();
        BeginBatch(bundles.Count + last.Count);
        var moved = new List<string>();
        var budget = FrameWorkBudget.Begin(1);
        var results = new eIOOperateCode[bundles.Count];
        var merge = FrameWorkBudget.Milliseconds > 0 ? MoveBundles(bundles, results, moved, callback) : MoveBundlesPerFrame(bundles, results, moved, callback);
        while (merge.MoveNext())
        {
            yield return merge.Current;
        }

        if (isDone)
        {
            yield break;
        }

        budget.NextFrame();
        foreach (var file in last)
        {
            if (isDone)
            {
                StopAllCoroutines();
                yield break;
            }

            // A table moves only while every file before it did: after a failure the live tables stay with the live manifest.
            if (file != manifestPath && resultCode == eIOOperateCode.Succeed && CopyToRootPath(file))
            {
                moved.Add(RootPathOf(file));
            }

            progress++;
            if (budget.Spend() || progress == total)
            {
                GameCallback.Invoke(callback, this, "AssetBundleBatchCopy.StartUpdateBatchCopy");
                // After the last file the commit may begin within the frame when the frame has room.
                if (progress < total || !FrameWorkBudget.FrameHasRoom)
                {
                    yield return null;
                    budget.NextFrame();
                }
            }
        }

        if (resultCode == eIOOperateCode.Succeed)
        {
            yield return Commit(manifestPath, moved);
        }

        isDone = true;
    }

    /// <summary>
    /// The bundles move as one job on worker threads that the frame only polls, so the frame's budget bounds the
    /// main thread's time and not the merge's: the frame reports progress once, and after the job takes what each
    /// move gave in order. A stop (<see cref="isDone"/> set, or the copier destroyed) stops moves not begun; moves
    /// already made stand, as after any cut-off merge, which the next one goes on from.
    /// </summary>
    private IEnumerator MoveBundles(List<string> bundles, eIOOperateCode[] results, List<string> moved, Action<AssetBundleBatchCopy>? callback)
    {
        var stop = stopping.Token;
        var finished = 0;

        // Where each file landed is spelt on the workers too: 20,000 paths are a frame's worth of string work.
        var landed = new string?[bundles.Count];
        var job = Task.Run(() => Parallel.For(0, bundles.Count, (i, loop) =>
        {
            if (stop.IsCancellationRequested)
            {
                loop.Stop();
                return;
            }

            results[i] = MoveToRoot(bundles[i]);
            if (results[i] == eIOOperateCode.Succeed)
            {
                landed[i] = RootPathOf(bundles[i]);
            }

            Interlocked.Increment(ref finished);
        }));
        while (!FrameWorkBudget.WaitWithinFrame(() => job.IsCompleted))
        {
            if (isDone)
            {
                stopping.Cancel();
                StopAllCoroutines();
                yield break;
            }

            progress = Volatile.Read(ref finished);
            GameCallback.Invoke(callback, this, "AssetBundleBatchCopy.StartUpdateBatchCopy");
            yield return null;
        }

        // The job's own fault (not a move's, which each result carries) fails the batch like a failed move.
        var fault = job.IsFaulted ? eIOOperateCode.Fail : eIOOperateCode.Succeed;
        if (job.Exception is { } exception)
        {
            Log.Error(LOG_MERGE_FAILED + exception.GetBaseException().Message);
        }

        progress = 0;
        for (var i = 0; i < bundles.Count; i++)
        {
            if (Took(fault != eIOOperateCode.Succeed ? fault : results[i]) && landed[i] is { } path)
            {
                moved.Add(path);
            }

            progress++;
        }

        if (bundles.Count > 0 && !FrameWorkBudget.FrameHasRoom)
        {
            GameCallback.Invoke(callback, this, "AssetBundleBatchCopy.StartUpdateBatchCopy");
            yield return null;
        }
    }

    /// <summary>
    /// Without a frame budget the bundles move as the fixed count says, one a frame on this thread's turn: a slow
    /// device does no more than that.
    /// </summary>
    private IEnumerator MoveBundlesPerFrame(List<string> bundles, eIOOperateCode[] results, List<string> moved, Action<AssetBundleBatchCopy>? callback)
    {
        var budget = FrameWorkBudget.Begin(1);
        for (var next = 0; next < bundles.Count;)
        {
            if (isDone)
            {
                StopAllCoroutines();
                yield break;
            }

            var from = next;
            next = budget.DoInParallel(next, bundles.Count, i => results[i] = MoveToRoot(bundles[i]));
            for (var i = from; i < next; i++)
            {
                if (Took(results[i]))
                {
                    moved.Add(RootPathOf(bundles[i]));
                }

                progress++;
            }

            // A frame with budget left goes on to the tables, as it would past any other file.
            if (next < bundles.Count || budget.Exhausted)
            {
                GameCallback.Invoke(callback, this, "AssetBundleBatchCopy.StartUpdateBatchCopy");
                yield return null;
                budget.NextFrame();
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        stopping.Cancel();
        base.OnDestroy();
    }

    /// <summary>
    /// On a worker, as one batch: syncs what was moved and the manifest, then moves the manifest and syncs the bundle
    /// root. A failed sync keeps the old manifest live. The rename runs there too: behind the syncs it can wait for
    /// the file system's journal, which would stall a frame.
    /// </summary>
    private IEnumerator Commit(string manifest, List<string> moved)
    {
        var commit = Task.Run(() =>
        {
            // The manifest's own bytes go with the files it names; the rename is what makes them live.
            if (!DurableDisk.SyncFiles([.. moved, manifest]))
            {
                return eIOOperateCode.Fail;
            }

            var result = FileHelper.MoveFile(manifest, RootPathOf(manifest));
            if (result == eIOOperateCode.Succeed)
            {
                DurableDisk.SyncFolder(Common.PATH);
            }

            return result;
        });
        yield return FrameWorkBudget.WaitFor(commit);
        if (commit.Result != eIOOperateCode.Succeed)
        {
            isDone = false;
            MarkFailed(commit.Result);
        }
    }

    private static string RootPathOf(string cacheFile) =>
        Common.PATH + "/" + FileHelper.AbsoluteToRelativePath(Common.UPDATER_CACHE_PATH, cacheFile);

    /// <summary>A new batch of count files: not done, nothing failed, nothing finished yet.</summary>
    private void BeginBatch(int count)
    {
        isDone = false;
        resultCode = eIOOperateCode.Succeed;
        progress = 0;
        total = count;
    }

    /// <summary>
    /// Moves one file of the updater cache to the same relative place under the bundle root, overwriting (the
    /// target is replaced whole or not at all). False, with the batch marked <see cref="eIOOperateCode.Fail"/>
    /// (<see cref="eIOOperateCode.DiskFull"/> for a full disk), when the source is missing, lies outside the
    /// updater cache, or the move fails.
    /// </summary>
    public bool CopyToRootPath(string fullLocalName) => Took(MoveToRoot(fullLocalName));

    /// <summary>The move of <see cref="CopyToRootPath"/> without touching the batch; any thread.</summary>
    private static eIOOperateCode MoveToRoot(string fullLocalName)
    {
        var relative = FileHelper.AbsoluteToRelativePath(Common.UPDATER_CACHE_PATH, fullLocalName ?? string.Empty);
        if (!string.IsNullOrEmpty(fullLocalName) && !IsInsideUpdaterCache(fullLocalName, relative))
        {
            Log.Error(LOG_OUTSIDE_CACHE + fullLocalName);
            return eIOOperateCode.Fail;
        }

        return FileHelper.MoveFile(fullLocalName ?? string.Empty, Common.PATH + "/" + relative);
    }

    /// <summary>Takes a move's result into the batch: true for a moved file; otherwise the batch is marked failed.</summary>
    private bool Took(eIOOperateCode result)
    {
        if (result != eIOOperateCode.Succeed)
        {
            isDone = false;
            MarkFailed(result);
        }

        return result == eIOOperateCode.Succeed;
    }

    private void MarkFailed(eIOOperateCode result)
    {
        // A full disk outranks any other failure of the batch: it is what the player must be told.
        if (resultCode != eIOOperateCode.DiskFull)
        {
            resultCode = result;
        }
    }

    /// <summary>Every whole file under the updater cache, in ordinal order (none when the folder is missing).</summary>
    internal static List<string> ListUpdaterCache()
    {
        var root = Common.UPDATER_CACHE_PATH;
        if (!Directory.Exists(root))
        {
            return [];
        }

        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = true,
        };
        var files = new List<string>();
        foreach (var path in Directory.EnumerateFiles(root, "*", options))
        {
            var file = ListedForm(path);
            if (!file.EndsWith(DOWNLOAD_TEMP_SUFFIX, StringComparison.Ordinal) && !file.EndsWith(FileHelper.WRITING_SUFFIX, StringComparison.Ordinal))
            {
                files.Add(file);
            }
        }

        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>A path as <see cref="ListUpdaterCache"/> spells it: "/" between its parts.</summary>
    private static string ListedForm(string path) => path.Replace('\\', '/');

    private static bool IsInsideUpdaterCache(string fullLocalName, string relative)
    {
        if (!Common.IsSafeRelativeName(relative))
        {
            return false;
        }

        var cache = Path.GetFullPath(Common.UPDATER_CACHE_PATH).TrimEnd('/', '\\') + Path.DirectorySeparatorChar;
        return Path.GetFullPath(fullLocalName).StartsWith(cache, StringComparison.Ordinal);
    }
}
