using Engine;

namespace AB;

/// <summary>
/// Fetches a list of bundles (full names of a <see cref="ResourcesManifest"/>) from URL + name into Root + "/" +
/// name with <see cref="CloudConfig.ParallelCount"/> parallel workers, retrying each failed file up to
/// <see cref="RETRY_TIMES"/> times, and ends with <see cref="IsDone"/> and an <see cref="ErrorCode"/>. This
/// class uses <see cref="HttpAsyDownload"/> (callbacks on thread-pool threads); its variants use the other two
/// transports.
/// </summary>
/// <remarks>
/// <see cref="Create"/>, <see cref="Start"/>, <see cref="Cancel"/> and <see cref="Abort"/> belong to the owner's
/// thread. The owner may poll <see cref="IsDone"/>, <see cref="ErrorCode"/>, <see cref="CompletedSize"/> and
/// <see cref="TotalSize"/> at any time; the collections are for reading once the download has ended. Names that
/// the manifest lacks, or that would resolve outside <see cref="Root"/>, are logged and skipped. A downloader
/// cancelled or aborted from outside stays with <see cref="IsDone"/> false.
/// </remarks>
public partial class AssetBundleDownloader
{
    public const int RETRY_TIMES = 5;
    public const string LOG_INVALID_NAME = "AssetBundleDownloader.Download - AssetBundleName is invalid.";
    public const string LOG_PARALLEL_BELOW_ONE = "AssetBundleDownloader - ParallelCount below 1, downloading one file at a time: ";
    public const string LOG_UNKNOWN_LOAD_TYPE = "AssetBundleDownloader - unknown LoadType, using ENGINE_WEB_REQUEST: ";

    /// <summary>
    /// Back-off cap of a file's first retry in seconds; each further retry doubles it (1, 2, 4, 8, 16 s). The pause
    /// itself is a random part of the cap (<see cref="RetryDelay"/>).
    /// </summary>
    public const double FIRST_RETRY_PAUSE_SECONDS = 1;

    protected readonly object lock_obj_ = new();
    protected List<HttpAsyDownload> downloads_ = [];
    protected ResourcesManifest? resources_manifest_;
    protected CloudConfig? cloudConfig;

    // Where every transfer's URL starts; one root (URL) unless the owner gives several.
    private CdnRoots roots_ = CdnRoots.Single(string.Empty);

    // The wait a failed file's server asked for (Retry-After), by name, for its next attempt.
    private readonly Dictionary<string, TimeSpan> retryAfter_ = new(StringComparer.Ordinal);

    private volatile bool isDone_;
    private volatile eErrorCode errorCode_;
    private long completedSize_;
    private long totalSize_;

    // Workers that found nothing to take; a name queued again later goes to one of them, so the run never holds
    // more workers than ParallelCount.
    private readonly List<IDownloadTransport> idle_ = [];

    public string URL { get; protected set; } = string.Empty;

    public string Root { get; protected set; } = string.Empty;

    public bool IsDone
    {
        get => isDone_;
        protected set => isDone_ = value;
    }

    public bool IsFailed => ErrorCode != eErrorCode.None;

    public eErrorCode ErrorCode
    {
        get => errorCode_;
        protected set => errorCode_ = value;
    }

    /// <summary>Bytes reported by all transfers of this run, failed attempts included, resumed bytes excluded.</summary>
    public long CompletedSize
    {
        get => Interlocked.Read(ref completedSize_);
        protected set => Interlocked.Exchange(ref completedSize_, value);
    }

    /// <summary>Sum of the manifest sizes of the valid names to fetch, fixed by <see cref="Create"/>.</summary>
    public long TotalSize
    {
        get => Interlocked.Read(ref totalSize_);
        protected set => Interlocked.Exchange(ref totalSize_, value);
    }

    /// <summary>
    /// Back-off cap in seconds of a file's first retry (each further one doubles it), so that a short outage does not
    /// use up a file's attempts at once. Tests shorten it; 0 retries at once (unless the server sent Retry-After).
    /// A new run starts with <see cref="FIRST_RETRY_PAUSE_SECONDS"/>.
    /// </summary>
    public static double FirstRetryPauseSeconds
    {
        get => ShellContext.Current.State<DownloadRetrySetting>().FirstPauseSeconds;
        set => ShellContext.Current.State<DownloadRetrySetting>().FirstPauseSeconds = value;
    }

