using System.Collections;
using Engine;
using Engine.Content;
using Engine.Networking;
using Engine.Scripting;

namespace AB;

/// <summary>
/// The shell's bundle manager, reached through <see cref="MonoSingleton{T}.Instance"/>. <see cref="Launch"/>
/// brings the bundle root up to date in one routine (install copy, cache step, live manifest and dependency
/// table, cleanup) and then runs the completion action; a failure stops it and offers a retry on the loading
/// screen. Loading with dependencies and the reference-counted cache are in the other part of this class.
/// Main thread.
/// </summary>
public partial class AssetBundleManager : MonoSingleton<AssetBundleManager>, IUpdaterCacheHost
{
    public const string LOG_PREFIX = "[AssetBundleManager] - ";
    public const string LOG_INSTALL_OVER = "AssetBundle: 覆盖安装============================================================";
    public const string LOG_INSTALL_FRESH = "AssetBundle: 重新安装============================================================";
    public const string LOG_COPY_BUNDLES = "AssetBundle: 安装包资源初始化，拷贝AssetBundle文件======================================";
    public const string LOG_COPY_MANIFEST = "AssetBundle: 安装包资源初始化，拷贝资源清单文件======================================";
    public const string LOG_INSTALL_DONE = "AssetBundle: 安装包资源初始化完成=================================================";
    public const string LOG_PARSE_FAILED = "解析ResourcesManifest错误";
    public const string LOG_LOCAL_MANIFEST_UNREADABLE = "AssetBundle: 本地资源清单无法读取，重新拷贝安装包资源==========================";
    public const string STATUS_UNPACK = "文件解压中(不消耗流量)";
    public const string PROGRESS_PREFIX = "当前进度";
    public const string ALERT_TITLE = "网络错误";
    public const string ALERT_TEXT = "下载失败,请重试";
    public const string ERROR_MESSAGE = "下载失败";
    public const string MESSAGE_LIVE_MANIFEST_MISSING = "live resources manifest missing or unreadable";
    public const string MESSAGE_DEPENDENCY_TABLE_MISSING = "dependency table missing or unreadable";

    private eErrorCode _ErrorCode = eErrorCode.None;
    private AssetBundleBatchCopy? current_copy_;

    /// <summary>The settings given to the latest <see cref="Launch"/>.</summary>
    public CloudConfig? cloudConfig;

    /// <summary>The completion action given to the latest <see cref="Launch"/>.</summary>
    public Action? callBack;

    /// <summary>The live manifest, read by <see cref="LoadFinished"/>; none before, or when it did not read.</summary>
    [NonSerialized]
    public ResourcesManifest? resourcesManifest;

    /// <summary>The engine's dependency table, read by <see cref="LoadFinished"/>; none before, or when it did not read.</summary>
    public AssetBundleManifest? AssetBundleManifest;

    /// <summary>Replaces the cache step of the launch sequence (tests); none runs <see cref="UpdaterCacheSteps.DoProcessUpdaterCacheAssets"/>.</summary>
    internal static Func<AssetBundleManager, IEnumerator>? CacheStep
    {
        get => ShellContext.Current.State<LaunchStepSeams>().CacheStep;
        set => ShellContext.Current.State<LaunchStepSeams>().CacheStep = value;
    }

    /// <summary>Replaces the cleanup of the launch sequence (tests); none runs <see cref="ClearCaches"/>.</summary>
    internal static Func<AssetBundleManager, IEnumerator>? CleanupStep
    {
        get => ShellContext.Current.State<LaunchStepSeams>().CleanupStep;
        set => ShellContext.Current.State<LaunchStepSeams>().CleanupStep = value;
    }

    /// <summary>The live manifest of the singleton manager, or none.</summary>
    public static ResourcesManifest? ResourcesManifest => Instance?.resourcesManifest;

    /// <summary>The error state. Setting a value other than None reports it (<see cref="Error"/> with "下载失败").</summary>
    [Engine.LiveState]
    public eErrorCode ErrorCode
    {
        get => _ErrorCode;
        set
        {
            _ErrorCode = value;
            if (value != eErrorCode.None)
            {
                Error(value, ERROR_MESSAGE);
            }
        }
    }

    /// <summary>True exactly when <see cref="ErrorCode"/> is None.</summary>
    public bool Success => _ErrorCode == eErrorCode.None;

