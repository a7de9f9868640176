/*
 * Runs the whole launch sequence of AssetBundleManager inside a BundleWorld, which holds a package
 * folder and an installed folder on disk. A test writes a package, an installed set or both, calls
 * Launch, and then checks the files, the live manifest, the log and what the screen was shown. The
 * sequence installs or upgrades from the package, runs the cache step, loads the live manifest and
 * then runs the cleanup step. A reported error ends the run and shows an alert whose Confirm
 * starts the sequence from the beginning. CacheStep and CleanupStep are static hooks that tests
 * replace, or set to null to get the real steps.
 */
using System.Collections;
using AB;
using Engine;
using static Shell.Tests.Assets.BundleWorld;

namespace Shell.Tests.Assets;

public sealed class LaunchSequenceTests : IDisposable
{
    private readonly BundleWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A and B are stage 0 and get installed from the package; Later is stage 1 and has to stay
    /// behind.
    /// </summary>
    private static readonly Row A = TextRow("Assets/Res/A.json", "a-pkg");
    private static readonly Row B = TextRow("Assets/Res/B.json", "b-pkg");
    private static readonly Row Later = TextRow("Assets/Res/Later.json", "later", stage: 1);

    [Fact]
    public void FreshInstallCopiesStageZeroBundlesThenTheManifestAndCallsBack()
    {
        world.WritePackage("1.0", A, B, Later);
        // A leftover file sits where bundle A belongs, but with no manifest beside it this is
        // still a fresh install, and the copy must overwrite it.
        Directory.CreateDirectory(Path.GetDirectoryName(world.Installed(A.FullName))!);
        File.WriteAllText(world.Installed(A.FullName), "stray");

        Assert.True(world.Launch());

        Assert.True(world.Manager.Success);
        Assert.NotEqual("stray", File.ReadAllText(world.Installed(A.FullName)));
        Assert.True(File.Exists(world.Installed(B.FullName)));
        Assert.True(File.Exists(world.Installed(BuildTarget)));
        Assert.False(File.Exists(world.Installed(Later.FullName)));
        Assert.Equal("1.0", world.Manager.resourcesManifest!.Version);
        Assert.NotNull(world.Manager.AssetBundleManifest);
        Assert.Equal(
            [AssetBundleManager.LOG_INSTALL_FRESH, AssetBundleManager.LOG_COPY_BUNDLES, AssetBundleManager.LOG_COPY_MANIFEST, AssetBundleManager.LOG_INSTALL_DONE],
            world.Log_.Messages.Where(m => m.StartsWith("AssetBundle: ", StringComparison.Ordinal)));
        Assert.Equal([AssetBundleManager.STATUS_UNPACK], world.Screen.Statuses);
        // The three counted copies are A, B and the dependency table; the closing 1/1 is the
        // manifest, copied on its own afterwards. Later is not counted.
        Assert.Equal(["<clear>", "当前进度1/3", "当前进度2/3", "当前进度3/3", "当前进度1/1"], world.Screen.Descs);
        Assert.Equal(1f, world.Screen.Percents[^1]);
    }

    [Fact]
    public void A_fresh_install_puts_the_bundles_on_the_disk_before_it_writes_the_manifest_that_names_them()
    {
        world.WritePackage("1.0", A, B, Later);
        var manifest = world.Installed(Common.RESOURCES_MANIFEST_FILE_NAME);
        var synced = new List<(string Path, bool ManifestThere)>();
        // Notes, at the moment a path is synced, whether the manifest already exists. A bundle
        // paired with false was therefore on the disk first; otherwise a power cut could leave a
        // manifest naming bundles that were lost.
        DurableDisk.Observer = path => synced.Add((path, File.Exists(manifest)));
        try
        {
            Assert.True(world.Launch());
        }
        finally
        {
            // The observer is static and would go on recording in later tests.
            DurableDisk.Observer = null;
        }

        Assert.True(world.Manager.Success);
        foreach (var name in new[] { A.FullName, B.FullName, BuildTarget })
        {
            Assert.Contains((world.Installed(name), false), synced);
        }

        Assert.Contains((manifest, true), synced);
        // The last sync is of the root folder, which makes the manifest's own directory entry
        // durable.
        Assert.Equal((Common.PATH, true), synced[^1]);
    }

