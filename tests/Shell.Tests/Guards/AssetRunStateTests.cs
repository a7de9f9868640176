/*
 * Checks that static state of the asset and update code belongs to one run. Each test changes or
 * creates something, calls NextRun, which disposes the host and makes a new one, and then looks at
 * the same statics again. The Seams table drives the first test: an entry pairs an action that
 * moves a value off its default with a check for that default, so a new seam needs only a new
 * entry.
 */
using System.Collections;
using AB;
using Engine;

namespace Shell.Tests.Guards;

/// <summary>
/// The asset and update code keep their seams, counters and runners in the run's context: a run's end takes
/// them all, and what a run made it alone sees.
/// </summary>
public sealed class AssetRunStateTests : IDisposable
{
    private HeadlessHost host = new();

    /// <summary>Each seam or setting: a value a test may leave behind, and whether the seam is back at its default.</summary>
    private static readonly (string Name, Action Change, Func<bool> IsDefault)[] Seams =
    [
        ("FrameWorkBudget.Milliseconds", () => FrameWorkBudget.Milliseconds = 0, () => FrameWorkBudget.Milliseconds == FrameWorkBudget.BUDGET_MILLISECONDS),
        ("AssetBundleDownloader.FirstRetryPauseSeconds", () => AssetBundleDownloader.FirstRetryPauseSeconds = 0,
            () => AssetBundleDownloader.FirstRetryPauseSeconds == AssetBundleDownloader.FIRST_RETRY_PAUSE_SECONDS),
        ("DurableDisk.Enabled", () => DurableDisk.Enabled = false, () => DurableDisk.Enabled),
        ("DurableDisk.Observer", () => DurableDisk.Observer = _ => { }, () => DurableDisk.Observer is null),
        ("DiskSpace.FreeBytes", () => DiskSpace.FreeBytes = _ => 1, () => DiskSpace.FreeBytes(Path.GetTempPath()) != 1),
        ("DownloadContent.WriteFault", () => DownloadContent.WriteFault = _ => { }, () => DownloadContent.WriteFault is null),
        ("FileHelper.MoveFault", () => FileHelper.MoveFault = _ => { }, () => FileHelper.MoveFault is null),
        ("AssetBundleManager.CacheStep", () => AssetBundleManager.CacheStep = _ => Empty(), () => AssetBundleManager.CacheStep is null),
        ("AssetBundleManager.CleanupStep", () => AssetBundleManager.CleanupStep = _ => Empty(), () => AssetBundleManager.CleanupStep is null),
        ("ReleaseVerifier.Now", () => ReleaseVerifier.Now = () => DateTimeOffset.UnixEpoch, () => ReleaseVerifier.Now() > DateTimeOffset.UnixEpoch.AddYears(50)),
        ("UpdaterLoadingView.Sink", () => UpdaterLoadingView.Sink = new SilentView(), () => UpdaterLoadingView.Sink is null),
        ("ResourcesManager.ClearCo", () => ResourcesManager.Unload(null), () => ResourcesManager.ClearCo is null),
    ];

    public void Dispose() => host.Dispose();

    /// <summary>Ends this run as a test does: its host goes, and a new host begins the next run.</summary>
    private void NextRun()
    {
        // The old host must go before the new one is made, since disposing it is what ends the
        // run.
        host.Dispose();
        host = new HeadlessHost();
    }

    /// <summary>
    /// Goes over the table in phases: default at the start, changed within the run, default again
    /// after it. For FirstRetryPauseSeconds the change writes 0, IsDefault turns false, and in the
    /// next run the value must equal FIRST_RETRY_PAUSE_SECONDS.
    /// </summary>
    [Fact]
    public void ARunsEndPutsEverySeamBackAndAChangeStaysWithinItsRun()
    {
        var notDefaultAtStart = Seams.Where(s => !s.IsDefault()).Select(s => s.Name).ToList();
        Assert.True(notDefaultAtStart.Count == 0, "not at the default in a new run: " + string.Join(", ", notDefaultAtStart));

        foreach (var seam in Seams)
        {
            seam.Change();
        }

        // Without this phase, an action that changed nothing would also pass the final check.
        var notChanged = Seams.Where(s => s.IsDefault()).Select(s => s.Name).ToList();
        Assert.True(notChanged.Count == 0, "the change did not hold within the run: " + string.Join(", ", notChanged));

        NextRun();
        var survived = Seams.Where(s => !s.IsDefault()).Select(s => s.Name).ToList();
        Assert.True(survived.Count == 0, "survived the run's end: " + string.Join(", ", survived));
    }