    /// <summary>
    /// Starts the launch sequence with these settings; <paramref name="finish"/> runs at its end (not after a
    /// reported error: the retry alert restarts the sequence, and the action runs once a run succeeds).
    /// Under a load pattern other than bundles only <see cref="LoadFinished"/> runs.
    /// </summary>
    public void Launch(CloudConfig cloudConfig, Action? finish)
    {
        this.cloudConfig = cloudConfig;
        callBack = finish;
        GC.Collect();
        if (ResourcesManager.LoadPattern.ResourcesLoadPattern != eLoadPattern.AssetBundle)
        {
            LoadFinished(finish);
            return;
        }

        StartLaunch();
    }

    /// <summary>
    /// Loads the live manifest and the dependency table (after deleting the updater cache), then runs cb. Also
    /// callable on its own. When either does not read, the field stays none (logged) and cb still runs.
    /// </summary>
    public void LoadFinished(Action? cb)
    {
        if (ResourcesManager.LoadPattern.ResourcesLoadPattern == eLoadPattern.AssetBundle)
        {
            FileHelper.DeleteDirctory(Common.UPDATER_CACHE_PATH);
            resourcesManifest = ResourcesManifestBuilder.DeSerialize(Common.ConvertFileFullName(Common.RESOURCES_MANIFEST_FILE_NAME));
            AssetBundleManifest = resourcesManifest is null ? null : Common.LoadMainManifest(resourcesManifest.BuildTarget);
        }

        GameCallback.Invoke(cb, "AssetBundleManager.LoadFinished");
    }

    /// <summary>What <see cref="LoadFinished"/> does (without a callback), with the reads on worker threads.</summary>
    private IEnumerator LoadFinishedOffFrame()
    {
        if (ResourcesManager.LoadPattern.ResourcesLoadPattern != eLoadPattern.AssetBundle)
        {
            yield break;
        }

        var path = Common.ConvertFileFullName(Common.RESOURCES_MANIFEST_FILE_NAME);
        var read = ResourcesManifestBuilder.OffFrame(path, () =>
        {
            FileHelper.DeleteDirctory(Common.UPDATER_CACHE_PATH);
            return ResourcesManifestBuilder.DeSerialize(path);
        });
        yield return FrameWorkBudget.WaitFor(read);
        resourcesManifest = read.Result;
        AssetBundleManifest = null;
        if (resourcesManifest is not null)
        {
            yield return Common.LoadMainManifestOffFrame(resourcesManifest.BuildTarget, table => AssetBundleManifest = table);
        }
    }

    /// <summary>
    /// Reports an error: sets the code, logs "[AssetBundleManager] - " + the code's name (+ "\n" + message),
    /// stops the launch and its loads, empties the caches, and shows the single retry alert whose confirm
    /// restarts the sequence.
    /// </summary>
    public void Error(eErrorCode ec, string? message)
    {
        _ErrorCode = ec;
        Log.Error(LOG_PREFIX + ec + (string.IsNullOrEmpty(message) ? string.Empty : "\n" + message));
        StopLaunch();
        UpdaterLoadingView.ShowAlertWindow1(ALERT_TITLE, ALERT_TEXT, StartLaunch);
    }

    CloudConfig IUpdaterCacheHost.cloudConfig => cloudConfig ??= new CloudConfig();

    ResourcesManifest? IUpdaterCacheHost.resourcesManifest => resourcesManifest;

    bool IUpdaterCacheHost.IsBundlePattern => ResourcesManager.LoadPattern.ResourcesLoadPattern == eLoadPattern.AssetBundle;

    /// <summary>A routine: merges the updater cache into the bundle root; callback receives the copier once per frame.</summary>
    public IEnumerator StartUpdateBatchCopyInitialFileToNative(Action<AssetBundleBatchCopy>? callback) =>
        UpdaterCacheSteps.StartUpdateBatchCopyInitialFileToNative(this, callback);

    /// <summary>A routine: integrity inspection of dir, an update when it fails, then the merge.</summary>
    public IEnumerator PreProcessUpdaterCacheAssets(string dir) => UpdaterCacheSteps.PreProcessUpdaterCacheAssets(this, dir);

    /// <summary>Logged when the launch sequence starts checking the bundle root against the updater cache.</summary>
    public const string LOG_CACHE_CHECK = UpdaterCacheSteps.LOG_CACHE_CHECK;

    /// <summary>Logged when the launch sequence starts deleting the files the live manifest no longer names.</summary>
    public const string LOG_CLEAR_START = UpdaterCacheSteps.LOG_CLEAR_START;

    /// <summary>The loading screen's status while the updater cache is merged into the bundle root.</summary>
    public const string STATUS_UNPACKING = UpdaterCacheSteps.STATUS_UNPACKING;

