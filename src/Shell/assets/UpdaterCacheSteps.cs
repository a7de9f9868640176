using System.Collections;
using Engine;
using Engine.Scripting;

namespace AB;

/// <summary>
/// What the cache step, the merge and the cleanup need of the bundle manager that runs them.
/// </summary>
internal interface IUpdaterCacheHost
{
    /// <summary>The settings of the latest launch.</summary>
    CloudConfig cloudConfig { get; }

    eErrorCode ErrorCode { get; }

    /// <summary>The live manifest read by the latest load of the bundle root; none before it or when unreadable.</summary>
    ResourcesManifest? resourcesManifest { get; }

    /// <summary>True when resources load from bundles (the cleanup does nothing otherwise).</summary>
    bool IsBundlePattern { get; }

    /// <summary>Sets the error code; a value other than none is reported with the message "下载失败".</summary>
    void SetErrorCode(eErrorCode code);

    /// <summary>Reports an error and stops the launch.</summary>
    void Error(eErrorCode ec, string? message);

    /// <summary>Reports a failed file write: <c>Fail</c> as <c>WriteException</c>, <c>DiskFull</c> as <c>DiskFull</c>.</summary>
    void ErrorWriteException(eIOOperateCode resultCode, string? message);

    /// <summary>A new updater for one update into the updater cache; the caller destroys it.</summary>
    Updater CreateUpdater();
}

/// <summary>
/// The cache step of the launch sequence (version check, update into the updater cache, integrity inspection,
/// merge into the bundle root) and the cleanup of files the live manifest no longer names. Routines run by the
/// bundle manager on the main thread; stopping the manager's routine stops them at their current wait.
/// </summary>
internal static class UpdaterCacheSteps
{
    public const string LOG_CACHE_CHECK = "AssetBundle: 开始检查缓存目录是否需更新==============================================";
    public const string LOG_CACHE_HAS_CFG = "AssetBundle: 缓存目录存在cfg，需要从UpdaterCache解压文件到Root====================";
    public const string LOG_NEED_DOWNLOAD = "AssetBundle: 判断是否需要下载资源================================================";
    public const string LOG_DOWNLOADED = "AssetBundle: 热更资源下载完毕==================================================";
    public const string LOG_MANIFEST_DOWNLOAD_FAILED = "ResourcesManifest.cfg资源下载失败";
    public const string LOG_INCOMPLETE = "AssetBundle: 缓存文件夹不完整，开始下载资源===============================================";
    public const string LOG_DOWNLOAD_FAILED = "资源下载失败";
    public const string LOG_COMPLETED = "AssetBundle: 缓存文件夹资源补充完毕==================================================";
    public const string LOG_INSPECT = "完整性检查 ";
    public const string LOG_CLEAR_START = "AssetBundle: 开始清理缓存资源======================================================";
    public const string LOG_CLEAR_DONE = "AssetBundle: 清理缓存资源完毕======================================================";
    public const string LOG_CLEAR_NO_MANIFEST = "AssetBundle: 无可用资源清单，跳过清理缓存资源";
    public const string LOG_DELETE_FAILED = "AssetBundle: 删除失败 ";

    public const string STATUS_UPDATING = "资源更新中";
    public const string STATUS_UNPACKING = "文件解压中(不消耗流量)";
    public const string PROGRESS_PREFIX = "当前进度";

    /// <summary>Names checked per frame at least by the integrity inspection (more while the frame's budget lasts).</summary>
    public const int INSPECT_NAMES_PER_FRAME = 100;

    /// <summary>The cleanup waits a frame whenever its deletion counter (starting at 1) reaches a multiple of this.</summary>
    public const int DELETES_PER_FRAME = 10;

    /// <summary>Kept by the cleanup whatever the live manifest's rows say: without it the next start has no dependency table.</summary>
    public const string NATIVE_MAIN_MANIFEST_NAME = "assetbundlemanifest.manifest";

    /// <summary>The cleanup lists the bundle root within the frame for live manifests up to this many rows.</summary>
    public const int CLEANUP_LIST_IN_FRAME = 2000;

    private const string UPDATER_CACHE_FOLDER_NAME = "UpdaterCache";

