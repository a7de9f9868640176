using System.Collections;
using System.Globalization;
using Engine;
using Engine.Scripting;

namespace AB;

/// <summary>
/// Brings the updater cache to the server's resource version: fetches the server's "ResourcesManifest.cfg"
/// (unless the cache already holds that version), lists the bundles of the device's stage that the bundle root
/// lacks, and downloads them with the main dependency manifest into the updater cache. Merging the cache into
/// the bundle root is the caller's job. A behaviour on a scene object of its own (<see cref="Create"/>); one
/// run per <see cref="StartDownLoad"/>, which the caller runs inside its own routine. Main thread, except that
/// listeners of <see cref="OnUpdate"/> and <see cref="OnDone"/> may be added and removed from any thread.
/// </summary>
public class Updater : Behaviour
{
    public const string LOG_PREFIX = "[Updater] - ";
    public const string LOG_MAIN_CONFIG_FAILED = "主配置文件下载失败";
    public const string LOG_MAIN_CONFIG_MISMATCH = "主配置文件版本不匹配cur = ";
    public const string LOG_MAIN_CONFIG_MISMATCH_SERVER = " server = ";
    public const string LOG_MAIN_CONFIG_SUCCEEDED = "主配置文件下载成功";
    public const string LOG_QUIT_ABORT = "ab_download_Abort";
    public const string LOG_INVALID_NAME = "AssetBundleDownloader.Download - AssetBundleName is invalid.";
    public const string LOG_UNKNOWN_LOAD_TYPE = "[Updater] - unknown LoadType, using ENGINE_WEB_REQUEST: ";
    public const string LOG_PARALLEL_COUNT = "[Updater] - ParallelCount below 1, using 1: ";
    public const string LOG_NOT_A_RELEASE = "[Updater] - the server's manifest is not a release: ";
    public const string LOG_RELEASE_CHANGED = "[Updater] - the server's release changed during the update; files without a content hash are fetched again";
    public const string LOG_PATCH_INDEX_TOO_BIG = "[Updater] - patch index beyond its cap, updating without patches: ";

    public const string STATUS_MAIN_CONFIG_CHECK = "清单文件校验中(不消耗流量)";
    public const string STATUS_MAIN_CONFIG_UPDATE = "清单更新中";
    public const string STATUS_CHECK_LIST = "资源检测中(不消耗流量)";
    public const string STATUS_UPDATE = "资源更新中";
    public const string STATUS_FAILED = "资源更新失败";
    public const string PROGRESS_PREFIX = "当前进度";

    /// <summary>The text manifest that accompanies the main dependency manifest; always fetched.</summary>
    public const string NATIVE_MAIN_MANIFEST_NAME = "assetbundlemanifest.manifest";

    /// <summary>File-existence tests of the check list per frame at least (more while the frame's budget lasts).</summary>
    public const int CHECK_NAMES_PER_FRAME = 100;

    /// <summary>Folder of the persistent root (outside the bundle root) where the manifest is fetched again to compare.</summary>
    public const string RELEASE_CHECK_FOLDER = "UpdaterReleaseCheck";

    /// <summary>Seconds (scaled time) between progress redraws of the bundle step.</summary>
    public const float PROGRESS_INTERVAL = 0.5f;

    /// <summary>
    /// Makes this updater's bundle downloader for a transport: the transport table unless whoever made the updater
    /// gives another (the update tests hand theirs a scripted one).
    /// </summary>
    internal Func<eDownAssetType, AssetBundleDownloader> Transports { get; set; } = AssetBundleDownloader.ForLoadType;

    protected string cdn_root_ = string.Empty;

    // The transfer FetchFromRoots ended with, for the step that awaited it.
    private FileDownload? fetched_;

    /// <summary>The run's content roots; every file URL of the run is built on their <see cref="CdnRoots.Current"/>.</summary>
    protected CdnRoots cdn_roots_ = CdnRoots.Single(string.Empty);
    protected CloudConfig? cloudConfig;
    protected FileDownload? file_download_;

    /// <summary>The bundle downloader of the run (none before the check list and after an abort or cancel).</summary>
    [NonSerialized]
    public AssetBundleDownloader? ab_download_;

    protected ResourcesManifest? manifest;
    protected bool confirmed;
    protected List<string> download_files = [];