    /// <summary>
    /// Versions compare part by part as numbers: 1.10 is newer than 1.9 although it sorts lower as
    /// text. An equal or older package is not copied.
    /// </summary>
    [Theory]
    [InlineData("1.0", "1.1", true)]
    [InlineData("1.9", "1.10", true)]
    [InlineData("1.1", "1.1", false)]
    [InlineData("1.2", "1.1", false)]
    public void InstallOverCopiesOnlyANewerPackage(string installed, string package, bool copies)
    {
        world.WriteInstalled(installed, TextRow("Assets/Res/A.json", "a-old"));
        world.WritePackage(package, A);

        Assert.True(world.Launch());

        // This line is logged even when nothing is copied, whereas LOG_INSTALL_DONE appears only
        // after a copy.
        Assert.Contains(AssetBundleManager.LOG_INSTALL_OVER, world.Log_.Messages);
        Assert.Equal(copies ? package : installed, world.Manager.resourcesManifest!.Version);
        Assert.Equal(copies, world.Screen.Statuses.Contains(AssetBundleManager.STATUS_UNPACK));
        Assert.Equal(copies, world.Log_.Messages.Contains(AssetBundleManager.LOG_INSTALL_DONE));
    }

    [Fact]
    public void UnreadableLocalManifestOnTheInstallOverPathReinstallsThePackage()
    {
        world.WritePackage("1.0", A);
        Directory.CreateDirectory(Common.PATH);
        // The header parses and claims the package's own version, so comparing versions alone
        // would copy nothing. The broken row is what makes the manifest unreadable and forces the
        // reinstall.
        File.WriteAllText(world.Installed(Common.RESOURCES_MANIFEST_FILE_NAME), "1.0|android\nbroken-row\n");

        Assert.True(world.Launch());

        Assert.Contains(AssetBundleManager.LOG_LOCAL_MANIFEST_UNREADABLE, world.Log_.Messages);
        Assert.Equal("1.0", world.Manager.resourcesManifest!.Version);
        Assert.True(File.Exists(world.Installed(A.FullName)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnparsablePackageManifestIsReportedWithTheRetryAlert(bool installOver)
    {
        // Both routes, fresh and install-over, read the package manifest and must report the same
        // error.
        if (installOver)
        {
            world.WriteInstalled("1.0", A);
        }

        File.WriteAllText(Path.Combine(Common.INITIAL_PATH, Common.RESOURCES_MANIFEST_FILE_NAME), "only-one-field\n");

        Assert.False(world.Launch());

        Assert.Equal(eErrorCode.ParseResourcesManifestError, world.Manager.ErrorCode);
        Assert.Contains(AssetBundleManager.LOG_PARSE_FAILED, world.Log_.Messages);
        Assert.Contains("[AssetBundleManager] - ParseResourcesManifestError\n下载失败", world.Log_.Messages);
        var alert = Assert.Single(world.Screen.Alerts);
        Assert.Equal(("网络错误", "下载失败,请重试"), (alert.Title, alert.Content));
    }

    [Fact]
    public void MissingPackagedFileReportsWriteExceptionAndKeepsTheOldManifestUntilTheRetrySucceeds()
    {
        world.WriteInstalled("1.0", TextRow("Assets/Res/A.json", "a-old"));
        world.WritePackage("1.1", A, B);
        // Renaming B after the package is written leaves a manifest that names a file the copy
        // cannot find.
        var hidden = Path.Combine(Common.INITIAL_PATH, B.FullName);
        File.Move(hidden, hidden + ".away");

        Assert.False(world.Launch());

        Assert.Equal(eErrorCode.WriteException, world.Manager.ErrorCode);
        Assert.Contains("[AssetBundleManager] - WriteException\nWriteException!", world.Log_.Messages);
        // The manifest is copied after the bundles, so a failed bundle leaves version 1.0 live.
        Assert.Equal("1.0", ResourcesManifestBuilder.DeSerialize(world.Installed(Common.RESOURCES_MANIFEST_FILE_NAME))!.Version);
        Assert.DoesNotContain(AssetBundleManager.LOG_COPY_MANIFEST, world.Log_.Messages);

        File.Move(hidden + ".away", hidden);
        var finished = false;
        world.Manager.callBack = () => finished = true;
        // Confirm clears the error code at once, but the rerun advances only as the host runs
        // frames, so the code is checked before RunUntil.
        world.Screen.Alerts.Single().Confirm!();
        Assert.Equal(eErrorCode.None, world.Manager.ErrorCode);
        world.Host.RunUntil(() => finished, 20000, TimeSpan.FromSeconds(20));

        Assert.True(finished);
        Assert.Equal("1.1", world.Manager.resourcesManifest!.Version);
    }

    [Fact]
    public void PackageWithoutStageZeroRowsStillInstallsItsManifest()
    {
        world.WritePackage("1.0", Later);
        // The dependency table row is stage 0; drop it so that the copy list is empty.
        var path = Path.Combine(Common.INITIAL_PATH, Common.RESOURCES_MANIFEST_FILE_NAME);
        File.WriteAllLines(path, File.ReadAllLines(path).Where(l => !l.StartsWith(BuildTarget + "|", StringComparison.Ordinal)));

        // The result is not asserted, since a launch without its dependency table ends in
        // LoadMainManifestFailed, as MissingDependencyTableIsReported shows. Only the install step
        // matters here.
        world.Launch();

        Assert.True(File.Exists(world.Installed(Common.RESOURCES_MANIFEST_FILE_NAME)));
        Assert.Equal(["<clear>", "当前进度1/1"], world.Screen.Descs);
    }

    [Fact]
    public void MissingPackagedManifestSkipsTheInstallStepAndAMissingLiveManifestIsReported()
    {
        // Nothing has been written to either folder: the install step passes without a log line,
        // and the error comes later, when the live manifest is loaded.
        Assert.False(world.Launch());

        Assert.DoesNotContain(world.Log_.Messages, m => m.StartsWith("AssetBundle: ", StringComparison.Ordinal));
        Assert.Equal(eErrorCode.LoadResourcesManifestFailed, world.Manager.ErrorCode);
        Assert.Single(world.Screen.Alerts);
    }

    [Fact]
    public void MissingDependencyTableIsReported()
    {
        world.WritePackage("1.0", A);
        // The file and its row both go. With the row left in, the install would already fail with
        // WriteException while copying, and the table would never be looked for.
        File.Delete(Path.Combine(Common.INITIAL_PATH, BuildTarget));
        var path = Path.Combine(Common.INITIAL_PATH, Common.RESOURCES_MANIFEST_FILE_NAME);
        File.WriteAllLines(path, File.ReadAllLines(path).Where(l => !l.StartsWith(BuildTarget + "|", StringComparison.Ordinal)));

        Assert.False(world.Launch());

        Assert.Equal(eErrorCode.LoadMainManifestFailed, world.Manager.ErrorCode);
    }

    [Fact]
    public void CacheStepRunsAfterTheInstallAndCleanupSeesTheLiveManifest()
    {
        world.WritePackage("1.0", A);
        var order = new List<string>();
        AssetBundleManager.CacheStep = mgr => Step(() =>
        {
            // "cache:True" shows that the install had already put its manifest in place when the
            // cache step ran.
            order.Add("cache:" + File.Exists(world.Installed(Common.RESOURCES_MANIFEST_FILE_NAME)));
            // The cache step hands over an update: a newer live manifest with one more bundle.
            WriteSet(Common.PATH, "1.2", [A, B]);
        });
        // Seeing 1.2 here, not the installed 1.0, shows that the live manifest is loaded after the
        // cache step and before the cleanup.
        AssetBundleManager.CleanupStep = mgr => Step(() => order.Add("cleanup:" + mgr.resourcesManifest?.Version));
        var config = new CloudConfig { Version = "1.2" };

        Assert.True(world.Launch(config));

        Assert.Equal(["cache:True", "cleanup:1.2"], order);
        Assert.Same(config, world.Manager.cloudConfig);
    }

    [Fact]
    public void ErrorReportedByTheCacheStepStopsTheSequence()
    {
        world.WritePackage("1.0", A);
        var cleaned = false;
        // Assigning ErrorCode is itself a report: it writes the log line and stops the run.
        AssetBundleManager.CacheStep = mgr => Step(() => mgr.ErrorCode = eErrorCode.DownloadAssetBundleFailed);
        AssetBundleManager.CleanupStep = _ => Step(() => cleaned = true);

        Assert.False(world.Launch());
        // Extra frames give a sequence that wrongly carried on the time to reach the cleanup.
        world.Host.RunFrames(5);

        Assert.False(cleaned);
        Assert.Contains("[AssetBundleManager] - DownloadAssetBundleFailed\n下载失败", world.Log_.Messages);
        Assert.Null(world.Manager.resourcesManifest);
    }

    [Fact]
    public void SecondReportBeforeTheAnswerKeepsOneRetryThatRunsEveryStepAgain()
    {
        world.WritePackage("1.0", A);
        var cacheRuns = 0;
        AssetBundleManager.CacheStep = mgr => Step(() =>
        {
            // The first run reports twice, by the setter and then by Error with no message. The
            // later code wins, and its log line has no text after the code.
            if (++cacheRuns == 1)
            {
                mgr.ErrorCode = eErrorCode.DownloadAssetBundleFailed;
                mgr.Error(eErrorCode.DownloadFailed, null);
            }
        });

        Assert.False(world.Launch());
        Assert.Equal(eErrorCode.DownloadFailed, world.Manager.ErrorCode);
        Assert.Contains("[AssetBundleManager] - DownloadFailed", world.Log_.Messages);

        var finished = false;
        world.Manager.callBack = () => finished = true;
        world.Screen.Alerts[^1].Confirm!();
        world.Host.RunUntil(() => finished, 20000, TimeSpan.FromSeconds(20));

        Assert.True(finished);
        // One answer gives one rerun: two cache runs in total, not three.
        Assert.Equal(2, cacheRuns);
        // The first run is a fresh install and leaves a live manifest, so the second takes the
        // install-over route; both log lines are counted to reach 2.
        Assert.Equal(2, world.Log_.Messages.Count(m => m == AssetBundleManager.LOG_INSTALL_FRESH || m == AssetBundleManager.LOG_INSTALL_OVER));
    }

    [Fact]
    public void SecondStartWithTheServerVersionRunsTheRealCacheStepAndCleanupWithoutAnUpdate()
    {
        world.WritePackage("1.0", A, B);
        // No manifest row names this file, so the real cleanup has to remove it while keeping A
        // and the dependency table.
        var stray = world.Installed("assets/res/gone_json_h0");
        Directory.CreateDirectory(Path.GetDirectoryName(stray)!);
        File.WriteAllText(stray, "no row names me");
        AssetBundleManager.CacheStep = null;
        AssetBundleManager.CleanupStep = null;

        // The server offers the version just installed, so the real cache step only inspects the
        // files and downloads nothing.
        Assert.True(world.Launch(new CloudConfig { Version = "1.0", Stage = 0 }));

        Assert.Contains("完整性检查 True", world.Log_.Messages);
        Assert.DoesNotContain(UpdaterCacheSteps.LOG_INCOMPLETE, world.Log_.Messages);
        Assert.Contains(UpdaterCacheSteps.LOG_CLEAR_DONE, world.Log_.Messages);
        Assert.False(File.Exists(stray));
        Assert.True(File.Exists(world.Installed(A.FullName)));
        Assert.True(File.Exists(world.Installed(BuildTarget)));
    }

    [Fact]
    public void SingletonIsCreatedOnceOnAnObjectThatSurvivesSceneChanges()
    {
        var first = MonoSingleton<AssetBundleManager>.Instance!;
        var second = MonoSingleton<AssetBundleManager>.CreateSingleton();

        Assert.Same(first, second);
        // The name is "SingletonOf" followed by the type's full name, namespace included.
        Assert.Equal("SingletonOfAB.AssetBundleManager", first.SceneObject.Name);
        Assert.Equal(SceneManager.PersistentScene, first.SceneObject.Scene);
        Assert.NotNull(first.SceneObject.GetComponent<DontDestroyObject>());
        Assert.Single(SceneObject.FindObjectsOfType<AssetBundleManager>());
    }

    private static IEnumerator Step(Action action)
    {
        // Waiting a frame first means the action runs only if the manager really drives the step
        // to its end.
        yield return null;
        action();
    }
}
