/*
 * Tests the steps that bring an installed bundle folder to the server's release: the integrity
 * inspection, the download into the updater cache, the merge of that cache into the bundle root,
 * and the cleanup of files no release needs. RecordingCacheHost takes the manager's place and
 * keeps the reported errors as text. UpdateFixture supplies the folders, the server and the frame
 * host; a test publishes releases into them, runs a step's coroutine to its end, then reads the
 * disk, the reports and the log. The rule behind most merge tests is that the live manifest
 * changes last, so an interrupted merge leaves the old release in force.
 */
using AB;
using Engine;
using Shell.Tests.Update;

namespace Shell.Tests.Assets;

/// <summary>Stands in for the bundle manager: records what the steps report.</summary>
internal sealed class RecordingCacheHost : IUpdaterCacheHost
{
    private readonly Func<eDownAssetType, AssetBundleDownloader>? transports;

    /// <summary>A host whose updaters download through <paramref name="transports"/>, or the real transport table when none.</summary>
    public RecordingCacheHost(CloudConfig config, Func<eDownAssetType, AssetBundleDownloader>? transports = null)
    {
        cloudConfig = config;
        this.transports = transports;
    }

    public CloudConfig cloudConfig { get; }

    /// <summary>
    /// Holds the latest code only; Reports keeps the full history in order.
    /// </summary>
    public eErrorCode ErrorCode { get; private set; }

    /// <summary>
    /// The cleanup decides what to keep from this manifest, so a test has to set it before running
    /// ClearCaches.
    /// </summary>
    public ResourcesManifest? resourcesManifest { get; set; }

    public bool IsBundlePattern { get; set; } = true;

    public List<string> Reports { get; } = [];

    /// <summary>
    /// None just clears the code. Any other code goes on to Error with a fixed text, giving a
    /// report such as "DownloadAssetBundleFailed:下载失败".
    /// </summary>
    public void SetErrorCode(eErrorCode code)
    {
        ErrorCode = code;
        if (code != eErrorCode.None)
        {
            Error(code, "下载失败");
        }
    }

    /// <summary>
    /// The report is the code, then a colon and the message; a null or empty message leaves the
    /// bare code, as in "WriteException".
    /// </summary>
    public void Error(eErrorCode ec, string? message)
    {
        ErrorCode = ec;
        Reports.Add(ec + (string.IsNullOrEmpty(message) ? string.Empty : ":" + message));
    }

    /// <summary>
    /// The message is dropped and only two codes come out: DiskFull stays DiskFull, and any other
    /// result becomes WriteException.
    /// </summary>
    public void ErrorWriteException(eIOOperateCode resultCode, string? message) =>
        Error(resultCode == eIOOperateCode.DiskFull ? eErrorCode.DiskFull : eErrorCode.WriteException, null);

    public Updater CreateUpdater()
    {
        var updater = Updater.Create();
        if (transports is not null)
        {
            // Without a table from the test, the updater keeps the transports that Create gave it,
            // which the test of the real transports relies on.
            updater.Transports = transports;
        }

        return updater;
    }
}

public sealed class UpdaterCacheStepsTests : IDisposable
{
    /// <summary>
    /// Name, size in bytes and stage of the files in release 2.0.0. The sizes all differ, so a
    /// length check also tells which file arrived. The last two entries are the dependency pair,
    /// which has to change together with the manifest.
    /// </summary>
    private static readonly (string, int, int)[] V2 =
    [
        ("assets/a_png_22", 100, 0),
        ("assets/ui/b_prefab_22", 2000, 1),
        ("assets/c_prefab_22", 300, 1),
        ("android", 50, 0),
        ("assetbundlemanifest.manifest", 20, 0),
    ];

    private readonly UpdateFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The version read from this file tells which release is in force, so tests sample it during a
    /// merge.
    /// </summary>
    private static string LiveManifest => UpdateFixture.BundleRoot + "/" + Common.RESOURCES_MANIFEST_FILE_NAME;