    // The release record this run verified, none without one (a server that publishes none, with no trusted keys).
    private ReleaseRecord? release_;

    // True when this run's manifest came from the updater cache: the cache's files then belong to this version.
    private bool manifestFromCache;

    // The names this run's check list gave the downloader (which empties download_files as it goes).
    private List<string> listed_ = [];

    // Bumped by every start, abort and cancel: a routine whose number is stale does nothing more.
    private int run_;

    public enum emState
    {
        None = 0,
        Initialize = 1,
        VerifyURL = 2,
        DownloadMainConfig = 3,
        UpdateAssetBundle = 4,
        CopyCacheFile = 5,
        Dispose = 6,
        Completed = 7,
        Failed = 8,
        Cancel = 9,
        Abort = 10,
        Max = 11,
    }

    /// <summary>Raised (main thread) after every change of <see cref="CurrentState"/>.</summary>
    public event Action<Updater>? OnUpdate;

    /// <summary>Raised (main thread) when a run succeeded, or was cancelled or aborted; not for a failed run.</summary>
    public event Action<Updater>? OnDone;

    /// <summary>The run ended by success, cancel or abort; a failed run leaves it false.</summary>
    public bool IsDone { get; private set; }

    /// <summary><see cref="eErrorCode.None"/>, or why the run failed.</summary>
    public eErrorCode ErrorCode { get; private set; }

    public emState CurrentState { get; private set; } = emState.None;

    public bool Success => ErrorCode == eErrorCode.None;

    /// <summary>The release record of the latest run; none before the record step or when the server has none and no keys are trusted.</summary>
    public ReleaseRecord? Release => release_;

    /// <summary>A new scene object named "Updater" carrying a new updater.</summary>
    public static Updater Create() => new SceneObject(nameof(Updater)).AddComponent<Updater>();

    /// <summary>Destroys the updater's scene object, which aborts a run still going; nothing for none.</summary>
    public static void Destroy(Updater? updater)
    {
        if (updater is not null && SceneObject.IsAlive(updater))
        {
            SceneObject.Destroy(updater.SceneObject);
        }
    }

    /// <summary>
    /// One update run. The caller runs it inside its own routine; it ends when the run succeeded, failed or
    /// was aborted. A new run starts with a cleared error state.
    /// </summary>
    public IEnumerator StartDownLoad(CloudConfig cloudConfig)
    {
        var run = BeginRun(cloudConfig);
        ResetError();
        IsDone = false;

        yield return CheckForUpdates(run);
        if (Stale(run))
        {
            yield break;
        }

        yield return WaitConfirm();
        if (Stale(run))
        {
            yield break;
        }

        SetState(emState.UpdateAssetBundle);
        yield return UpdateAssetBundles(run);
        if (Stale(run))
        {
            yield break;
        }

        yield return ConfirmSameRelease(run);
        if (Stale(run))
        {
            yield break;
        }

        if (ErrorCode != eErrorCode.None)
        {
            DropUnverifiedFiles();
            SetState(emState.Failed);
            UpdaterLoadingView.SetStatus(STATUS_FAILED);
            UpdaterLoadingView.ClearProgress();
            yield break;
        }

        SetState(emState.Completed);
        IsDone = true;
        GameCallback.Invoke(OnDone, this, "Updater.OnDone");
    }

    /// <summary>Ends the run at once and aborts its transfers: state <see cref="emState.Abort"/>, <see cref="IsDone"/>, <see cref="OnDone"/>.</summary>
    public void AbortUpdate() => EndRun(emState.Abort);

    /// <summary>As <see cref="AbortUpdate"/>, cancelling the transfers: state <see cref="emState.Cancel"/>.</summary>
    public void CancelUpdate() => EndRun(emState.Cancel);

    /// <summary>The confirmation step: waits until <see cref="confirmed"/>; the plain updater confirms itself.</summary>
    public virtual IEnumerator WaitConfirm()
    {
        confirmed = true;
        while (!confirmed)
        {
            yield return null;
        }
    }

    protected override void OnDestroy() => AbortUpdate();

    protected override void OnApplicationQuit()
    {
        if (ab_download_ is not null)
        {
            Log.Error(LOG_QUIT_ABORT);
            ab_download_.Abort();
        }
    }

