using System.Collections;
using System.Diagnostics;

namespace AB;

/// <summary>
/// The bundle downloader on <see cref="EngineWebRequestDownload"/>: every transfer runs as a routine on the main
/// thread, and so do the callbacks. Create, start and poll it on the main thread; transfers advance with frames.
/// </summary>
public class AssetBundleEngineDownloader : AssetBundleDownloader
{
    private readonly List<EngineWebRequestDownload> workers_ = [];

    /// <summary>Waiting this long in a frame with no file landing ends the frame's early completions.</summary>
    private const double IDLE_MILLISECONDS = 1;

    /// <inheritdoc/>
    public override bool Start()
    {
        var started = StartWorkers();
        if (!IsDone)
        {
            TransportRoutines.Run(CompleteWithinFrames());
        }

        return started;
    }

    // Transfers report done at the start of a frame; files that land during the frame are taken at once while the
    // frame's work budget lasts, so a worker is not held to one file a frame.
    private IEnumerator CompleteWithinFrames()
    {
        while (!IsDone && workers_.Count > 0)
        {
            var budget = FrameWorkBudget.Begin(0);
            var idleSince = Stopwatch.GetTimestamp();
            while (!IsDone && !budget.TimeSpent && Stopwatch.GetElapsedTime(idleSince).TotalMilliseconds < IDLE_MILLISECONDS)
            {
                var landed = false;
                foreach (var worker in workers_.ToArray())
                {
                    landed |= worker.CompleteIfLanded();
                }

                if (landed)
                {
                    idleSince = Stopwatch.GetTimestamp();
                }
                else
                {
                    Thread.Yield();
                }
            }

            yield return null;
        }
    }

    private protected override IDownloadTransport NewWorker()
    {
        var worker = new EngineWebRequestDownload(CurrentRoot);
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