    /// <summary>
    /// The open count goes 1, then 0 in the new run, then 1 for that run's own transfer. Ending the
    /// late one must leave that 1; a count shared between runs would drop to 0 there.
    /// </summary>
    [Fact]
    public void ATransferIsCountedInTheRunThatOpenedItHoweverLateItEnds()
    {
        var late = new DownloadTransfer(null);
        Assert.Equal(1, DownloadTransfer.Open);

        NextRun();
        Assert.Equal(0, DownloadTransfer.Open);
        var current = new DownloadTransfer(null);
        late.End();

        Assert.Equal(1, DownloadTransfer.Open);
        current.End();
        Assert.Equal(0, DownloadTransfer.Open);
    }

    /// <summary>
    /// Within a run the same path gives the same object, which proves that sharing is on; only then
    /// does a different object after NextRun mean anything.
    /// </summary>
    [Fact]
    public void ASharedManifestReadIsNeverHandedToTheNextRun()
    {
        using var temp = new TempFolder();
        var path = temp.Write(Common.RESOURCES_MANIFEST_FILE_NAME, "2.0.0|android\nassets/a_png|0123|10|0\n");
        var first = ResourcesManifestBuilder.DeSerializeShared(path);
        Assert.Same(first, ResourcesManifestBuilder.DeSerializeShared(path));

        NextRun();

        // The ended run's steps may have changed the object they held; the next run reads its own.
        Assert.NotSame(first, ResourcesManifestBuilder.DeSerializeShared(path));
        // Keeps the first object reachable up to here, so a new object cannot be put down to the
        // old one having been collected.
        GC.KeepAlive(first);
    }

    [Fact]
    public void RoutinesGoToTheRunsOwnRunnerUntilTheBootsRunnerExistsAndStopOnEither()
    {
        var early = new Counter();
        var earlyRoutine = TransportRoutines.Run(early.Count());
        host.RunFrames(3);
        Assert.True(early.Frames > 0, "the routine did not run without the boot's runner");

        CoroutineMgr.Initialize(new SceneObject("boot"));
        var late = new Counter();
        var lateRoutine = TransportRoutines.Run(late.Count());
        Assert.Same(CoroutineMgr.Instance, ShellRoutines.Runner());

        // The early routine began on the run's own runner, yet it is stopped after the boot's
        // runner took over, so Stop must reach a routine on either.
        TransportRoutines.Stop(earlyRoutine);
        TransportRoutines.Stop(lateRoutine);
        // Snapshot after stopping: equal counts three frames later show that neither routine moved
        // on.
        var (earlyAtStop, lateAtStop) = (early.Frames, late.Frames);
        host.RunFrames(3);

        Assert.Equal(earlyAtStop, early.Frames);
        Assert.Equal(lateAtStop, late.Frames);

        // A new run's routines go to a runner of its own again, not to the ended run's.
        NextRun();
        var again = new Counter();
        TransportRoutines.Run(again.Count());
        host.RunFrames(3);
        Assert.True(again.Frames > 0, "the routine did not run in the next run");
        Assert.Null(CoroutineMgr.Instance);
        Assert.IsType<ShellRoutines.FallbackRoutineRunner>(ShellRoutines.Runner());
    }

    /// <summary>
    /// Ends at the first MoveNext without yielding, which is enough for the step seams, whose table
    /// entries need only a non-null delegate.
    /// </summary>
    private static IEnumerator Empty()
    {
        yield break;
    }

    /// <summary>A routine that counts the frames it ran in.</summary>
    private sealed class Counter
    {
        public int Frames { get; private set; }

        public IEnumerator Count()
        {
            // Never ends by itself, so the count stands still only when the routine is stopped or
            // its runner no longer runs.
            while (true)
            {
                Frames++;
                yield return null;
            }
        }
    }

    private sealed class SilentView : IUpdaterLoadingView
    {
        public void SetStatus(string content)
        {
        }

        public void ClearProgress()
        {
        }

        public void UpdateProgressDesc(string desc)
        {
        }

        public void UpdateProgressPercent(float percent)
        {
        }

        public void ShowAlertWindow1(string title, string content, Action? confirm)
        {
        }
    }
}