    /// <summary>Stores the run's settings and makes every earlier routine of this updater stale.</summary>
    private protected int BeginRun(CloudConfig config)
    {
        cloudConfig = config;
        cdn_roots_ = CdnRoots.From(config);
        cdn_root_ = cdn_roots_.Current;
        return ++run_;
    }

    private protected bool Stale(int run) => run != run_;

    private protected void ResetError() => ErrorCode = eErrorCode.None;

    /// <summary>The checking half of a run: the local folder, the server's config, then what changed; stops early once the run is stale.</summary>
    private protected IEnumerator CheckForUpdates(int run)
    {
        yield return CheckFolder(run);
        if (Stale(run))
        {
            yield break;
        }

        yield return DownloadMainConfig(run);
        if (Stale(run))
        {
            yield break;
        }

        yield return CheckList(run, null);
    }

    /// <summary>Step 1: the updater cache folder exists.</summary>
    private protected IEnumerator CheckFolder(int run)
    {
        if (ErrorCode != eErrorCode.None)
        {
            yield break;
        }

        try
        {
            Directory.CreateDirectory(Common.UPDATER_CACHE_PATH);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Fail(DiskErrors.IsDiskFull(exception) ? eErrorCode.DiskFull : eErrorCode.WriteException, exception.Message);
            yield break;
        }

        // A real frame, whatever the budget: a run never ends within the call that starts it.
        yield return null;
    }

    /// <summary>Step 2: <see cref="manifest"/> := the server's manifest, from the cache when it holds that version.</summary>
    private protected IEnumerator DownloadMainConfig(int run)
    {
        if (ErrorCode != eErrorCode.None)
        {
            yield break;
        }

        var config = cloudConfig!;
        UpdaterLoadingView.SetStatus(STATUS_MAIN_CONFIG_CHECK);
        UpdaterLoadingView.ClearProgress();
        yield return FetchRelease(run);
        if (Stale(run) || ErrorCode != eErrorCode.None)
        {
            yield break;
        }

        var path = Common.UPDATER_CACHE_PATH + "/" + Common.RESOURCES_MANIFEST_FILE_NAME;
        var release = release_;
        // Hashing and reading a big manifest takes longer than a frame: both run on a worker thread.
        var reuse = ResourcesManifestBuilder.OffFrame(path, () =>
        {
            if (!File.Exists(path) || (release is not null && ReleaseVerifier.FileProblem(release, Common.RESOURCES_MANIFEST_FILE_NAME, path) is not null))
            {
                return null;
            }

            var cached = ResourcesManifestBuilder.DeSerializeShared(path);
            return cached is not null && ResourcesManifestBuilder.ReleaseProblem(cached) is null
                && ComparisonUtils.CompareVersion(config.Version, cached.Version) == 0 ? cached : null;
        });
        yield return FrameWorkBudget.WaitFor(reuse);
        if (Stale(run))
        {
            yield break;
        }

        if (reuse.Result is { } reused)
        {
            manifest = reused;
            manifestFromCache = true;
            yield return FrameWorkBudget.Handover();
            yield break;
        }

        UpdaterLoadingView.SetStatus(STATUS_MAIN_CONFIG_UPDATE);
        UpdaterLoadingView.ClearProgress();
        FileExpectation? expected = null;
        if (release_ is not null && !RecordNames(Common.RESOURCES_MANIFEST_FILE_NAME, out expected))
        {
            Fail(eErrorCode.DownloadMainConfigFileFailed);
            yield break;
        }

        yield return FetchFromRoots(Common.RESOURCES_MANIFEST_FILE_NAME, expected, run, showProgress: true);
        if (Stale(run))
        {
            yield break;
        }

        if (fetched_!.ErrorCode != HttpAsyDownload.eErrorCode.None)
        {
            Fail(fetched_.ErrorCode == HttpAsyDownload.eErrorCode.DiskFull ? eErrorCode.DiskFull : eErrorCode.DownloadMainConfigFileFailed);
            yield break;
        }

        var read = ResourcesManifestBuilder.DeSerializeSharedInBackground(path);
        yield return FrameWorkBudget.WaitFor(read);
        if (Stale(run))
        {
            yield break;
        }

        manifest = read.Result;
        manifestFromCache = false;
        var problem = manifest is null ? null : ResourcesManifestBuilder.ReleaseProblem(manifest);
        if (manifest is null || problem is not null)
        {
            // Left in the cache, a reply that is no release would be merged as the live manifest by this start or the next.
            FileHelper.TryDelete(path);
            manifest = null;
            ErrorCode = eErrorCode.DownloadMainConfigFileFailed;
            Log.Error(LOG_MAIN_CONFIG_FAILED);
            if (problem is not null)
            {
                Log.Error(LOG_NOT_A_RELEASE + problem);
            }

            yield break;
        }

        if (!string.Equals(manifest.Version, config.Version, StringComparison.Ordinal))
        {
            Log.Error(LOG_MAIN_CONFIG_MISMATCH + manifest.Version + LOG_MAIN_CONFIG_MISMATCH_SERVER + config.Version);
        }

        Log.Error(LOG_MAIN_CONFIG_SUCCEEDED);
        yield return FrameWorkBudget.Handover();
    }

