/*
 * Drives AssetBundleBatchCopy through real frames of a headless host and checks what ends up in
 * the bundle root. Packaged writes source files and RunInitial runs the package batch over them,
 * while the merge tests fill the updater cache by hand and start StartUpdateBatchCopy on a Runner.
 * BundleWorld sets the process-wide folders, so it must exist before a path from Common is used.
 * Pace and failures are steered through two static switches, FrameWorkBudget.Milliseconds and
 * FileHelper.MoveFault; a test that sets the latter must clear it again, or the next merge in the
 * process meets the same fault.
 */
using AB;
using Engine;
using static Shell.Tests.Assets.BundleWorld;

namespace Shell.Tests.Assets;

public sealed class BatchCopyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with empty
    /// folders and its own log.
    /// </summary>
    private readonly BundleWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Writes the files under the package folder and returns their names relative to it, in index
    /// order. Each text differs (x0, x1, x2), so a file copied under another's name fails the
    /// content comparison.
    /// </summary>
    private static List<string> Packaged(int count)
    {
        var names = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var name = $"assets/res/b{i}_png_h";
            Directory.CreateDirectory(Path.Combine(Common.INITIAL_PATH, "assets/res"));
            File.WriteAllText(Path.Combine(Common.INITIAL_PATH, name), "x" + i);
            names.Add(name);
        }

        return names;
    }

    /// <summary>
    /// Steps the host until the batch ends, 20,000 frames pass or 20 seconds are over. Running out
    /// of either limit does not throw here, so callers must assert the result themselves. InFlight
    /// holds one sample per progress callback, and Frames is the difference of the frame counter
    /// around the run.
    /// </summary>
    private (AssetBundleBatchCopy Copy, int Frames, List<int> InFlight) RunInitial(List<string> files, int frameMilliseconds = 0)
    {
        var copy = AssetBundleBatchCopy.Create();
        var inFlight = new List<int>();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        var start = Time.FrameCount;
        var routine = runner.StartCoroutine(copy.StartInitialBatchCopy(files, true, c => inFlight.Add(c.InFlight)));
        world.Host.RunUntil(
            () =>
            {
                // A frame that lasts as long as a real one leaves the copies' worker threads time to run.
                Thread.Sleep(frameMilliseconds);
                return routine.IsDone;
            },
            20000,
            TimeSpan.FromSeconds(20));
        return (copy, Time.FrameCount - start, inFlight);
    }

    [Fact]
    public void PackageBatchStartsAtMostOneFilePerFrameWithTenInFlight()
    {
        // With no time budget the batch may start only one file in a frame, so 40 files need at
        // least 40 frames.
        FrameWorkBudget.Milliseconds = 0;
        var files = Packaged(40);

        var (copy, frames, _) = RunInitial(files);

        Assert.True(copy.isDone);
        Assert.Equal(eIOOperateCode.Succeed, copy.resultCode);
        Assert.Equal((40, 40), (copy.progress, copy.total));
        // The lower bound of 1 proves the peak was recorded at all; the upper bound is the limit
        // on parallel copies.
        Assert.InRange(copy.PeakInFlight, 1, AssetBundleBatchCopy.MAX_PARALLEL_COUNT);
        Assert.True(frames >= 40, $"{frames} frames for 40 files");
        Assert.All(files, f => Assert.Equal(File.ReadAllText(Path.Combine(Common.INITIAL_PATH, f)), File.ReadAllText(world.Installed(f))));
    }

    [Fact]
    public void A_package_batch_with_budget_left_copies_many_files_a_frame_and_never_more_than_ten_at_once()
    {
        // A minute of budget cannot run out during the test, so only the limit on parallel copies
        // holds the batch back.
        FrameWorkBudget.Milliseconds = 60_000;
        var files = Packaged(200);

        var (copy, frames, callbacks) = RunInitial(files);

        Assert.Equal(eIOOperateCode.Succeed, copy.resultCode);
        Assert.Equal((200, 200), (copy.progress, copy.total));
        Assert.InRange(copy.PeakInFlight, 1, AssetBundleBatchCopy.MAX_PARALLEL_COUNT);
        // Ten files a frame would take 20 frames for 200 files. Ending within 2 means that places
        // freed by finished copies are filled again inside the same frame.
        Assert.True(frames <= 2, $"{frames} frames for 200 files");
        Assert.Equal(200, callbacks.Count);
        Assert.All(files, f => Assert.Equal(File.ReadAllText(Path.Combine(Common.INITIAL_PATH, f)), File.ReadAllText(world.Installed(f))));
    }

    [Fact]
    public void FailedFileStopsTheBatch()
    {
        // One file per frame of real length, so the failure is known while most files are still to start.
        FrameWorkBudget.Milliseconds = 0;
        var files = Packaged(30);
        // Removed after its name was listed, so the batch is asked for a source that does not
        // exist.
        File.Delete(Path.Combine(Common.INITIAL_PATH, files[3]));

        // At 5 ms a frame, starting 30 files takes about 150 ms, which gives the worker time to
        // report the failure of the fourth.
        var (copy, _, _) = RunInitial(files, frameMilliseconds: 5);

        Assert.Equal(eIOOperateCode.Fail, copy.resultCode);
        Assert.True(copy.isDone);
        Assert.True(copy.progress < 30, $"progress {copy.progress}");
        // The copies in flight were stopped: their partial files go, and whatever is in the bundle root is whole.
        Assert.True(world.Host.RunUntil(
            () => Directory.GetFiles(Common.PATH, "*" + FileHelper.WRITING_SUFFIX, SearchOption.AllDirectories).Length == 0,
            100_000,
            TimeSpan.FromSeconds(20)));
        Assert.All(
            files.Where(f => File.Exists(world.Installed(f))),
            f => Assert.Equal(File.ReadAllText(Path.Combine(Common.INITIAL_PATH, f)), File.ReadAllText(world.Installed(f))));
    }

    /// <summary>
    /// The names cover a step to the parent folder, a rooted path (Path.Combine would drop the
    /// bundle root in front of it), an empty segment, and parent steps written with backslashes.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/escape")]
    [InlineData("a//b")]
    [InlineData("a\\..\\..\\b")]
    public void NameLeavingTheBundleRootIsSkippedWithALogLine(string name)
    {
        var files = Packaged(2);
        // Placed between two good names, so the test also shows that the batch goes on after it:
        // files[2] is now the second packaged file.
        files.Insert(1, name);

        var (copy, _, _) = RunInitial(files);

        Assert.Equal(eIOOperateCode.Succeed, copy.resultCode);
        // A skipped name still counts as progress, so the batch reaches 3 with only two files
        // copied.
        Assert.Equal(3, copy.progress);
        Assert.Contains(AssetBundleBatchCopy.LOG_INVALID_NAME + name, world.Log_.Messages);
        Assert.False(File.Exists(Path.Combine(world.Root, "data", "escape")));
        Assert.False(File.Exists(Path.Combine(world.Root, "escape")));
        Assert.True(File.Exists(world.Installed(files[2])));
    }

    /// <summary>
    /// The source name is not in the package, so a copy that tried to read it could not succeed.
    /// Success with the old text intact shows that the existing target settled the matter first.
    /// </summary>
    [Fact]
    public void StreamingCopyKeepsAnExistingTargetWithoutOverride()
    {
        var dest = world.Installed("kept");
        Directory.CreateDirectory(Common.PATH);
        File.WriteAllText(dest, "old");
        var copy = new StreamingAssetsCopy();

        Frames.Run(copy.Copy("missing-in-package", dest, false));

        Assert.Equal((true, eIOOperateCode.Succeed), (copy.isDone, copy.resultCode));
        Assert.Equal("old", File.ReadAllText(dest));
    }

    [Fact]
    public void UpdateBatchCopiesOneFilePerFrameAndTheManifestLast()
    {
        var names = new[] { "assets/x_h", "assets/y_h", "android" };
        foreach (var name in names)
        {
            var path = Common.ConvertUpdaterCacheFileFullName(name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, name);
        }

        // The manifest has a header and no rows, yet the total below is 4: three files and the
        // manifest. The batch therefore works from what lies in the cache, not from the rows.
        File.WriteAllText(Common.ConvertUpdaterCacheFileFullName(Common.RESOURCES_MANIFEST_FILE_NAME), "2.0|android\n");
        var copy = AssetBundleBatchCopy.Create();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        var manifestSeenEarly = false;
        var frames = new List<int>();
        var routine = runner.StartCoroutine(copy.StartUpdateBatchCopy(c =>
        {
            frames.Add(Time.FrameCount);
            // The |= keeps a sighting from any callback. A manifest installed ahead of its files
            // would name bundles that are missing if the merge broke off there.
            manifestSeenEarly |= File.Exists(world.Installed(Common.RESOURCES_MANIFEST_FILE_NAME));
        }));
        world.Host.RunUntil(() => routine.IsDone, 1000);

        Assert.False(manifestSeenEarly);
        // No two callbacks share a frame number, which is how one file per frame is checked.
        Assert.Equal(frames.Count, frames.Distinct().Count());
        Assert.Equal(4, copy.total);
        Assert.Equal(eIOOperateCode.Succeed, copy.resultCode);
        Assert.All(names, n => Assert.Equal(n, File.ReadAllText(world.Installed(n))));
        Assert.True(File.Exists(world.Installed(Common.RESOURCES_MANIFEST_FILE_NAME)));
        // Moved, not copied: the merge needs no second copy of the update, and a second merge finds nothing.
        Assert.Empty(AssetBundleBatchCopy.ListUpdaterCache());
    }

    [Fact]
    public void Frames_go_on_while_a_slow_move_holds_the_merge_and_the_manifest_waits_for_it()
    {
        var names = new[] { "assets/x_h", "assets/y_h", "android" };
        foreach (var name in names)
        {
            var path = Common.ConvertUpdaterCacheFileFullName(name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, name);
        }

        File.WriteAllText(Common.ConvertUpdaterCacheFileFullName(Common.RESOURCES_MANIFEST_FILE_NAME), "2.0|android\n");
        using var gate = new ManualResetEventSlim();
        // The hook holds back only the move of y_h; the other sources pass straight through. The
        // wait has a time limit, so a test that never opens the gate cannot block the move for
        // good.
        FileHelper.MoveFault = source =>
        {
            if (source.EndsWith("y_h", StringComparison.Ordinal))
            {
                gate.Wait(TimeSpan.FromSeconds(60));
            }
        };
        try
        {
            var copy = AssetBundleBatchCopy.Create();
            var runner = new SceneObject("runner").AddComponent<Runner>();
            var reported = new List<(int Progress, bool ManifestLive)>();
            var routine = runner.StartCoroutine(copy.StartUpdateBatchCopy(c =>
                reported.Add((c.progress, File.Exists(world.Installed(Common.RESOURCES_MANIFEST_FILE_NAME))))));

            // The stuck move costs the frames nothing: they keep coming and reporting, the commit not begun.
            Assert.True(world.Host.RunUntil(() => reported.Count >= 3, 10_000));
            Assert.False(routine.IsDone);
            Assert.All(reported, r => Assert.True(r.Progress < copy.total && !r.ManifestLive, r.ToString()));

            gate.Set();
            Assert.True(world.Host.RunUntil(() => routine.IsDone, 10_000));
            Assert.Equal(eIOOperateCode.Succeed, copy.resultCode);
            Assert.Equal(copy.total, copy.progress);
            Assert.All(names, n => Assert.Equal(n, File.ReadAllText(world.Installed(n))));
            Assert.True(File.Exists(world.Installed(Common.RESOURCES_MANIFEST_FILE_NAME)));
        }
        finally
        {
            // Setting an open gate again does nothing. After a failed assertion this is what
            // releases the stuck move, before the gate is disposed on leaving the method.
            gate.Set();
            FileHelper.MoveFault = null;
        }
    }

    [Fact]
    public void A_full_disk_during_the_merge_is_reported_as_DiskFull()
    {
        var path = Common.ConvertUpdaterCacheFileFullName("assets/x_h");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
        File.WriteAllText(Common.ConvertUpdaterCacheFileFullName(Common.RESOURCES_MANIFEST_FILE_NAME), "2.0|android\n");
        // Every move fails with the disk-full error, and the batch must report it as DiskFull,
        // apart from the general Fail. The manifest must not be installed either, since its files
        // did not arrive.
        FileHelper.MoveFault = source => throw Update.TransportTests.DiskFullError();
        try
        {
            var copy = AssetBundleBatchCopy.Create();
            var runner = new SceneObject("runner").AddComponent<Runner>();
            var routine = runner.StartCoroutine(copy.StartUpdateBatchCopy(null));
            world.Host.RunUntil(() => routine.IsDone, 1000);

            Assert.Equal(eIOOperateCode.DiskFull, copy.resultCode);
            Assert.False(File.Exists(world.Installed(Common.RESOURCES_MANIFEST_FILE_NAME)));
        }
        finally
        {
            FileHelper.MoveFault = null;
        }
    }

    [Fact]
    public void UpdateBatchWithoutAReadableManifestMovesNothing()
    {
        var path = Common.ConvertUpdaterCacheFileFullName("assets/x_h");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
        // The extra empty line is the only difference from the header the other merge tests use,
        // and it is enough to make the manifest unreadable.
        File.WriteAllText(Common.ConvertUpdaterCacheFileFullName(Common.RESOURCES_MANIFEST_FILE_NAME), "2.0|android\n\n");
        var copy = AssetBundleBatchCopy.Create();
        var runner = new SceneObject("runner").AddComponent<Runner>();

        var routine = runner.StartCoroutine(copy.StartUpdateBatchCopy(null));
        world.Host.RunUntil(() => routine.IsDone, 1000);

        Assert.False(File.Exists(world.Installed("assets/x_h")));
        Assert.False(File.Exists(world.Installed(Common.RESOURCES_MANIFEST_FILE_NAME)));
        // Having nothing to commit is not a failure: the result is Succeed, and only the log line
        // tells that the merge was left out.
        Assert.Equal(eIOOperateCode.Succeed, copy.resultCode);
        Assert.Contains(AssetBundleBatchCopy.LOG_NO_MANIFEST, world.Log_.Messages);
    }

    /// <summary>
    /// Adds nothing to Behaviour; the coroutines only need a component in a scene to run on.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }
}