    [Fact]
    public void TheMergeCopiesTheManifestLastAndLeavesPartialFilesBehind()
    {
        // A zero budget holds the work to its minimum per frame, which for the merge is one file.
        FrameWorkBudget.Milliseconds = 0;
        UpdateFixture.Publish(UpdateFixture.BundleRoot, "1.0.0", "android", ("assets/a_png_11", 10, 0));
        UpdateFixture.Publish(UpdateFixture.Cache, "2.0.0", "android", V2);
        // A download that never finished; the merge must not carry it into the bundle root.
        UpdateFixture.WriteFile(UpdateFixture.Cache + "/assets/d_prefab_22.temp", 5);
        var host = new RecordingCacheHost(fx.Config(), fx.Transport);
        var versions = new List<string>();
        var frames = new List<int>();

        Assert.True(fx.Run(UpdaterCacheSteps.StartUpdateBatchCopyInitialFileToNative(host, copier =>
        {
            versions.Add(ResourcesManifestBuilder.DeSerialize(LiveManifest)!.Version);
            frames.Add(Time.FrameCount);
        })));

        // One file per frame, and while the bundles arrive the old manifest stays live.
        Assert.Equal(V2.Length + 1, versions.Count);
        Assert.All(versions, v => Assert.Equal("1.0.0", v));
        Assert.Equal(frames.Count, frames.Distinct().Count());
        Assert.Equal("2.0.0", ResourcesManifestBuilder.DeSerialize(LiveManifest)!.Version);
        foreach (var (name, size, _) in V2)
        {
            Assert.Equal(size, new FileInfo(UpdateFixture.BundleRoot + "/" + name).Length);
        }

        Assert.False(File.Exists(UpdateFixture.BundleRoot + "/assets/d_prefab_22.temp"));
        Assert.Empty(host.Reports);
        // The copier lives on a scene object, which must be gone once the merge ends.
        Assert.Empty(SceneObject.FindObjectsOfType<AssetBundleBatchCopy>());
    }

    [Fact]
    public void ACacheWithoutItsManifestMergesNothingAndKeepsTheLiveTables()
    {
        // Left by a run whose manifest was no release: nothing there says which release these files belong to.
        UpdateFixture.Publish(UpdateFixture.BundleRoot, "1.0.0", "android", ("assets/a_png_11", 10, 0), ("android", 7, 0));
        // The cache holds a bundle and a 9-byte dependency table but no manifest. The live table
        // has 7 bytes, so its length shows below whether it was replaced.
        UpdateFixture.WriteFile(UpdateFixture.Cache + "/assets/a_png_22", 10);
        UpdateFixture.WriteFile(UpdateFixture.Cache + "/android", 9);
        var host = new RecordingCacheHost(fx.Config(), fx.Transport);

        Assert.True(fx.Run(UpdaterCacheSteps.StartUpdateBatchCopyInitialFileToNative(host, null)));

        Assert.False(File.Exists(UpdateFixture.BundleRoot + "/assets/a_png_22"));
        Assert.Equal(7, new FileInfo(UpdateFixture.BundleRoot + "/android").Length);
        // A cache without a manifest is no error: nothing is reported, only logged.
        Assert.Empty(host.Reports);
        Assert.True(fx.LogSink.Contains(AssetBundleBatchCopy.LOG_NO_MANIFEST));
    }

