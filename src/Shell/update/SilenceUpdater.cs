using System.Collections;
using Engine;
using Engine.Scripting;

namespace AB;

/// <summary>
/// An updater that can first tell how much an update would fetch: <see cref="GetUpdateSummary"/> runs the folder
/// check, the main configuration and the check list, then calls back, leaving an idle bundle downloader in
/// <see cref="Updater.ab_download_"/> whose <c>TotalSize</c> is the update's size. A later
/// <see cref="Updater.StartDownLoad"/> runs the whole update; its confirmation passes at once. Its scene object
/// survives scene changes until <see cref="Updater.Destroy"/>. Main thread.
/// </summary>
public class SilenceUpdater : Updater
{
    /// <summary>A new scene object named "SilenceUpdater", kept across scene changes, carrying a new silent updater.</summary>
    public static new SilenceUpdater Create()
    {
        var owner = new SceneObject(nameof(SilenceUpdater));
        var updater = owner.AddComponent<SilenceUpdater>();
        SceneObject.DontDestroyOnLoad(owner);
        return updater;
    }

    /// <summary>
    /// Prepares the update and then runs callback (when given), whether or not a step failed: on success
    /// <see cref="Updater.Success"/> is true and <see cref="Updater.ab_download_"/> holds the prepared downloader;
    /// on failure <see cref="Updater.ErrorCode"/> tells why and no downloader of this summary is kept. A summary
    /// still running is abandoned (its manifest transfer aborted); only the latest one calls back. State and
    /// events are not changed.
    /// </summary>
    public void GetUpdateSummary(CloudConfig cloudConfig, Action? callback)
    {
        var run = BeginRun(cloudConfig);
        StopAllCoroutines();
        // The abandoned summary's transfer would otherwise keep writing the same temporary file.
        file_download_?.Abort();
        file_download_ = null;
        ab_download_ = null;
        ResetError();
        StartCoroutine(Summary(run, callback));
    }

    /// <summary>Confirms at once.</summary>
    public override IEnumerator WaitConfirm()
    {
        confirmed = true;
        yield break;
    }

    private IEnumerator Summary(int run, Action? callback)
    {
        yield return CheckForUpdates(run);
        if (!Stale(run))
        {
            GameCallback.Invoke(callback, "SilenceUpdater.GetUpdateSummary");
        }
    }
}