    /// <summary>
    /// Step 3: <see cref="download_files"/> := the stage's names that neither the bundle root nor the updater
    /// cache holds whole (a file of its row's size), then the main dependency manifest and its text companion
    /// unless the cache already holds this version's; <see cref="ab_download_"/> := a new, idle downloader.
    /// </summary>
    private protected IEnumerator CheckList(int run, Action<bool>? completed)
    {
        listed_ = [];
        if (ErrorCode != eErrorCode.None)
        {
            yield break;
        }

        var config = cloudConfig!;
        var serverManifest = manifest!;
        UpdaterLoadingView.SetStatus(STATUS_CHECK_LIST);
        UpdaterLoadingView.ClearProgress();
        download_files.Clear();
        var rows = serverManifest.GetStageRows(config.Stage);
        // The tests of a slice run on worker threads; what they found is taken in list order on this thread. Only
        // the names to fetch (and unsafe ones) are kept: at 50,000 rows the whole list of names is megabytes.
        var missing = new string?[rows.Count];
        var roots = BundlePresence.Roots.Now;
        var budget = FrameWorkBudget.Begin(CHECK_NAMES_PER_FRAME);
        for (var next = 0; next < rows.Count;)
        {
            var from = next;
            next = budget.DoInParallel(next, rows.Count, i =>
            {
                var name = rows[i].FullName();
                missing[i] = !Common.IsSafeRelativeName(name) || !roots.IsWhole(rows[i], name) ? name : null;
            });
            for (var i = from; i < next; i++)
            {
                if (missing[i] is not { } name)
                {
                    continue;
                }

                missing[i] = null;
                if (!Common.IsSafeRelativeName(name))
                {
                    Log.Error(LOG_INVALID_NAME + name);
                }
                else
                {
                    download_files.Add(name);
                }
            }

            // The last slice hands over within the frame when the frame has room.
            if (next < rows.Count || !FrameWorkBudget.FrameHasRoom)
            {
                yield return null;
                budget.NextFrame();
            }

            if (Stale(run))
            {
                yield break;
            }
        }

        // The pair carries no hash in its names, so only a copy fetched for this very version may stand; it is
        // fetched once: a row naming it already listed it, and two transfers of one name would share a temporary file.
        var pairs = new[] { serverManifest.BuildTarget, NATIVE_MAIN_MANIFEST_NAME }
            .Where(pair => Common.IsSafeRelativeName(pair) && !download_files.Contains(pair)).Distinct(StringComparer.Ordinal).ToArray();
        // Checking a cached dependency table against the record hashes it: a big game's takes longer than a frame.
        var cached = ResourcesManifestBuilder.OffFrame(Common.UPDATER_CACHE_PATH + "/" + serverManifest.BuildTarget, () => pairs.Select(pair => PairInCache(serverManifest, pair)).ToArray());
        yield return FrameWorkBudget.WaitFor(cached);
        if (Stale(run))
        {
            yield break;
        }

        for (var i = 0; i < pairs.Length; i++)
        {
            if (!cached.Result[i])
            {
                download_files.Add(pairs[i]);
            }
        }

        listed_ = [.. download_files];
        ab_download_ = MakeDownloader(config).Create(Common.UPDATER_CACHE_PATH, serverManifest, cdn_roots_.Current, download_files, SafeConfig(config));
        ab_download_.UseRoots(cdn_roots_);
        ab_download_.Release = release_;
        yield return PlanPatches(run, serverManifest, ab_download_);
        GameCallback.Invoke(completed, true, "Updater.CheckList");
    }