    [Fact]
    public void A_bundle_that_fails_to_move_keeps_the_old_manifest_and_both_dependency_tables_live()
    {
        UpdateFixture.Publish(UpdateFixture.BundleRoot, "1.0.0", "android", ("assets/a_png_11", 10, 0), ("android", 7, 0), ("assetbundlemanifest.manifest", 3, 0));
        UpdateFixture.Publish(UpdateFixture.Cache, "2.0.0", "android", V2);
        var host = new RecordingCacheHost(fx.Config(), fx.Transport);
        // The hook runs with the source path when a file is about to move, so throwing from it
        // makes that one move fail.
        FileHelper.MoveFault = source =>
        {
            if (source.EndsWith("/assets/ui/b_prefab_22", StringComparison.Ordinal))
            {
                throw new UnauthorizedAccessException("folder not writable");
            }
        };
        try
        {
            // True says only that the coroutine ran to its end; the failure shows in host.Reports.
            Assert.True(fx.Run(UpdaterCacheSteps.StartUpdateBatchCopyInitialFileToNative(host, null)));
        }
        finally
        {
            FileHelper.MoveFault = null;
        }

        // The thrown exception is not an IOException, so the result is not DiskFull and the host
        // turns it into WriteException.
        Assert.Equal(["WriteException"], host.Reports);
        Assert.Equal("1.0.0", ResourcesManifestBuilder.DeSerialize(LiveManifest)!.Version);
        // Lengths 7 and 3 belong to release 1.0.0, where 2.0.0 has 50 and 20. New tables beside
        // the old manifest would describe bundles that it does not list.
        Assert.Equal(7, new FileInfo(UpdateFixture.BundleRoot + "/android").Length);
        Assert.Equal(3, new FileInfo(UpdateFixture.BundleRoot + "/assetbundlemanifest.manifest").Length);

        // The next start's merge finds the rest where it was and commits it.
        var again = new RecordingCacheHost(fx.Config(), fx.Transport);
        Assert.True(fx.Run(UpdaterCacheSteps.StartUpdateBatchCopyInitialFileToNative(again, null)));

        Assert.Empty(again.Reports);
        var live = ResourcesManifestBuilder.DeSerialize(LiveManifest)!;
        Assert.Equal("2.0.0", live.Version);
        // The sizes come from the manifest rows, so the bundle that failed the first time is
        // checked along with the rest.
        Assert.All(live.assetItems, item => Assert.Equal(item.Size, new FileInfo(UpdateFixture.BundleRoot + "/" + item.FullName()).Length));
    }

    [Fact]
    public void Every_merged_file_reaches_the_disk_before_the_manifest_moves_and_the_root_is_synced_after()
    {
        UpdateFixture.Publish(UpdateFixture.BundleRoot, "1.0.0", "android", ("assets/a_png_11", 10, 0));
        UpdateFixture.Publish(UpdateFixture.Cache, "2.0.0", "android", V2);
        // Syncs and moves go into one list, so an index tells when an event happened relative to
        // the others.
        var events = new List<string>();
        DurableDisk.Observer = path => events.Add("sync " + path);
        // Bundles move on several threads at once.
        FileHelper.MoveFault = source =>
        {
            lock (events)
            {
                events.Add("move " + source);
            }
        };
        try
        {
            Assert.True(fx.Run(UpdaterCacheSteps.StartUpdateBatchCopyInitialFileToNative(new RecordingCacheHost(fx.Config(), fx.Transport), null)));
        }
        finally
        {
            DurableDisk.Observer = null;
            FileHelper.MoveFault = null;
        }

        var manifestMove = events.IndexOf("move " + UpdateFixture.Cache + "/" + Common.RESOURCES_MANIFEST_FILE_NAME);
        // IndexOf gives -1 when the move never happened, so this also proves that the manifest did
        // move.
        Assert.True(manifestMove > 0);
        foreach (var (name, _, _) in V2)
        {
            var synced = events.IndexOf("sync " + UpdateFixture.BundleRoot + "/" + name);
            // A bundle's sync must come after its own move and before the manifest's. A sync that
            // is missing gives -1, which is below the lower bound of 0 or more, and fails.
            Assert.InRange(synced, events.IndexOf("move " + UpdateFixture.Cache + "/" + name) + 1, manifestMove - 1);
        }

        // The manifest's content is synced while still in the cache, so the move can only bring a
        // complete file into place.
        Assert.InRange(events.IndexOf("sync " + UpdateFixture.Cache + "/" + Common.RESOURCES_MANIFEST_FILE_NAME), 0, manifestMove - 1);
        // Syncing the folder as well makes the names of the moved bundles durable, not just their
        // content.
        Assert.InRange(events.IndexOf("sync " + UpdateFixture.BundleRoot + "/assets/ui"), 0, manifestMove - 1);
        Assert.Equal("sync " + UpdateFixture.BundleRoot, events[^1]);
        // Exactly one event follows the manifest's move, the sync of the root folder.
        Assert.Equal(manifestMove + 1, events.Count - 1);
    }

