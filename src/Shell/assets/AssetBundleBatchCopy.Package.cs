using System.Collections;
using Engine;
using Engine.Scripting;

namespace AB;

public partial class AssetBundleBatchCopy
{
    public const string LOG_INVALID_NAME = "AssetBundleBatchCopy - AssetBundleName is invalid, skipped: ";

    /// <summary>Number of package-file copies in flight.</summary>
    public int InFlight => copy_list.Count;

    /// <summary>The largest number of copies that were in flight at once in this copier's batches.</summary>
    public int PeakInFlight { get; private set; }

    /// <summary>
    /// Copies files (names relative to the packaged bundle folder) to the same names under the bundle root, up to
    /// <see cref="MAX_PARALLEL_COUNT"/> at a time: at least one new file per frame, and more while the frame's work
    /// budget lasts (each copy is written on a worker thread, so it can end within the frame). callback receives
    /// the copier after every finished file. The first failed file stops the batch: no further copies
    /// start and those in flight are stopped. An empty list ends at once.
    /// </summary>
    public IEnumerator StartInitialBatchCopy(List<string> files, bool _override, Action<AssetBundleBatchCopy>? callback)
    {
        if (files.Count == 0)
        {
            yield break;
        }

        BeginBatch(files.Count);
        var next = 0;
        var running = new List<(string Name, StreamingAssetsCopy Copy)>();
        while (next < total || running.Count > 0)
        {
            var budget = FrameWorkBudget.Begin(1);
            var started = 0;
            while (true)
            {
                Reap(running, callback);
                if (isDone)
                {
                    break;
                }

                if (copy_list.Count < MAX_PARALLEL_COUNT && next < total && (started == 0 || !budget.TimeSpent))
                {
                    StartCopyInitialFile(files[next++], _override, running, callback);
                    started++;
                    continue;
                }

                if (budget.TimeSpent || (next >= total && running.Count == 0))
                {
                    break;
                }

                Thread.Yield();
            }

            if (isDone)
            {
                foreach (var (_, copy) in running)
                {
                    copy.Abort();
                }

                running.Clear();
                copy_list.Clear();
                break;
            }

            if (next < total || running.Count > 0)
            {
                yield return null;
            }
        }

        isDone = true;
    }

    // Ends the copies that have finished, in the order they were started. A failed one marks the batch done with its code.
    private void Reap(List<(string Name, StreamingAssetsCopy Copy)> running, Action<AssetBundleBatchCopy>? callback)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var (name, copy) = running[i];
            if (!copy.Poll())
            {
                continue;
            }

            running.RemoveAt(i--);
            copy_list.Remove(name);
            progress++;
            GameCallback.Invoke(callback, this, "AssetBundleBatchCopy.StartInitialBatchCopy");
            if (copy.resultCode != eIOOperateCode.Succeed && !isDone)
            {
                isDone = true;
                resultCode = copy.resultCode;
            }
        }
    }

    // Starts one file's copy; a name that would leave the bundle root ends at once.
    private void StartCopyInitialFile(string fileFullName, bool _override, List<(string Name, StreamingAssetsCopy Copy)> running, Action<AssetBundleBatchCopy>? callback)
    {
        if (!copy_list.Add(fileFullName))
        {
            return;
        }

        PeakInFlight = Math.Max(PeakInFlight, copy_list.Count);
        var relative = FileHelper.AbsoluteToRelativePath(Common.INITIAL_PATH, fileFullName);
        if (!Common.IsSafeRelativeName(relative))
        {
            // A server-made name must not become a path outside the bundle root; the batch goes on without it.
            Log.Error(LOG_INVALID_NAME + fileFullName);
            copy_list.Remove(fileFullName);
            progress++;
            GameCallback.Invoke(callback, this, "AssetBundleBatchCopy.StartInitialBatchCopy");
            return;
        }

        var copy = new StreamingAssetsCopy();
        copy.Start(relative, Common.PATH + "/" + relative, _override);
        running.Add((fileFullName, copy));
    }
}