    /// <summary>
    /// Where a bundle to fetch replaces an older copy of its key that the bundle root holds whole, and the server's
    /// patch index offers a patch for exactly that pair, the downloader fetches the patch instead. Without such a
    /// bundle nothing is asked; without an index (or with an unreadable one) every bundle is fetched whole.
    /// </summary>
    private IEnumerator PlanPatches(int run, ResourcesManifest serverManifest, AssetBundleDownloader downloader)
    {
        var livePath = Common.PATH + "/" + Common.RESOURCES_MANIFEST_FILE_NAME;
        var read = ResourcesManifestBuilder.OffFrame(livePath, () => File.Exists(livePath) ? ResourcesManifestBuilder.DeSerializeShared(livePath) : null);
        yield return FrameWorkBudget.WaitFor(read);
        if (Stale(run))
        {
            yield break;
        }

        var installed = read.Result;
        if (installed is null)
        {
            yield break;
        }

        var candidates = new List<(AssetItem Wanted, AssetItem Old)>();
        foreach (var name in download_files)
        {
            if (serverManifest.FindWithHash(name) is { } wanted
                && installed.TryFind(wanted.Name) is { } old
                && old.FullName() != wanted.FullName()
                && Common.IsSafeRelativeName(old.FullName())
                && new FileExpectation(old.Size, null).SizeMatches(Common.PATH + "/" + old.FullName()))
            {
                candidates.Add((wanted, old));
            }
        }

        if (candidates.Count == 0)
        {
            yield break;
        }

        var cap = BundlePatchIndex.MaxBytesFor(serverManifest.RowCount);
        var transfer = new FileDownload(cdn_roots_.Current, Common.UPDATER_CACHE_PATH, BundlePatchIndex.FILE_NAME);
        if (release_ is not null)
        {
            // A release without an index offers no patches: every bundle is fetched whole.
            if (release_.Find(BundlePatchIndex.FILE_NAME) is not { } recorded)
            {
                yield break;
            }

            transfer.Expected = FileExpectation.Of(recorded);
        }

        transfer.Start();
        var tooBig = false;
        while (!transfer.IsDone)
        {
            if (!tooBig && (transfer.TotalSize > cap || transfer.CompletedSize > cap))
            {
                // Announced or received beyond the cap: no need to fetch the rest.
                tooBig = true;
                transfer.Abort();
                break;
            }

            yield return null;
            if (Stale(run))
            {
                transfer.Abort();
                yield break;
            }
        }

        var indexPath = Common.UPDATER_CACHE_PATH + "/" + BundlePatchIndex.FILE_NAME;
        var index = BundlePatchIndex.Empty;
        if (!tooBig && transfer.ErrorCode == HttpAsyDownload.eErrorCode.None)
        {
            tooBig = FileHelper.GetFileSize(indexPath) > cap;
            index = tooBig ? BundlePatchIndex.Empty : BundlePatchIndex.Load(indexPath);
        }

        if (tooBig)
        {
            Log.Warning(LOG_PATCH_INDEX_TOO_BIG + cap.ToString(CultureInfo.InvariantCulture) + " bytes");
        }

        FileHelper.TryDelete(indexPath);
        FileHelper.TryDelete(indexPath + DownloadContent.TEMP_EXTENSION_NAME);

        var plan = new Dictionary<string, BundlePatchEntry>(StringComparer.Ordinal);
        foreach (var (wanted, old) in candidates)
        {
            // A row that promises another bundle than the manifest's is no patch for it; under a record, neither is
            // a patch the record does not name.
            if (index.Find(old.FullName(), wanted.FullName()) is { } patch
                && (release_ is null || release_.Find(patch.PatchName) is not null)
                && (wanted.Size <= 0 || patch.NewSize == wanted.Size)
                && (FileExpectation.For(wanted)?.ContentHash is not { } named || named == patch.NewHash))
            {
                plan[wanted.FullName()] = patch;
            }
        }

        if (plan.Count > 0)
        {
            downloader.UsePatches(plan, Common.PATH);
        }
    }

