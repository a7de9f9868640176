using System.Collections;
using Engine;

namespace AB;

public partial class AssetBundleBatchCopy
{
    public const string LOG_INVALID_NAME = "AssetBundleBatchCopy - AssetBundleName is invalid, skipped: ";

    /// <summary>Number of package-file copies in flight.</summary>
    public int InFlight => copy_list.Count;

    /// <summary>The largest number of copies that were in flight at once in this copier's batches.</summary>
    public int PeakInFlight { get; private set; }

    /// <summary>
    /// Copies files (names relative to the packaged bundle folder) to the same names under the bundle root,
    /// up to <see cref="MAX_PARALLEL_COUNT"/> at a time and at most one new file per frame, so n files take at
    /// least n frames. callback receives the copier after every finished file. The first failed file stops the
    /// batch: no further copies start and those in flight are stopped. An empty list ends at once.
    /// </summary>
    public IEnumerator StartInitialBatchCopy(List<string> files, bool _override, Action<AssetBundleBatchCopy>? callback)
    {
        if (files.Count == 0)
        {
            yield break;
        }

        BeginBatch(files.Count);
        var next = 0;
        while (next < total || copy_list.Count > 0)
        {
            if (isDone)
            {
                StopAllCoroutines();
                copy_list.Clear();
                break;
            }

            if (copy_list.Count < MAX_PARALLEL_COUNT && next < total)
            {
                StartCoroutine(StartCopyInitialFile(files[next], _override, callback));
                next++;
            }

            yield return null;
        }

        isDone = true;
    }

    private IEnumerator StartCopyInitialFile(string fileFullName, bool _override, Action<AssetBundleBatchCopy>? callback)
    {
        if (!copy_list.Add(fileFullName))
        {
            yield break;
        }

        PeakInFlight = Math.Max(PeakInFlight, copy_list.Count);
        var relative = FileHelper.AbsoluteToRelativePath(Common.INITIAL_PATH, fileFullName);
        if (!Common.IsSafeRelativeName(relative))
        {
            // A server-made name must not become a path outside the bundle root; the batch goes on without it.
            Log.Error(LOG_INVALID_NAME + fileFullName);
            copy_list.Remove(fileFullName);
            progress++;
            callback?.Invoke(this);
            yield break;
        }

        var copy = new StreamingAssetsCopy();
        yield return copy.Copy(relative, Common.PATH + "/" + relative, _override);
        copy_list.Remove(fileFullName);
        progress++;
        callback?.Invoke(this);
        if (copy.resultCode != eIOOperateCode.Succeed)
        {
            isDone = true;
            resultCode = copy.resultCode;
        }
    }
}
