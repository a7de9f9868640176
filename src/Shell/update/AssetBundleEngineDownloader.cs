namespace AB;

/// <summary>
/// The bundle downloader on <see cref="EngineWebRequestDownload"/>: every transfer runs as a routine on the main
/// thread, and so do the callbacks. Create, start and poll it on the main thread; transfers advance with frames.
/// </summary>
public class AssetBundleEngineDownloader : AssetBundleDownloader
{
    private readonly List<EngineWebRequestDownload> workers_ = [];

    /// <inheritdoc/>
    public override bool Start() => StartWorkers();

    private protected override IDownloadTransport NewWorker()
    {
        var worker = new EngineWebRequestDownload(URL);
        workers_.Add(worker);
        return worker;
    }

    private protected override bool HasWorker(IDownloadTransport worker) => worker is EngineWebRequestDownload w && workers_.Contains(w);

    private protected override IDownloadTransport[] TakeWorkers()
    {
        lock (lock_obj_)
        {
            var taken = workers_.ToArray();
            workers_.Clear();
            return taken;
        }
    }

    private protected override void ClearWorkers() => workers_.Clear();

    // Transfers and callbacks of this variant belong to the main thread.
    private protected override void AfterPause(TimeSpan pause, Action action) =>
        _ = Task.Delay(pause).ContinueWith(_ => Engine.MainThread.Post(() => RunLocked(action)), TaskScheduler.Default);

    private protected override void BeginTransfer(IDownloadTransport worker, string name) =>
        ((EngineWebRequestDownload)worker).Start(Root, name, (w, n) => OnProgress(w, n), OnFailed);
}