    /// <summary>Step 6: runs the bundle downloader, redrawing the progress every half second.</summary>
    private IEnumerator UpdateAssetBundles(int run)
    {
        if (ErrorCode != eErrorCode.None)
        {
            yield break;
        }

        UpdaterLoadingView.SetStatus(STATUS_UPDATE);
        UpdaterLoadingView.ClearProgress();
        var downloader = ab_download_!;
        if (DiskSpace.Lacks(Common.UPDATER_CACHE_PATH, downloader.TotalSize, out var message))
        {
            Fail(eErrorCode.DiskFull, message);
            yield break;
        }

        downloader.Start();
        var total = (double)(downloader.TotalSize / 1024f / 1024f);
        // Completion and failure are seen in the frame they happen; the progress is redrawn every half second.
        var nextRedraw = double.NegativeInfinity;
        while (true)
        {
            if (downloader.ErrorCode != eErrorCode.None)
            {
                Fail(downloader.ErrorCode);
                yield break;
            }

            if (downloader.IsDone)
            {
                yield break;
            }

            if (Time.TimeSinceStart >= nextRedraw)
            {
                nextRedraw = Time.TimeSinceStart + PROGRESS_INTERVAL;
                var completed = downloader.CompletedSize / 1024f / 1024f;
                UpdaterLoadingView.UpdateProgressDesc(
                    PROGRESS_PREFIX + completed.ToString("0.00", CultureInfo.InvariantCulture) + "MB/" + total.ToString("0.00", CultureInfo.InvariantCulture) + "MB");
                UpdaterLoadingView.UpdateProgressPercent(Fraction(downloader.CompletedSize, downloader.TotalSize));
            }

            yield return null;
            if (Stale(run))
            {
                yield break;
            }
        }
    }

    /// <summary>
    /// The record step, before the manifest: fetches "ResourcesRelease.sig" into the updater cache and verifies it.
    /// With trusted keys a missing or refused record fails the run; without them the run goes on with the
    /// record's hashes, or without a record when the server has none. A refused record never stays in the cache.
    /// </summary>
    private IEnumerator FetchRelease(int run)
    {
        release_ = null;
        ReleaseVerifier.NoteUnverified();
        var name = ReleaseVerifier.CONTENT_RECORD_FILE_NAME;
        var path = Common.UPDATER_CACHE_PATH + "/" + name;
        // A missing record (404) is not the root's fault: without keys a server may have none.
        yield return FetchFromRoots(name, null, run, showProgress: false);
        if (Stale(run))
        {
            yield break;
        }

        var transfer = fetched_!;
        if (transfer.ErrorCode == HttpAsyDownload.eErrorCode.None)
        {
            // A big game's record names every file: reading and checking it takes longer than a frame.
            var check = ResourcesManifestBuilder.OffFrame(path, () => ReleaseVerifier.CheckFile(path, ReleaseRecord.KIND_CONTENT, name));
            yield return FrameWorkBudget.WaitFor(check);
            if (Stale(run))
            {
                yield break;
            }

            release_ = check.Result;
        }
        else if (ReleaseVerifier.Enforced)
        {
            Log.Error(ReleaseVerifier.LOG_REFUSED + name + ": " + ReleaseVerifier.UNREADABLE + " (download " + transfer.ErrorCode + ")");
        }

        if (release_ is null)
        {
            // An earlier run's record must not stand for files of another release.
            FileHelper.TryDelete(path);
            if (transfer.ErrorCode == HttpAsyDownload.eErrorCode.DiskFull)
            {
                Fail(eErrorCode.DiskFull);
            }
            else if (ReleaseVerifier.Enforced)
            {
                Fail(eErrorCode.DownloadMainConfigFileFailed);
            }
        }
    }