    /// <summary>The cache step: finish an earlier update left in the cache, then update when the version differs.</summary>
    public static IEnumerator DoProcessUpdaterCacheAssets(IUpdaterCacheHost host)
    {
        Log.Info(LOG_CACHE_CHECK);
        if (File.Exists(Common.UPDATER_CACHE_PATH + "/" + Common.RESOURCES_MANIFEST_FILE_NAME))
        {
            Log.Info(LOG_CACHE_HAS_CFG);
            yield return PreProcessUpdaterCacheAssets(host, Common.UPDATER_CACHE_PATH);
        }

        if (host.ErrorCode != eErrorCode.None)
        {
            yield break;
        }

        Log.Info(LOG_NEED_DOWNLOAD);
        var livePath = Common.PATH + "/" + Common.RESOURCES_MANIFEST_FILE_NAME;
        var read = ResourcesManifestBuilder.OffFrame(livePath, () => File.Exists(livePath) ? ResourcesManifestBuilder.DeSerializeShared(livePath) : null);
        yield return FrameWorkBudget.WaitFor(read);
        var live = read.Result;
        if (live is not null && ComparisonUtils.CompareVersion(host.cloudConfig.Version, live.Version) == 0)
        {
            yield return PreProcessUpdaterCacheAssets(host, Common.PATH);
            yield break;
        }

        yield return DownloadUpdaterCacheManifest(host);
        if (host.ErrorCode != eErrorCode.None)
        {
            yield break;
        }

        yield return PreProcessUpdaterCacheAssets(host, Common.UPDATER_CACHE_PATH);
        Log.Info(LOG_DOWNLOADED);
    }

    /// <summary>One update into the updater cache; a failure is reported as <c>DownloadAssetBundleFailed</c>, then as the updater's code.</summary>
    public static IEnumerator DownloadUpdaterCacheManifest(IUpdaterCacheHost host)
    {
        var updater = host.CreateUpdater();
        yield return updater.StartDownLoad(host.cloudConfig);
        var code = updater.ErrorCode;
        // The updater has nothing more to do once its code is read; keeping it would leave one object per run.
        Updater.Destroy(updater);
        if (code != eErrorCode.None)
        {
            ReportUpdateFailure(host, LOG_MANIFEST_DOWNLOAD_FAILED, code);
        }
    }

    /// <summary>The cache merge: inspect dir, update when incomplete, then merge the updater cache into the bundle root.</summary>
    public static IEnumerator PreProcessUpdaterCacheAssets(IUpdaterCacheHost host, string dir)
    {
        var ok = false;
        yield return DoIntegrityInspect(dir, host.cloudConfig.Stage, result => ok = result);
        if (!ok)
        {
            Log.Info(LOG_INCOMPLETE);
            UpdaterLoadingView.SetStatus(STATUS_UPDATING);
            UpdaterLoadingView.ClearProgress();
            var updater = host.CreateUpdater();
            yield return updater.StartDownLoad(host.cloudConfig);
            var code = updater.ErrorCode;
            Updater.Destroy(updater);
            if (code != eErrorCode.None)
            {
                ReportUpdateFailure(host, LOG_DOWNLOAD_FAILED, code);
                yield break;
            }

            Log.Info(LOG_COMPLETED);
        }

        UpdaterLoadingView.SetStatus(STATUS_UNPACKING);
        UpdaterLoadingView.ClearProgress();
        yield return StartUpdateBatchCopyInitialFileToNative(host, ShowCopyProgress);
    }

    /// <summary>
    /// Tells through callback whether every bundle of the given stage or lower that dir's manifest names exists
    /// with its row's size in the updater cache or the bundle root (a stat, no read: a truncated or grown file
    /// counts as missing), checking 100 names per frame. A missing or unreadable manifest
    /// gives false. When dir is the updater cache, its main dependency manifest must be in the cache itself: the
    /// bundle root's older copy under the same name does not describe the new bundles.
    /// </summary>
    public static IEnumerator DoIntegrityInspect(string dir, int stage, Action<bool>? callback)
    {
        var read = ResourcesManifestBuilder.DeSerializeSharedInBackground(dir + "/" + Common.RESOURCES_MANIFEST_FILE_NAME);
        yield return FrameWorkBudget.WaitFor(read);
        var manifest = read.Result;
        if (manifest is null)
        {
            GameCallback.Invoke(callback, false, "AssetBundleManager.DoIntegrityInspect");
            yield break;
        }

        var rows = manifest.GetStageRows(stage);
        // An unsafe name can never be fetched, so it cannot make the folder incomplete.
        var incomplete = 0;
        var roots = BundlePresence.Roots.Now;
        var budget = FrameWorkBudget.Begin(INSPECT_NAMES_PER_FRAME);
        for (var next = 0; next < rows.Count;)
        {
            next = budget.DoInParallel(next, rows.Count, i =>
            {
                var name = rows[i].FullName();
                if (Common.IsSafeRelativeName(name) && !roots.IsWhole(rows[i], name))
                {
                    Interlocked.Increment(ref incomplete);
                }
            });
            if (next < rows.Count || !FrameWorkBudget.FrameHasRoom)
            {
                yield return null;
                budget.NextFrame();
            }
        }

        var ok = incomplete == 0;
        if (ok && IsUpdaterCache(dir) && manifest.TryFindWithHash(manifest.BuildTarget) is not null
            && Common.IsSafeRelativeName(manifest.BuildTarget)
            && !BundlePresence.IsWholeInCache(manifest, manifest.BuildTarget))
        {
            ok = false;
        }

        // A cache that does not hold one verified release is incomplete: the update then fetches what differs. A big
        // game's record and tables take longer than a frame to check.
        if (ok && IsUpdaterCache(dir))
        {
            var check = ResourcesManifestBuilder.OffFrame(Common.UPDATER_CACHE_PATH + "/" + ReleaseVerifier.CONTENT_RECORD_FILE_NAME, () => CachedRelease(manifest, out _));
            yield return FrameWorkBudget.WaitFor(check);
            ok = check.Result;
        }

        Log.Error(LOG_INSPECT + (ok ? "True" : "False"));
        GameCallback.Invoke(callback, ok, "AssetBundleManager.DoIntegrityInspect");
    }