    /// <summary>
    /// The pause before a file's retry when it has this many retries left: full jitter over the doubling cap, after
    /// the server's Retry-After when it sent one.
    /// </summary>
    public static TimeSpan RetryPause(int retriesLeft, TimeSpan? retryAfter = null) =>
        RetryDelay.Next(TimeSpan.FromSeconds(FirstRetryPauseSeconds), Math.Max(0, RETRY_TIMES - retriesLeft), TimeSpan.FromMinutes(1), retryAfter);

    /// <summary>The content roots files come from: <see cref="URL"/> alone unless <see cref="UseRoots"/> gave several.</summary>
    public CdnRoots Roots => roots_;

    /// <summary>
    /// The release record of the run, set after <see cref="Create"/>: every file must then match it, and a name it
    /// does not list is refused unfetched. None: the manifest rows alone say what a file must be.
    /// </summary>
    public ReleaseRecord? Release { get; set; }

    /// <summary>Pending names: the very list given to <see cref="Create"/>, emptied from its end.</summary>
    public List<string> UncompleteDownloadList { get; protected set; } = [];

    public List<string> DownloadingList { get; protected set; } = [];

    public List<string> CompleteDownloadList { get; protected set; } = [];

    /// <summary>Names that failed at least once, with the retries they have left, in the order they first failed.</summary>
    public OrderedDictionary<string, int> FailedDownloadList { get; protected set; } = [];

    /// <summary>
    /// The downloader for a transport choice. A value outside the three known ones is logged and served by the
    /// default transport (the engine's web request), so that a misconfigured server still updates the device.
    /// </summary>
    public static AssetBundleDownloader ForLoadType(eDownAssetType loadType)
    {
        switch (loadType)
        {
            case eDownAssetType.HTTP_ASYNC:
                return new AssetBundleDownloader();
            case eDownAssetType.HTTP_SYNC:
                return new AssetBundleSyncDownloader();
            case eDownAssetType.ENGINE_WEB_REQUEST:
                return new AssetBundleEngineDownloader();
            default:
                Log.Error(LOG_UNKNOWN_LOAD_TYPE + (int)loadType);
                return new AssetBundleEngineDownloader();
        }
    }

    /// <summary>
    /// Fills the downloader for one run. Without a manifest (or without root, url or list) it ends at once with
    /// <see cref="eErrorCode.ParameterError"/>. Returns this downloader.
    /// </summary>
    public AssetBundleDownloader Create(string root, ResourcesManifest? resources_manifest, string url, List<string>? assetbundles, CloudConfig? _cloudConfig)
    {
        cloudConfig = _cloudConfig;
        URL = url ?? string.Empty;
        roots_ = CdnRoots.Single(URL);
        retryAfter_.Clear();
        IsDone = false;
        ErrorCode = eErrorCode.None;
        CompletedSize = 0;
        TotalSize = 0;
        CompleteDownloadList = [];
        FailedDownloadList = [];
        DownloadingList = [];
        ClearWorkers();
        idle_.Clear();
        UncompleteDownloadList = assetbundles ?? [];
        Root = root ?? string.Empty;
        resources_manifest_ = resources_manifest;
        if (resources_manifest is null || root is null || url is null || assetbundles is null)
        {
            lock (lock_obj_)
            {
                FailDownload(eErrorCode.ParameterError, null);
            }

            return this;
        }

        long total = 0;
        foreach (var name in UncompleteDownloadList)
        {
            if (Common.IsSafeRelativeName(name) && resources_manifest.FindWithHash(name) is { } item)
            {
                total += item.Size;
            }
        }

        TotalSize = total;
        return this;
    }

    /// <summary>
    /// Fetches the files from these roots, failing over between them (call after <see cref="Create"/>, before
    /// <see cref="Start"/>); the updater gives the run's roots, whose first is <see cref="URL"/>.
    /// </summary>
    public void UseRoots(CdnRoots roots) => roots_ = roots;

    /// <summary>Starts the workers; always true. An empty list ends the download at once, successfully.</summary>
    public virtual bool Start()
    {
        Abort();
        return StartWorkers();
    }

    /// <summary>Asks every worker to cancel, then lets them go; the download does not end by itself afterwards.</summary>
    public virtual void Cancel()
    {
        ForgetIdleWorkers();
        foreach (var worker in TakeWorkers())
        {
            worker.Cancel();
        }
    }

    /// <summary>Aborts every worker, then lets them go; the download does not end by itself afterwards.</summary>
    public virtual void Abort()
    {
        ForgetIdleWorkers();
        foreach (var worker in TakeWorkers())
        {
            worker.Abort();
        }
    }