    /// <summary>
    /// Fetches <paramref name="name"/> into the updater cache, asking each content root at most once: a root that fails
    /// as a dead server does (<see cref="CdnRoots.IsRootFault"/>) hands over to the next. The last transfer is left in
    /// <see cref="fetched_"/>; nothing is left there when the run went stale.
    /// </summary>
    private IEnumerator FetchFromRoots(string name, FileExpectation? expected, int run, bool showProgress)
    {
        fetched_ = null;
        for (var attempt = 0; ; attempt++)
        {
            var root = cdn_roots_.Current;
            var transfer = new FileDownload(root, Common.UPDATER_CACHE_PATH, name);
            if (expected is not null)
            {
                transfer.Expected = expected;
            }

            yield return Await(transfer, run, showProgress);
            if (Stale(run))
            {
                yield break;
            }

            if (transfer.ErrorCode is HttpAsyDownload.eErrorCode.None or HttpAsyDownload.eErrorCode.DiskFull
                || attempt + 1 >= cdn_roots_.All.Count
                || !cdn_roots_.Failed(root, transfer.RootFault))
            {
                fetched_ = transfer;
                yield break;
            }
        }
    }

    /// <summary>Starts <paramref name="transfer"/> and waits for it a frame at a time, until it ends or the run goes stale.</summary>
    private IEnumerator Await(FileDownload transfer, int run, bool showProgress)
    {
        file_download_ = transfer;
        transfer.Start();
        while (!transfer.IsDone)
        {
            if (showProgress)
            {
                ShowPercent(transfer.CompletedSize, transfer.TotalSize);
            }

            // A small file often arrives within the frame that asked for it.
            if (FrameWorkBudget.WaitWithinFrame(() => transfer.IsDone))
            {
                break;
            }

            yield return null;
            if (Stale(run))
            {
                yield break;
            }
        }

        file_download_ = null;
    }

    /// <summary>The record's expectation of a file; false, with the refusal logged, when the record does not name it.</summary>
    private bool RecordNames(string name, out FileExpectation? expected)
    {
        expected = release_?.Find(name) is { } recorded ? FileExpectation.Of(recorded) : null;
        if (release_ is not null && expected is null)
        {
            Log.Error(ReleaseVerifier.LOG_REFUSED + name + ": " + ReleaseVerifier.NOT_IN_RECORD);
            return false;
        }

        return true;
    }

    /// <summary>
    /// Whether the updater cache's copy of a dependency table stands: under a record, when it is the record's
    /// bytes; without one, when it is whole and came with this very manifest.
    /// </summary>
    private bool PairInCache(ResourcesManifest serverManifest, string pair)
    {
        if (release_ is null)
        {
            return manifestFromCache && BundlePresence.IsWholeInCache(serverManifest, pair);
        }

        var path = Common.UPDATER_CACHE_PATH + "/" + pair;
        return File.Exists(path) && ReleaseVerifier.FileProblem(release_, pair, path) is null;
    }

    /// <summary>
    /// After the bundles landed, the server's manifest is fetched once more and must be byte for byte the one the
    /// run started from. A file without a content hash in its name (the dependency tables above all) cannot tell
    /// which release it came from; only a manifest that stayed the same over the run shows that such files were
    /// fetched from one release. Nothing is asked when every fetched file checks itself: by the content hash in its
    /// name, or by the release record the manifest was checked against, whose size and SHA-256 bind every file it
    /// names to the record's one release.
    /// </summary>
    private IEnumerator ConfirmSameRelease(int run)
    {
        if (ErrorCode != eErrorCode.None || listed_.TrueForAll(IsSelfChecking))
        {
            yield break;
        }

        var started = Common.UPDATER_CACHE_PATH + "/" + Common.RESOURCES_MANIFEST_FILE_NAME;
        var folder = Platform.PERSISTENT_DATA_PATH + "/" + RELEASE_CHECK_FOLDER;
        var again = folder + "/" + Common.RESOURCES_MANIFEST_FILE_NAME;
        FileHelper.TryDelete(again);
        FileHelper.TryDelete(again + DownloadContent.TEMP_EXTENSION_NAME);
        // The root the bundles came from last: it may have taken over from the one the manifest came from.
        var transfer = new FileDownload(cdn_roots_.Current, folder, Common.RESOURCES_MANIFEST_FILE_NAME);
        yield return Await(transfer, run, showProgress: false);
        if (Stale(run))
        {
            yield break;
        }

        if (transfer.ErrorCode != HttpAsyDownload.eErrorCode.None)
        {
            FileHelper.TryDelete(again + DownloadContent.TEMP_EXTENSION_NAME);
            Log.Error(LOG_MAIN_CONFIG_FAILED);
            Fail(transfer.ErrorCode == HttpAsyDownload.eErrorCode.DiskFull ? eErrorCode.DiskFull : eErrorCode.DownloadFailed);
            yield break;
        }

        bool same;
        try
        {
            same = File.Exists(again) && File.ReadAllBytes(again).AsSpan().SequenceEqual(File.ReadAllBytes(started));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning(again + " " + exception.Message);
            same = false;
        }

        FileHelper.TryDelete(again);
        if (!same)
        {
            Log.Error(LOG_RELEASE_CHANGED);
            Fail(eErrorCode.DownloadFailed);
        }
    }