    /// <summary>Merges the updater cache into the bundle root (the manifest last); a failed file is reported after the batch.</summary>
    public static IEnumerator StartUpdateBatchCopyInitialFileToNative(IUpdaterCacheHost host, Action<AssetBundleBatchCopy>? callback)
    {
        // The guard of the merge: a cache whose manifest and dependency tables are not one verified release is
        // never moved in. Its manifest goes, so the next attempt updates instead of merging it again.
        var cacheManifestPath = Common.UPDATER_CACHE_PATH + "/" + Common.RESOURCES_MANIFEST_FILE_NAME;
        ReleaseRecord? release = null;
        var held = ReleaseVerifier.Enforced || File.Exists(Common.UPDATER_CACHE_PATH + "/" + ReleaseVerifier.CONTENT_RECORD_FILE_NAME);
        if (held && File.Exists(cacheManifestPath))
        {
            // A big manifest and its record's hashes take longer than a frame: read and checked on a worker thread.
            var check = ResourcesManifestBuilder.OffFrame(cacheManifestPath, () =>
            {
                var cached = ResourcesManifestBuilder.DeSerializeShared(cacheManifestPath);
                ReleaseRecord? verified = null;
                return (Ok: cached is not null && CachedRelease(cached, out verified), Release: verified);
            });
            yield return FrameWorkBudget.WaitFor(check);
            release = check.Result.Release;
            if (!check.Result.Ok)
            {
                FileHelper.TryDelete(cacheManifestPath);
                host.SetErrorCode(eErrorCode.DownloadAssetBundleFailed);
                host.Error(eErrorCode.LoadNewResourcesManiFestFailed, null);
                yield break;
            }
        }

        var copier = AssetBundleBatchCopy.Create();
        yield return copier.StartUpdateBatchCopy(callback);
        var result = copier.resultCode;
        AssetBundleBatchCopy.Destroy(copier);
        if (result != eIOOperateCode.Succeed)
        {
            host.ErrorWriteException(result, null);
        }
        else if (release is not null)
        {
            ReleaseVerifier.Commit(release);
        }
    }

