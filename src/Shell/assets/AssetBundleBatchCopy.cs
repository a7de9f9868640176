using System.Collections;
using Engine;

namespace AB;

/// <summary>
/// A batch of file copies into the bundle root, on a scene object of its own made for one batch
/// (<see cref="Create"/>) and destroyed after it (<see cref="Destroy"/>, which also stops its copies).
/// The batch routines are run by the caller (yield them); the single copies of the package batch run as
/// routines of the copier. Main thread.
/// </summary>
public class AssetBundleBatchCopy : Behaviour
{
    /// <summary>At most this many package-file copies in flight.</summary>
    public const int MAX_PARALLEL_COUNT = 10;

    public const string OBJECT_NAME = "AssetBundleBatchCopy";
    public const string LOG_INVALID_NAME = "AssetBundleBatchCopy - AssetBundleName is invalid, skipped: ";

    private readonly HashSet<string> copy_list = new(StringComparer.Ordinal);

    /// <summary>The batch has ended; in the package batch also set early by a failed file.</summary>
    public bool isDone { get; private set; }

    /// <summary><see cref="eIOOperateCode.Succeed"/> until a file fails; then the failing code.</summary>
    public eIOOperateCode resultCode { get; private set; } = eIOOperateCode.Succeed;

    public int total { get; private set; }

    public int progress { get; private set; }

    /// <summary>Number of package-file copies in flight.</summary>
    public int InFlight => copy_list.Count;

    /// <summary>The largest number of copies that were in flight at once in this copier's batches.</summary>
    public int PeakInFlight { get; private set; }

    public static AssetBundleBatchCopy Create() => new SceneObject(OBJECT_NAME).AddComponent<AssetBundleBatchCopy>();

    public static void Destroy(AssetBundleBatchCopy? copy)
    {
        if (SceneObject.IsAlive(copy))
        {
            copy!.StopAllCoroutines();
            SceneObject.Destroy(copy.SceneObject);
        }
    }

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

        isDone = false;
        resultCode = eIOOperateCode.Succeed;
        progress = 0;
        total = files.Count;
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

    /// <summary>
    /// Copies every file of the updater cache to the same relative place under the bundle root, one per frame,
    /// the cache's "ResourcesManifest.cfg" last. A failed file is recorded as <see cref="eIOOperateCode.Fail"/>
    /// and the batch goes on. callback receives the copier once per frame. A missing or empty cache ends at once.
    /// </summary>
    public IEnumerator StartUpdateBatchCopy(Action<AssetBundleBatchCopy>? callback)
    {
        var files = Directory.Exists(Common.UPDATER_CACHE_PATH)
            ? Directory.GetFiles(Common.UPDATER_CACHE_PATH, "*", SearchOption.AllDirectories)
            : [];
        if (files.Length == 0)
        {
            yield break;
        }

        isDone = false;
        resultCode = eIOOperateCode.Succeed;
        progress = 0;
        total = files.Length;
        var next = 0;
        var manifestPath = string.Empty;
        while (next < total)
        {
            if (isDone)
            {
                StopAllCoroutines();
                break;
            }

            var file = files[next++];
            if (file.Contains(Common.RESOURCES_MANIFEST_FILE_NAME, StringComparison.Ordinal))
            {
                manifestPath = file;
            }
            else
            {
                CopyToRootPath(file);
            }

            progress = next;
            callback?.Invoke(this);
            yield return null;
        }

        CopyToRootPath(manifestPath);
        isDone = true;
    }

    /// <summary>
    /// Copies one file of the updater cache to the same relative place under the bundle root, overwriting. A
    /// failed copy (a missing source among them) marks the batch <see cref="eIOOperateCode.Fail"/> and lets it go on.
    /// </summary>
    public bool CopyToRootPath(string fullLocalName)
    {
        var relative = FileHelper.AbsoluteToRelativePath(Common.UPDATER_CACHE_PATH, fullLocalName);
        bool copied;
        if (relative.Length > 0 && !Common.IsSafeRelativeName(relative))
        {
            Log.Error(LOG_INVALID_NAME + relative);
            copied = false;
        }
        else
        {
            copied = FileHelper.CopyFile(fullLocalName, Common.PATH + "/" + relative, true);
        }

        if (!copied)
        {
            isDone = false;
            resultCode = eIOOperateCode.Fail;
        }

        return copied;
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