    /// <summary>A routine telling through callback whether every bundle of dir's manifest up to stage is present.</summary>
    public static IEnumerator DoIntegrityInspect(string dir, int stage, Action<bool>? callback) =>
        UpdaterCacheSteps.DoIntegrityInspect(dir, stage, callback);

    /// <summary>A routine: deletes the bundle-root files the live manifest no longer names.</summary>
    public IEnumerator ClearCaches(bool silence) => UpdaterCacheSteps.ClearCaches(this, silence);

    Updater IUpdaterCacheHost.CreateUpdater() => Updater.Create();

    void IUpdaterCacheHost.SetErrorCode(eErrorCode code) => ErrorCode = code;

    void IUpdaterCacheHost.ErrorWriteException(eIOOperateCode resultCode, string? message) => ErrorWriteException(resultCode, message);

    protected override void Awake()
    {
        SceneObject.AddComponent<DontDestroyObject>();
#pragma warning disable SYSLIB0014 // The limit still governs the legacy HTTP stack; the HttpClient transports set their own.
        System.Net.ServicePointManager.DefaultConnectionLimit = Common.CONCURRENCE_DOWNLOAD_NUMBER;
#pragma warning restore SYSLIB0014
        AssetBundle.FileDamaged += BundleRepair.Drop;
    }

    protected override void OnDestroy() => AssetBundle.FileDamaged -= BundleRepair.Drop;

    private void StartLaunch()
    {
        _ErrorCode = eErrorCode.None;
        StopLaunch();
        StartCoroutine(LaunchSequence());
    }

    private void StopLaunch()
    {
        StopAllCoroutines();
        AssetBundleBatchCopy.Destroy(current_copy_);
        current_copy_ = null;
        assetbundle_async_loading.Clear();
        assetbundle_cache.Clear();
    }

    private IEnumerator LaunchSequence()
    {
        yield return DoPreProcessInstallAssets();
        yield return CacheStep is { } cacheStep ? cacheStep(this) : UpdaterCacheSteps.DoProcessUpdaterCacheAssets(this);

        if (!Success)
        {
            yield break;
        }

        // A big game's live manifest and dependency table take longer than a frame to read: both are read on
        // worker threads, after the merge, within its last frame when that frame has room.
        yield return FrameWorkBudget.Handover();
        yield return LoadFinishedOffFrame();
        if (resourcesManifest is null)
        {
            Error(eErrorCode.LoadResourcesManifestFailed, MESSAGE_LIVE_MANIFEST_MISSING);
            yield break;
        }

        if (AssetBundleManifest is null && resourcesManifest.RowCount > 0)
        {
            // An unreadable dependency table goes first, so the retry fetches it instead of failing on it for ever.
            BundleRepair.Drop(Common.ConvertFileFullName(resourcesManifest.BuildTarget));
            Error(eErrorCode.LoadMainManifestFailed, MESSAGE_DEPENDENCY_TABLE_MISSING);
            yield break;
        }

        yield return CleanupStep is { } cleanup ? cleanup(this) : ClearCaches(false);

        GameCallback.Invoke(callBack, "AssetBundleManager.Launch");
    }

    private IEnumerator DoPreProcessInstallAssets()
    {
        using var request = WebRequest.Get(Common.INITIAL_PATH + "/" + Common.RESOURCES_MANIFEST_FILE_NAME);
        request.SetRequestHeader("Access-Control-Allow-Origin", "*");
        request.CertificateHandler = ShellContext.Current.Settings.CertificateHandler;
        yield return request.SendWebRequest();
        if (request.IsNetworkError || request.IsHttpError)
        {
            yield break;
        }

        var data = request.DownloadHandler?.Data ?? [];
        ResourcesManifest? ReadPackage()
        {
            try
            {
                return ResourcesManifestBuilder.DeSerializeContent(data);
            }
            catch (Exception)
            {
                // Reported by the package copy as ParseResourcesManifestError.
                return null;
            }
        }

        // A big package manifest takes longer than a frame to read: a worker thread reads it.
        var parse = data.Length > ResourcesManifestBuilder.READ_IN_FRAME_BYTES ? Task.Run(ReadPackage) : Task.FromResult(ReadPackage());
        yield return FrameWorkBudget.WaitFor(parse);
        var package = parse.Result;

        var localPath = Common.ConvertFileFullName(Common.RESOURCES_MANIFEST_FILE_NAME);
        if (File.Exists(localPath))
        {
            Log.Info(LOG_INSTALL_OVER);
            if (package is null)
            {
                yield return PreProcessInstallNativeAssets(null);
                yield break;
            }

            var read = ResourcesManifestBuilder.DeSerializeSharedInBackground(localPath);
            yield return FrameWorkBudget.WaitFor(read);
            var local = read.Result;
            if (local is null)
            {
                // What is installed cannot be trusted: the package is the one known-good state to start from.
                Log.Info(LOG_LOCAL_MANIFEST_UNREADABLE);
            }
            else if (ComparisonUtils.CompareVersion(package.Version, local.Version) != 1)
            {
                yield break;
            }

            yield return PreProcessInstallNativeAssets(package);
        }
        else
        {
            Log.Info(LOG_INSTALL_FRESH);
            yield return PreProcessInstallNativeAssets(package);
        }
    }