    /// <summary>
    /// Whether the updater cache's manifest (already read) and the dependency tables it names are the files of the
    /// cache's release record. With trusted keys the record must be there and verify; without them a record
    /// present is still held to, and a cache without one passes (release is then none).
    /// </summary>
    internal static bool CachedRelease(ResourcesManifest cached, out ReleaseRecord? release)
    {
        release = null;
        var recordPath = Common.UPDATER_CACHE_PATH + "/" + ReleaseVerifier.CONTENT_RECORD_FILE_NAME;
        if (!ReleaseVerifier.Enforced && !File.Exists(recordPath))
        {
            return true;
        }

        release = ReleaseVerifier.CheckFile(recordPath, ReleaseRecord.KIND_CONTENT, ReleaseVerifier.CONTENT_RECORD_FILE_NAME);
        if (release is null)
        {
            return false;
        }

        foreach (var name in new[] { Common.RESOURCES_MANIFEST_FILE_NAME, cached.BuildTarget, NATIVE_MAIN_MANIFEST_NAME })
        {
            if (!Common.IsSafeRelativeName(name))
            {
                continue;
            }

            var path = Common.UPDATER_CACHE_PATH + "/" + name;
            // A dependency table the cache lacks is the bundle root's, of an earlier release, unless this is a
            // table the cache step always fetches: then it must be here.
            if ((File.Exists(path) || name == Common.RESOURCES_MANIFEST_FILE_NAME || release.Find(name) is not null)
                && ReleaseVerifier.FileProblem(release, name, path) is { } problem)
            {
                Log.Error(ReleaseVerifier.LOG_REFUSED + name + ": " + problem);
                release = null;
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The cleanup: deletes every file of the bundle root (outside the updater cache) that no row of stage 0 or
    /// 1 of the live manifest names by file name without extension, waiting a frame after every tenth deletion.
    /// The live manifest, the main dependency manifest and "assetbundlemanifest.manifest" always stay; without a
    /// live manifest (or with one of no rows) nothing is deleted. Never touches the loading screen.
    /// </summary>
    public static IEnumerator ClearCaches(IUpdaterCacheHost host, bool silence)
    {
        _ = silence;
        if (!host.IsBundlePattern)
        {
            yield break;
        }

        Log.Info(LOG_CLEAR_START);
        var live = host.resourcesManifest;
        if (live is null || live.RowCount == 0)
        {
            // Deleting by an empty keep set would wipe every bundle the device has.
            Log.Error(LOG_CLEAR_NO_MANIFEST);
            yield break;
        }

        // Listing a big bundle root takes longer than a frame: the list is made on a worker thread.
        var listing = live.RowCount > CLEANUP_LIST_IN_FRAME ? Task.Run(() => DeleteList(live)) : Task.FromResult(DeleteList(live));
        yield return FrameWorkBudget.WaitFor(listing);
        var deletes = listing.Result;
        if (deletes.Count == 0)
        {
            Log.Info(LOG_CLEAR_DONE);
            yield break;
        }

        var counter = 1;
        var budget = FrameWorkBudget.Begin(0);
        foreach (var path in deletes)
        {
            if (File.Exists(path))
            {
                counter++;
                try
                {
                    File.Delete(path);
                }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
                {
                    Log.Error(LOG_DELETE_FAILED + path + " " + exception.Message);
                }
            }

            // The fixed wait points stay; a frame with budget left goes past them.
            if (counter % DELETES_PER_FRAME == 0 && budget.Spend())
            {
                yield return null;
                budget.NextFrame();
            }
        }

        Log.Info(LOG_CLEAR_DONE);
    }

    /// <summary>The files of the bundle root the cleanup deletes, in ordinal order.</summary>
    internal static List<string> DeleteList(ResourcesManifest live)
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in live.GetAssetBundles(1))
        {
            keep.Add(Path.GetFileNameWithoutExtension(name));
        }

        if (!string.IsNullOrEmpty(live.BuildTarget))
        {
            keep.Add(Path.GetFileNameWithoutExtension(live.BuildTarget));
        }

        keep.Add(Path.GetFileNameWithoutExtension(NATIVE_MAIN_MANIFEST_NAME));

        var deletes = new List<string>();
        if (!Directory.Exists(Common.PATH))
        {
            return deletes;
        }

        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = true,
        };
        foreach (var found in Directory.EnumerateFiles(Common.PATH, "*", options))
        {
            var path = found.Replace('\\', '/');
            if (path.Contains(UPDATER_CACHE_FOLDER_NAME, StringComparison.Ordinal)
                || path.Contains(Common.RESOURCES_MANIFEST_FILE_NAME, StringComparison.Ordinal)
                || path.EndsWith("/" + ReleaseVerifier.CONTENT_RECORD_FILE_NAME, StringComparison.Ordinal))
            {
                continue;
            }

            if (!keep.Contains(Path.GetFileNameWithoutExtension(path)))
            {
                deletes.Add(path);
            }
        }

        deletes.Sort(StringComparer.Ordinal);
        return deletes;
    }

    /// <summary>The merge's progress: "当前进度" + progress + "/" + total, the bar at progress / total.</summary>
    internal static void ShowCopyProgress(AssetBundleBatchCopy copier)
    {
        UpdaterLoadingView.UpdateProgressDesc(PROGRESS_PREFIX + copier.progress + "/" + copier.total);
        UpdaterLoadingView.UpdateProgressPercent(copier.total == 0 ? 0f : (float)copier.progress / copier.total);
    }

    private static void ReportUpdateFailure(IUpdaterCacheHost host, string line, eErrorCode code)
    {
        Log.Error(line);
        host.SetErrorCode(eErrorCode.DownloadAssetBundleFailed);
        host.Error(code, null);
    }

    private static bool IsUpdaterCache(string dir) =>
        string.Equals(Path.GetFullPath(dir).TrimEnd('/', '\\'), Path.GetFullPath(Common.UPDATER_CACHE_PATH).TrimEnd('/', '\\'), StringComparison.Ordinal);
}