    /// <summary>The next name to fetch: the last pending one, else the first failed one not running, else "".</summary>
    public virtual string GetImcomplete()
    {
        if (UncompleteDownloadList.Count > 0)
        {
            var last = UncompleteDownloadList.Count - 1;
            var name = UncompleteDownloadList[last];
            UncompleteDownloadList.RemoveAt(last);
            return name;
        }

        foreach (var failed in FailedDownloadList)
        {
            if (!DownloadingList.Contains(failed.Key))
            {
                return failed.Key;
            }
        }

        return string.Empty;
    }

    private protected virtual IDownloadTransport NewWorker()
    {
        var worker = new HttpAsyDownload(CurrentRoot);
        downloads_.Add(worker);
        return worker;
    }

    private protected virtual bool HasWorker(IDownloadTransport worker) => worker is HttpAsyDownload w && downloads_.Contains(w);

    /// <summary>Empties the worker list and gives what it held. Under the lock, so no callback sees a half-emptied list.</summary>
    private protected virtual IDownloadTransport[] TakeWorkers()
    {
        lock (lock_obj_)
        {
            var workers = downloads_.ToArray();
            downloads_.Clear();
            return workers;
        }
    }

    private protected virtual void ClearWorkers() => downloads_ = [];

    /// <summary>Starts a transfer of a valid name on a worker (under the lock).</summary>
    private protected virtual void BeginTransfer(IDownloadTransport worker, string name) =>
        ((HttpAsyDownload)worker).Start(Root, name, (w, n) => OnProgress(w, n), OnFailed);

    /// <summary>Runs action after the pause, under the lock, on a thread the variant's callbacks may run on.</summary>
    private protected virtual void AfterPause(TimeSpan pause, Action action) =>
        _ = Task.Delay(pause).ContinueWith(_ => RunLocked(action), TaskScheduler.Default);

    /// <summary>The root a new worker starts on.</summary>
    private protected string CurrentRoot => roots_.Current;

    private protected void RunLocked(Action action)
    {
        lock (lock_obj_)
        {
            action();
        }
    }

    /// <summary>Extra line when a file has been fetched (the thread-based variant logs one).</summary>
    private protected virtual void OnFileCompleted(string name)
    {
    }

    /// <summary>Steps 2 to 4 of starting: shared by all variants.</summary>
    private protected bool StartWorkers()
    {
        lock (lock_obj_)
        {
            if (UncompleteDownloadList is null || UncompleteDownloadList.Count == 0)
            {
                IsDone = true;
                return true;
            }

            IsDone = false;
            CompleteDownloadList.Clear();
            FailedDownloadList.Clear();
            var parallel = cloudConfig?.ParallelCount ?? new CloudConfig().ParallelCount;
            if (parallel < 1)
            {
                Log.Warning(LOG_PARALLEL_BELOW_ONE + parallel);
                parallel = 1;
            }

            // A worker beyond the number of names would never be given one.
            var workers = Math.Min(parallel, UncompleteDownloadList.Count);
            for (var i = 0; i < workers && !IsDone; i++)
            {
                var worker = NewWorker();
                StartNext(worker);
            }
        }

        return true;
    }

    private protected void OnProgress(IDownloadTransport worker, long n)
    {
        // Bytes are a counter: the many reports of a transfer take no lock, only its end (a list change and the next start) does.
        Interlocked.Add(ref completedSize_, n);
        if (!worker.IsDone)
        {
            return;
        }

        lock (lock_obj_)
        {
            var name = worker.LocalName;
            if (TryPatchLanded(name))
            {
                WorkerFree(worker);
                return;
            }

            OnFileCompleted(name);
            CompleteDownloadList.Add(name);
            DownloadingList.Remove(name);
            FailedDownloadList.Remove(name);
            WorkerFree(worker);
        }
    }

    private protected void OnFailed(IDownloadTransport worker)
    {
        lock (lock_obj_)
        {
            if (worker is DownloadTransportState state)
            {
                roots_.Failed(state.URL, CdnRoots.IsRootFault(state));
                if (RetryDelay.ParseRetryAfter(state.ReplyRetryAfter) is { } after)
                {
                    retryAfter_[worker.LocalName] = after;
                }
            }

            if (!IsDone && TryPatchFailed(worker))
            {
                return;
            }

            var name = worker.LocalName;
            int left;
            if (FailedDownloadList.TryGetValue(name, out var count))
            {
                left = count - 1;
                FailedDownloadList[name] = left;
            }
            else
            {
                left = RETRY_TIMES;
                FailedDownloadList.Add(name, left);
            }

            DownloadingList.Remove(name);
            if (IsDone)
            {
                return;
            }

            if (worker.ErrorCode == HttpAsyDownload.eErrorCode.DiskFull)
            {
                FailDownload(eErrorCode.DiskFull, name);
            }
            else if (left <= 0)
            {
                FailDownload(eErrorCode.DownloadFailed, name);
            }
            else
            {
                WorkerFree(worker);
            }
        }
    }