    private IEnumerator PreProcessInstallNativeAssets(ResourcesManifest? resourcesManifest)
    {
        if (!Success)
        {
            yield break;
        }

        if (resourcesManifest is null)
        {
            Log.Error(LOG_PARSE_FAILED);
            ErrorCode = eErrorCode.ParseResourcesManifestError;
            yield break;
        }

        UpdaterLoadingView.SetStatus(STATUS_UNPACK);
        UpdaterLoadingView.ClearProgress();
        var copyList = resourcesManifest.GetAssetBundles(0);
        Log.Info(LOG_COPY_BUNDLES);
        yield return StartBatchCopyInitialFileToNative(copyList, ShowCopyProgress);
        if (!Success)
        {
            yield break;
        }

        // The bundles reach the disk before the manifest that names them is written, as in the update's merge.
        yield return SyncToDisk(copyList.Where(Common.IsSafeRelativeName).Select(Common.ConvertFileFullName).Where(File.Exists).ToList());
        if (!Success)
        {
            yield break;
        }

        Log.Info(LOG_COPY_MANIFEST);
        yield return StartBatchCopyInitialFileToNative([Common.RESOURCES_MANIFEST_FILE_NAME], ShowCopyProgress);
        if (!Success)
        {
            yield break;
        }

        yield return SyncToDisk([Common.ConvertFileFullName(Common.RESOURCES_MANIFEST_FILE_NAME)]);
        if (!Success)
        {
            yield break;
        }

        Log.Info(LOG_INSTALL_DONE);
    }

    private IEnumerator StartBatchCopyInitialFileToNative(List<string> copylist, Action<AssetBundleBatchCopy>? callback)
    {
        var copy = AssetBundleBatchCopy.Create();
        current_copy_ = copy;
        yield return copy.StartInitialBatchCopy(copylist, true, callback);
        var result = copy.resultCode;
        AssetBundleBatchCopy.Destroy(copy);
        current_copy_ = null;
        ErrorWriteException(result, null);
    }

    private IEnumerator SyncToDisk(List<string> files)
    {
        var sync = Task.Run(() => DurableDisk.SyncFiles(files));
        yield return FrameWorkBudget.WaitFor(sync);
        if (!sync.Result)
        {
            ErrorWriteException(eIOOperateCode.Fail, DurableDisk.LOG_SYNC_FAILED.TrimEnd(' ', ':'));
        }
    }

    /// <summary>The package-copy and merge progress: "当前进度" + done + "/" + total, and the bar at done / total.</summary>
    internal static void ShowCopyProgress(AssetBundleBatchCopy copy)
    {
        UpdaterLoadingView.UpdateProgressDesc(PROGRESS_PREFIX + copy.progress + "/" + copy.total);
        UpdaterLoadingView.UpdateProgressPercent(copy.total == 0 ? 0f : (float)copy.progress / copy.total);
    }

    /// <summary>Fail reports WriteException ("WriteException!" / "WriteException, " + message), DiskFull reports DiskFull ("Disk Full!" / "Disk Full, " + message); Succeed nothing.</summary>
    internal void ErrorWriteException(eIOOperateCode resultCode, string? message)
    {
        switch (resultCode)
        {
            case eIOOperateCode.Fail:
                Error(eErrorCode.WriteException, string.IsNullOrEmpty(message) ? "WriteException!" : "WriteException, " + message);
                break;
            case eIOOperateCode.DiskFull:
                Error(eErrorCode.DiskFull, string.IsNullOrEmpty(message) ? "Disk Full!" : "Disk Full, " + message);
                break;
        }
    }
}

/// <summary>The launch sequence's replaceable steps in a run's <see cref="ShellContext"/>; none outside tests.</summary>
internal sealed class LaunchStepSeams
{
    public Func<AssetBundleManager, IEnumerator>? CacheStep { get; set; }

    public Func<AssetBundleManager, IEnumerator>? CleanupStep { get; set; }
}
