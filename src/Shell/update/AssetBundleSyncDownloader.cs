using Engine;

namespace AB;

/// <summary>
/// The bundle downloader on <see cref="HttpSyncDownload"/>: one background thread per worker runs its blocking
/// transfers one after another; callbacks run on that thread. Each worker thread takes its next name itself,
/// after it has left the lock, so no blocking transfer ever runs under the lock.
/// </summary>
public class AssetBundleSyncDownloader : AssetBundleDownloader
{
    public const string LOG_FILE_COMPLETED = "下载完成";
    public const string THREAD_NAME = "AssetBundleSyncDownloader";

    private readonly List<Worker> workers_ = [];

    /// <inheritdoc/>
    public override bool Start()
    {
        Abort();
        return StartWorkers();
    }

    private protected override IDownloadTransport NewWorker()
    {
        var worker = new Worker(new HttpSyncDownload(CurrentRoot));
        workers_.Add(worker);
        return worker.Transport;
    }

    private protected override bool HasWorker(IDownloadTransport worker) => Find(worker) is not null;

    private protected override IDownloadTransport[] TakeWorkers()
    {
        lock (lock_obj_)
        {
            var taken = workers_.Select(w => (IDownloadTransport)w.Transport).ToArray();
            workers_.Clear();
            return taken;
        }
    }

    private protected override void ClearWorkers() => workers_.Clear();

    private protected override void BeginTransfer(IDownloadTransport worker, string name)
    {
        var entry = Find(worker)!;
        // A worker whose thread has ended (it waited for a paused retry) gets a new one.
        if (entry.Thread is null)
        {
            entry.Thread = new Thread(() => RunWorker(entry, name)) { IsBackground = true, Name = THREAD_NAME };
            entry.Thread.Start();
        }
        else
        {
            entry.Next = name;
        }
    }

    private protected override void OnFileCompleted(string name) => Log.Error(LOG_FILE_COMPLETED + name);

    private Worker? Find(IDownloadTransport transport)
    {
        foreach (var worker in workers_)
        {
            if (ReferenceEquals(worker.Transport, transport))
            {
                return worker;
            }
        }

        return null;
    }

    private void RunWorker(Worker worker, string first)
    {
        var name = first;
        while (true)
        {
            worker.Transport.Start(Root, name, (w, n) => OnProgress(w, n), OnFailed);
            lock (lock_obj_)
            {
                var next = worker.Next;
                worker.Next = null;
                if (next is null)
                {
                    worker.Thread = null;
                    return;
                }

                name = next;
            }
        }
    }

    private sealed class Worker(HttpSyncDownload transport)
    {
        public HttpSyncDownload Transport { get; } = transport;

        public Thread? Thread { get; set; }

        public string? Next { get; set; }
    }
}