    [Fact]
    public void A_folder_where_a_bundle_should_be_is_replaced_by_the_bundle_on_the_next_update()
    {
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", V2);
        UpdateFixture.Publish(UpdateFixture.BundleRoot, "2.0.0", "android", V2);
        // Writing a file below the bundle's old path turns that path into a folder. The versions
        // already match, so only the inspection can notice that the bundle is missing.
        File.Delete(UpdateFixture.BundleRoot + "/assets/ui/b_prefab_22");
        UpdateFixture.WriteFile(UpdateFixture.BundleRoot + "/assets/ui/b_prefab_22/stray", 4);
        var host = new RecordingCacheHost(fx.Config(), fx.Transport);

        Assert.True(fx.Run(UpdaterCacheSteps.DoProcessUpdaterCacheAssets(host)));

        Assert.Empty(host.Reports);
        // The filter leaves out names outside assets/, such as the dependency table, so the
        // comparison covers bundles alone.
        Assert.Equal(["assets/ui/b_prefab_22"], fx.Downloaders.Single().Fetched.Where(n => n.StartsWith("assets/", StringComparison.Ordinal)));
        Assert.Equal(2000, new FileInfo(UpdateFixture.BundleRoot + "/assets/ui/b_prefab_22").Length);
        Assert.True(fx.LogSink.Contains(FileHelper.LOG_FOLDER_IN_PLACE));
    }

    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("/etc/hostname")]
    public void ACopySourceOutsideTheUpdaterCacheIsRefused(string source)
    {
        // The first source begins with the cache path as text and leaves it only through "..", so
        // comparing prefixes without resolving the path would accept it. The second is an absolute
        // path elsewhere.
        var path = source.StartsWith('/') ? source : UpdateFixture.Cache + "/" + source;
        // The file really exists, so the refusal of the ".." source cannot come from a missing
        // file.
        UpdateFixture.WriteFile(fx.Root + "/data/AssetBundle/outside.bin", 3);
        var copier = AssetBundleBatchCopy.Create();

        Assert.False(copier.CopyToRootPath(path));

        Assert.Equal(eIOOperateCode.Fail, copier.resultCode);
        Assert.False(File.Exists(UpdateFixture.BundleRoot + "/etc/hostname"));
        Assert.True(fx.LogSink.Contains(AssetBundleBatchCopy.LOG_OUTSIDE_CACHE));
    }

    /// <summary>
    /// At the minimum of 100 names per frame, 250 names take 100 + 100 + 50, so three frames, and
    /// 200 take two. The last row removes the first of 700 names and still needs seven frames, so a
    /// missing file does not end the inspection early.
    /// </summary>
    [Theory]
    [InlineData(250, 3, true)]
    [InlineData(200, 2, true)]
    [InlineData(1, 1, false)]
    [InlineData(700, 7, true)]
    [InlineData(700, 7, false)]
    public void TheInspectionChecksAHundredNamesPerFrame(int names, int frames, bool complete)
    {
        FrameWorkBudget.Milliseconds = 0;
        var rows = Enumerable.Range(0, names).Select(i => ($"assets/n{i:D5}", 1, 0)).ToArray();
        UpdateFixture.Publish(UpdateFixture.BundleRoot, "2.0.0", "android", rows);
        if (!complete)
        {
            File.Delete(UpdateFixture.BundleRoot + "/assets/n00000");
        }

        bool? result = null;
        // The frame count is taken just before the coroutine starts, so the difference is the
        // number of frames the inspection waited.
        var start = Time.FrameCount;
        var runner = new SceneObject("runner").AddComponent<UpdateFixture.RoutineHost>();
        var run = runner.StartCoroutine(UpdaterCacheSteps.DoIntegrityInspect(UpdateFixture.BundleRoot, 1, ok => result = ok));
        Assert.True(fx.Host.RunUntil(() => run.IsDone, 100));

        Assert.Equal(complete, result);
        Assert.Equal(frames, Time.FrameCount - start);
        Assert.True(fx.LogSink.Contains(UpdaterCacheSteps.LOG_INSPECT + (complete ? "True" : "False")));
    }

    [Fact]
    public void A_frame_with_budget_left_goes_on_past_the_fixed_counts()
    {
        // A fast device: the inspection, the merge and the cleanup each finish within the frame they start in,
        // instead of one frame per slice and one after the last.
        FrameWorkBudget.Milliseconds = 60_000;
        // At the minimum pace, 250 names would need three frames for the inspection alone.
        var rows = Enumerable.Range(0, 250).Select(i => ($"assets/n{i:D5}", 1, 0)).ToArray();
        UpdateFixture.Publish(UpdateFixture.BundleRoot, "1.0.0", "android", rows);
        UpdateFixture.Publish(UpdateFixture.Cache, "2.0.0", "android", rows);
        // Thirty files that no row names would make the cleanup wait several times if the budget
        // were spent.
        for (var i = 0; i < 30; i++)
        {
            UpdateFixture.WriteFile(UpdateFixture.BundleRoot + $"/old/f{i:D2}", 1);
        }

        var host = new RecordingCacheHost(fx.Config(), fx.Transport);
        var callbacks = new List<int>();
        var start = Time.FrameCount;
        var runner = new SceneObject("runner").AddComponent<UpdateFixture.RoutineHost>();
        var inspect = runner.StartCoroutine(UpdaterCacheSteps.DoIntegrityInspect(UpdateFixture.BundleRoot, 1, null));
        Assert.True(fx.Host.RunUntil(() => inspect.IsDone, 100));
        Assert.Equal(0, Time.FrameCount - start);

        start = Time.FrameCount;
        var merge = runner.StartCoroutine(UpdaterCacheSteps.StartUpdateBatchCopyInitialFileToNative(host, c => callbacks.Add(Time.FrameCount)));
        Assert.True(fx.Host.RunUntil(() => merge.IsDone, 100));
        Assert.Equal(0, Time.FrameCount - start);
        // All 250 files move within one slice and the callback comes once, so it counts slices,
        // not files.
        Assert.Single(callbacks);
        Assert.Equal("2.0.0", ResourcesManifestBuilder.DeSerialize(LiveManifest)!.Version);

        // The merge does not set the host's manifest, so it is read again here for the cleanup to
        // work from.
        host.resourcesManifest = ResourcesManifestBuilder.DeSerialize(LiveManifest);
        start = Time.FrameCount;
        var clear = runner.StartCoroutine(UpdaterCacheSteps.ClearCaches(host, true));
        Assert.True(fx.Host.RunUntil(() => clear.IsDone, 100));
        Assert.Equal(0, Time.FrameCount - start);
        Assert.Empty(Directory.GetFiles(UpdateFixture.BundleRoot + "/old"));
    }

    [Fact]
    public void AFolderWithoutAReadableManifestIsIncomplete()
    {
        bool? result = null;

        Assert.True(fx.Run(UpdaterCacheSteps.DoIntegrityInspect(UpdateFixture.Cache, 1, ok => result = ok)));

        // A null result fails as well, so this also proves that the callback was called.
        Assert.False(result);
    }

    [Fact]
    public void TheCleanupKeepsTheDependencyPairAndCompanionsAndDeletesTheRest()
    {
        // One row for each of the stages 0, 1 and 2. The dependency pair written below has no row
        // of its own and must be kept all the same.
        UpdateFixture.Publish(UpdateFixture.BundleRoot, "2.0.0", "android", ("assets/a_png_22", 10, 0), ("assets/b_png_22", 10, 1), ("assets/c_png_22", 10, 2));
        // A companion has its bundle's name plus ".manifest", and is kept because the bundle is.
        UpdateFixture.WriteFile(UpdateFixture.BundleRoot + "/assets/a_png_22.manifest", 1);
        UpdateFixture.WriteFile(UpdateFixture.BundleRoot + "/android", 1);
        UpdateFixture.WriteFile(UpdateFixture.BundleRoot + "/assetbundlemanifest.manifest", 1);
        UpdateFixture.WriteFile(UpdateFixture.BundleRoot + "/assets/old_png_11", 1);
        // The updater cache lies inside the bundle root, so a cleanup that walked the whole tree
        // without excluding it would delete this file.
        UpdateFixture.WriteFile(UpdateFixture.Cache + "/assets/stray_png", 1);
        var host = new RecordingCacheHost(fx.Config(stage: 2), fx.Transport)
        {
            resourcesManifest = ResourcesManifestBuilder.DeSerialize(LiveManifest),
        };

        Assert.True(fx.Run(UpdaterCacheSteps.ClearCaches(host, false)));

        string[] kept = ["assets/a_png_22", "assets/b_png_22", "assets/a_png_22.manifest", "android", "assetbundlemanifest.manifest", Common.RESOURCES_MANIFEST_FILE_NAME, "UpdaterCache/assets/stray_png"];
        Assert.All(kept, k => Assert.True(File.Exists(UpdateFixture.BundleRoot + "/" + k), k));
        // Stage 2 goes whatever the device's stage: the cleanup keeps stages 0 and 1 only.
        Assert.False(File.Exists(UpdateFixture.BundleRoot + "/assets/c_png_22"));
        Assert.False(File.Exists(UpdateFixture.BundleRoot + "/assets/old_png_11"));
        Assert.True(fx.LogSink.Contains(UpdaterCacheSteps.LOG_CLEAR_DONE));
        Assert.Empty(fx.View.Statuses);
    }

    /// <summary>
    /// The wait comes when the number of deletions reaches 9, 19 and so on: 8 files need no extra
    /// frame, 9 need one and 19 need two.
    /// </summary>
    [Theory]
    [InlineData(8, 0)]
    [InlineData(9, 1)]
    [InlineData(19, 2)]
    public void TheCleanupWaitsAFrameAfterTheNinthDeletionAndEveryTenthAfter(int files, int frames)
    {
        FrameWorkBudget.Milliseconds = 0;
        // The manifest needs at least one row, because with none the cleanup deletes nothing.
        UpdateFixture.Publish(UpdateFixture.BundleRoot, "2.0.0", "android", ("assets/kept_png", 1, 0));
        for (var i = 0; i < files; i++)
        {
            UpdateFixture.WriteFile(UpdateFixture.BundleRoot + $"/old/f{i:D2}", 1);
        }

        var host = new RecordingCacheHost(fx.Config(), fx.Transport) { resourcesManifest = ResourcesManifestBuilder.DeSerialize(LiveManifest) };
        var runner = new SceneObject("runner").AddComponent<UpdateFixture.RoutineHost>();
        var start = Time.FrameCount;
        var run = runner.StartCoroutine(UpdaterCacheSteps.ClearCaches(host, true));
        Assert.True(fx.Host.RunUntil(() => run.IsDone, 100));

        Assert.Empty(Directory.GetFiles(UpdateFixture.BundleRoot + "/old"));
        Assert.Equal(frames, Time.FrameCount - start);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutALiveManifestOrWithOneOfNoRowsTheCleanupDeletesNothing(bool noRows)
    {
        UpdateFixture.WriteFile(UpdateFixture.BundleRoot + "/assets/a_png_22", 1);
        // The header is valid but no row follows. Taken literally, such a manifest would mark the
        // whole bundle root for deletion, so it is treated like a missing one.
        var live = noRows ? ResourcesManifestBuilder.DeSerializeContent(System.Text.Encoding.UTF8.GetBytes("2.0.0|android\n")) : null;
        var host = new RecordingCacheHost(fx.Config(), fx.Transport) { resourcesManifest = live };

        Assert.True(fx.Run(UpdaterCacheSteps.ClearCaches(host, false)));

        Assert.True(File.Exists(UpdateFixture.BundleRoot + "/assets/a_png_22"));
        Assert.True(fx.LogSink.Contains(UpdaterCacheSteps.LOG_CLEAR_NO_MANIFEST));
    }

    [Fact]
    public void SecondStartWithTheServersVersionRunsNoUpdateAndMergesNothing()
    {
        UpdateFixture.Publish(UpdateFixture.BundleRoot, "2.0.0", "android", V2);
        var host = new RecordingCacheHost(fx.Config(), fx.Transport);

        Assert.True(fx.Run(UpdaterCacheSteps.DoProcessUpdaterCacheAssets(host)));

        Assert.True(fx.LogSink.Contains(UpdaterCacheSteps.LOG_INSPECT + "True"));
        // Same version and complete files: the server is not asked at all, not even for its
        // manifest.
        Assert.Empty(fx.Server.Requests);
        Assert.Empty(fx.Downloaders);
        Assert.Empty(host.Reports);
        Assert.False(Directory.Exists(UpdateFixture.Cache));
    }

    [Fact]
    public void SameVersionWithABundleDeletedDownloadsAndMergesIt()
    {
        UpdateFixture.Publish(UpdateFixture.BundleRoot, "2.0.0", "android", V2);
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", V2);
        // The versions are equal, so it is the failed inspection that starts the update.
        File.Delete(UpdateFixture.BundleRoot + "/assets/ui/b_prefab_22");
        var host = new RecordingCacheHost(fx.Config(), fx.Transport);

        Assert.True(fx.Run(UpdaterCacheSteps.DoProcessUpdaterCacheAssets(host)));

        Assert.True(fx.LogSink.Contains(UpdaterCacheSteps.LOG_INSPECT + "False"));
        Assert.Contains("assets/ui/b_prefab_22", fx.Downloaders.Single().Fetched);
        Assert.Equal(2000, new FileInfo(UpdateFixture.BundleRoot + "/assets/ui/b_prefab_22").Length);
        Assert.Empty(host.Reports);
    }

    /// <summary>
    /// The server's version need only differ. With 2.0.0 installed, 1.0.0 is taken too, so a
    /// release can be rolled back.
    /// </summary>
    [Theory]
    [InlineData("2.5.0")]
    [InlineData("1.0.0")]
    public void AnyOtherServerVersionRunsAnUpdateAndMergesIt(string version)
    {
        UpdateFixture.Publish(UpdateFixture.BundleRoot, "2.0.0", "android", ("assets/a_png_11", 10, 0));
        UpdateFixture.Publish(fx.ServerFolder, version, "android", V2);

        var host = new RecordingCacheHost(fx.Config(version), fx.Transport);
        Assert.True(fx.Run(UpdaterCacheSteps.DoProcessUpdaterCacheAssets(host)));

        Assert.Equal(version, ResourcesManifestBuilder.DeSerialize(LiveManifest)!.Version);
        Assert.True(fx.LogSink.Contains(UpdaterCacheSteps.LOG_DOWNLOADED));
        // The updater's scene object must not outlive the run.
        Assert.Empty(SceneObject.FindObjectsOfType<Updater>());
    }

    [Fact]
    public void AFailedUpdateIsReportedTwiceAndTheLiveManifestStays()
    {
        // Nothing is published in the server folder, so the update already fails at the manifest.
        UpdateFixture.Publish(UpdateFixture.BundleRoot, "1.0.0", "android", ("assets/a_png_11", 10, 0));
        var host = new RecordingCacheHost(fx.Config(), fx.Transport);

        Assert.True(fx.Run(UpdaterCacheSteps.DoProcessUpdaterCacheAssets(host)));

        // One failure gives two reports in this order: the first with the text, the second with
        // the bare code.
        Assert.Equal(["DownloadAssetBundleFailed:下载失败", "DownloadMainConfigFileFailed"], host.Reports);
        Assert.True(fx.LogSink.Contains(UpdaterCacheSteps.LOG_MANIFEST_DOWNLOAD_FAILED));
        Assert.Equal("1.0.0", ResourcesManifestBuilder.DeSerialize(LiveManifest)!.Version);
        Assert.Equal(Updater.STATUS_FAILED, fx.View.Statuses[^1].Text);
    }

    [Fact]
    public void ALaunchKilledMidUpdateResumesAndMergesOnTheNextStart()
    {
        // The earlier launch: v1 live; v2's manifest and some bundles in the cache, one bundle half-fetched, one
        // already merged, and the new dependency table not yet fetched (the root's v1 copy has the same name).
        UpdateFixture.Publish(UpdateFixture.BundleRoot, "1.0.0", "android", ("assets/a_png_11", 10, 0), ("android", 7, 0));
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", V2);
        Directory.CreateDirectory(UpdateFixture.Cache);
        // The resumed run takes its manifest from the cache, so the server sees one manifest
        // request instead of the two that a full update makes.
        File.Copy(fx.ServerFolder + "/" + Common.RESOURCES_MANIFEST_FILE_NAME, UpdateFixture.Cache + "/" + Common.RESOURCES_MANIFEST_FILE_NAME);
        UpdateFixture.WriteFile(UpdateFixture.Cache + "/assets/a_png_22", 100);
        UpdateFixture.WriteFile(UpdateFixture.BundleRoot + "/assets/c_prefab_22", 300);
        // The first 900 of 2000 bytes are real server content, so a download that continues from
        // them can end up identical to the server's file, which is compared at the end.
        var half = File.ReadAllBytes(fx.ServerFolder + "/assets/ui/b_prefab_22")[..900];
        Directory.CreateDirectory(UpdateFixture.Cache + "/assets/ui");
        File.WriteAllBytes(UpdateFixture.Cache + "/assets/ui/b_prefab_22.temp", half);
        var host = new RecordingCacheHost(fx.Config(), fx.Transport);
        // The first merge, up to its last bundle (the same-version pass after it merges the cache again).
        var liveDuringMerge = new List<string>();
        var merged = false;
        // Progress reads as a prefix and "done/total". The live version is sampled for each such
        // line up to and including the one where both numbers match; later merges are ignored,
        // since the new manifest is live by then.
        fx.View.OnDescription = d =>
        {
            var parts = d.Replace(UpdaterCacheSteps.PROGRESS_PREFIX, string.Empty).Split('/');
            if (!merged && parts.Length == 2)
            {
                liveDuringMerge.Add(ResourcesManifestBuilder.DeSerialize(LiveManifest)!.Version);
                merged = parts[0] == parts[1];
            }
        };

        Assert.True(fx.Run(UpdaterCacheSteps.DoProcessUpdaterCacheAssets(host)));

        Assert.True(fx.LogSink.Contains(UpdaterCacheSteps.LOG_CACHE_HAS_CFG));
        Assert.Empty(host.Reports);
        // One more after the bundles: the run confirms the release did not change under it.
        Assert.Equal(1, fx.Server.Count(Common.RESOURCES_MANIFEST_FILE_NAME));
        // The root already has a file of this name from release 1.0.0, so finding the name there
        // must not count as having the new table.
        Assert.Contains("android", fx.Downloaders.Single().Fetched);
        // Assert.All passes on an empty list, so the samples must first be shown to exist.
        Assert.NotEmpty(liveDuringMerge);
        Assert.All(liveDuringMerge, v => Assert.Equal("1.0.0", v));
        var live = ResourcesManifestBuilder.DeSerialize(LiveManifest)!;
        Assert.Equal("2.0.0", live.Version);
        foreach (var item in live.assetItems)
        {
            Assert.Equal(item.Size, new FileInfo(UpdateFixture.BundleRoot + "/" + item.FullName()).Length);
        }

        Assert.Equal(File.ReadAllBytes(fx.ServerFolder + "/assets/ui/b_prefab_22"), File.ReadAllBytes(UpdateFixture.BundleRoot + "/assets/ui/b_prefab_22"));
        // Partial files may remain in the cache, but none may reach the rest of the bundle root.
        Assert.DoesNotContain(Directory.GetFiles(UpdateFixture.BundleRoot, "*.temp", SearchOption.AllDirectories), f => !f.Contains("UpdaterCache"));
    }

    [Theory]
    [InlineData(eDownAssetType.ENGINE_WEB_REQUEST)]
    [InlineData(eDownAssetType.HTTP_ASYNC)]
    [InlineData(eDownAssetType.HTTP_SYNC)]
    public void AnUpdateOverEachRealTransportBringsTheBundleRootToTheServersVersion(eDownAssetType transport)
    {
        UpdateFixture.Publish(UpdateFixture.BundleRoot, "1.0.0", "android", ("assets/a_png_11", 10, 0));
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", V2);
        var config = fx.Config();
        config.LoadType = transport;
        // No transports are passed, so the updater keeps its real table, and config.LoadType names
        // the one to use.
        var host = new RecordingCacheHost(config);

        Assert.True(fx.Run(UpdaterCacheSteps.DoProcessUpdaterCacheAssets(host)));

        Assert.Empty(host.Reports);
        var live = ResourcesManifestBuilder.DeSerialize(LiveManifest)!;
        Assert.Equal("2.0.0", live.Version);
        // Only stages 0 and 1 are compared, the ones that the cleanup also keeps.
        foreach (var item in live.assetItems.Where(i => i.Stage <= 1))
        {
            Assert.Equal(File.ReadAllBytes(fx.ServerFolder + "/" + item.FullName()), File.ReadAllBytes(UpdateFixture.BundleRoot + "/" + item.FullName()));
        }

        // One more after the bundles: the run confirms the release did not change under it.
        Assert.Equal(2, fx.Server.Count(Common.RESOURCES_MANIFEST_FILE_NAME));
    }
}