    /// <summary>
    /// After a failed run: the listed files that cannot check themselves leave the updater cache, so the next start
    /// fetches them again instead of pairing them with a manifest of another release.
    /// </summary>
    private void DropUnverifiedFiles()
    {
        foreach (var name in listed_)
        {
            if (!IsSelfChecking(name) && Common.IsSafeRelativeName(name))
            {
                FileHelper.TryDelete(Common.UPDATER_CACHE_PATH + "/" + name);
            }
        }
    }

    /// <summary>
    /// True when the file of a listed name is accepted only with the content hash its name carries, or only as the
    /// bytes this run's release record names (the manifest was checked against the same record).
    /// </summary>
    private bool IsSelfChecking(string name) =>
        release_?.Find(name) is not null
        || FileExpectation.For(manifest?.TryFindWithHash(name))?.ContentHash is not null;

    /// <summary>Fails the run: <see cref="ErrorCode"/> := code, logged as "[Updater] - " + its name (+ line break + message).</summary>
    private protected void Fail(eErrorCode code, string? message = null)
    {
        ErrorCode = code;
        Log.Error(string.IsNullOrEmpty(message) ? LOG_PREFIX + code : LOG_PREFIX + code + "\n" + message);
    }

    private static float Fraction(long done, long total) => total <= 0 ? 0f : (float)done / total;

    private static void ShowPercent(long done, long total)
    {
        var fraction = Fraction(done, total);
        UpdaterLoadingView.UpdateProgressDesc(PROGRESS_PREFIX + (int)(100.0 * fraction) + "%");
        UpdaterLoadingView.UpdateProgressPercent(fraction);
    }

    private AssetBundleDownloader MakeDownloader(CloudConfig config)
    {
        var type = config.LoadType;
        if (type is < eDownAssetType.ENGINE_WEB_REQUEST or > eDownAssetType.HTTP_SYNC)
        {
            // A server that names a transport this build lacks still gets its update, over the default one.
            Log.Error(LOG_UNKNOWN_LOAD_TYPE + (int)type);
            type = eDownAssetType.ENGINE_WEB_REQUEST;
        }

        return Transports(type);
    }

    /// <summary>The settings as given, or a copy with one parallel transfer when they ask for none (a run that never ends).</summary>
    private static CloudConfig SafeConfig(CloudConfig config)
    {
        if (config.ParallelCount >= 1)
        {
            return config;
        }

        Log.Error(LOG_PARALLEL_COUNT + config.ParallelCount);
        return new CloudConfig
        {
            LoadType = config.LoadType,
            Version = config.Version,
            CDNRoot = config.CDNRoot,
            CDNRoots = config.CDNRoots,
            Stage = config.Stage,
            ParallelCount = 1,
            forceUpdate = config.forceUpdate,
        };
    }

    private void EndRun(emState state)
    {
        run_++;
        if (file_download_ is not null)
        {
            if (state == emState.Abort)
            {
                file_download_.Abort();
            }
            else
            {
                file_download_.Cancel();
            }

            file_download_ = null;
        }

        if (ab_download_ is not null)
        {
            if (state == emState.Abort)
            {
                ab_download_.Abort();
            }
            else
            {
                ab_download_.Cancel();
            }

            ab_download_ = null;
        }

        SetState(state);
        IsDone = true;
        GameCallback.Invoke(OnDone, this, "Updater.OnDone");
    }

    private void SetState(emState state)
    {
        CurrentState = state;
        GameCallback.Invoke(OnUpdate, this, "Updater.OnUpdate");
    }
}