    private void WorkerFree(IDownloadTransport worker)
    {
        if (IsDone || !HasWorker(worker))
        {
            return;
        }

        StartNext(worker);
    }

    /// <summary>
    /// Starts the transfer of file (the bundle, or its patch) for the bundle name after the pause: a retry waits,
    /// holding its worker, so a short outage passes before the file's attempts are used up.
    /// </summary>
    private void BeginAfter(IDownloadTransport worker, string name, string file, TimeSpan pause)
    {
        if (pause <= TimeSpan.Zero)
        {
            BeginOnCurrentRoot(worker, file);
            return;
        }

        AfterPause(pause, () =>
        {
            if (IsDone || !HasWorker(worker))
            {
                DownloadingList.Remove(name);
                return;
            }

            BeginOnCurrentRoot(worker, file);
        });
    }

    /// <summary>Every transfer starts on the root in use at that moment, so a failover reaches idle workers too.</summary>
    private void BeginOnCurrentRoot(IDownloadTransport worker, string file)
    {
        if (worker is DownloadTransportState state)
        {
            state.URL = roots_.Current;
        }

        BeginTransfer(worker, file);
    }

    /// <summary>Gives the worker the next valid name, skipping invalid ones; ends the download when nothing is left anywhere.</summary>
    private void StartNext(IDownloadTransport worker)
    {
        while (true)
        {
            // An empty name taken from the pending list is an invalid name, not the end of the list.
            var fromPending = UncompleteDownloadList.Count > 0;
            var name = GetImcomplete();
            if (name.Length == 0 && !fromPending)
            {
                if (UncompleteDownloadList.Count == 0 && DownloadingList.Count == 0 && FailedDownloadList.Count == 0)
                {
                    IsDone = true;
                }
                else if (!idle_.Contains(worker))
                {
                    idle_.Add(worker);
                }

                return;
            }

            // A name from the server that would leave Root is treated like one the manifest lacks.
            if (Common.IsSafeRelativeName(name) && resources_manifest_!.FindWithHash(name) is { } item)
            {
                if (Release is not null && Release.Find(name) is null)
                {
                    Log.Error(ReleaseVerifier.LOG_REFUSED + name + ": " + ReleaseVerifier.NOT_IN_RECORD);
                    FailDownload(eErrorCode.DownloadFailed, name);
                    return;
                }

                DownloadingList.Add(name);
                var pause = TimeSpan.Zero;
                if (!fromPending && FailedDownloadList.TryGetValue(name, out var left))
                {
                    pause = RetryPause(left, retryAfter_.Remove(name, out var after) ? after : null);
                }

                if (!TryBeginPatch(worker, name, pause))
                {
                    worker.Expected = FileExpectation.For(item, Release);
                    BeginAfter(worker, name, name, pause);
                }

                return;
            }

            Log.Error(LOG_INVALID_NAME + name);
            FailedDownloadList.Remove(name);
        }
    }

    /// <summary>A name was queued again (under the lock): an idle worker of this run takes it; with none idle, the next worker to finish does.</summary>
    private protected void WakeIdleWorker()
    {
        while (idle_.Count > 0 && !IsDone)
        {
            var worker = idle_[^1];
            idle_.RemoveAt(idle_.Count - 1);
            if (HasWorker(worker))
            {
                StartNext(worker);
                return;
            }
        }
    }

    private void ForgetIdleWorkers()
    {
        lock (lock_obj_)
        {
            idle_.Clear();
        }
    }

    private void FailDownload(eErrorCode code, string? message)
    {
        Log.Error(message is null ? code.ToString() : code + " - " + message);
        ErrorCode = code;
        IsDone = true;
        Abort();
    }
}

/// <summary>The bundle downloads' first retry pause in a run's <see cref="ShellContext"/>.</summary>
internal sealed class DownloadRetrySetting
{
    public double FirstPauseSeconds { get; set; } = AssetBundleDownloader.FIRST_RETRY_PAUSE_SECONDS;
}
