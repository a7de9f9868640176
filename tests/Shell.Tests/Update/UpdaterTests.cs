/*
 * Runs an Updater through complete updates and checks what it downloads, reports and leaves on
 * disk. A typical test publishes a release into the server folder, seeds the bundle root or the
 * updater cache, drives StartDownLoad to its end with fx.Run, then reads the error code, state,
 * statuses, log and downloader lists. The manifest travels over loopback HTTP while FakeDownloader
 * copies bundles straight from the folder, so the server's request counts speak for manifests and
 * records, not bundles. Tests that act mid-run use Manual mode, start the routine themselves and
 * step the host until the downloader has started. Behaviour and OnDownloaderStart must be set
 * before that point, because Transport reads them when it builds the downloader.
 */
using AB;
using Engine;

namespace Shell.Tests.Update;

/// <summary>
/// xUnit builds a new instance for each test case, so every case gets its own fixture, folders and
/// server. The fixture also sets process-wide state such as Application.PersistentRoot and the
/// loading view's sink, which works here because xUnit runs the cases of one class one after
/// another.
/// </summary>
public sealed class UpdaterTests : IDisposable
{
    /// <summary>
    /// Each row is name, size in bytes and stage. With the default config of stage 1, the stage 2
    /// row is left out, so an empty bundle root needs 100 + 200 + 50 + 20 = 370 bytes. Several
    /// tests depend on these sizes, so change them with care.
    /// </summary>
    private static readonly (string, int, int)[] Rows =
    [
        ("assets/a_png", 100, 0),
        ("assets/ui/b_prefab", 200, 1),
        ("assets/c_prefab", 300, 2),
        ("android", 50, 0),
        ("assetbundlemanifest.manifest", 20, 0),
    ];

    private readonly UpdateFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The reference run: a_png is already in the bundle root at its row's size and c_prefab is of
    /// a later stage, which leaves b_prefab and the two dependency files to fetch.
    /// </summary>
    [Fact]
    public void DownloadNeededFetchesTheManifestAndOnlyWhatTheBundleRootLacks()
    {
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", Rows);
        UpdateFixture.WriteFile(UpdateFixture.BundleRoot + "/assets/a_png", 100);
        var updater = fx.NewUpdater();
        var states = new List<Updater.emState>();
        var done = 0;
        // The state is copied out on each call, because the updater passes itself and its
        // CurrentState moves on.
        updater.OnUpdate += u => states.Add(u.CurrentState);
        updater.OnDone += _ => done++;

        Assert.True(fx.Run(updater.StartDownLoad(fx.Config())));

        // One more after the bundles: the run confirms the release did not change under it.
        Assert.Equal(2, fx.Server.Count(Common.RESOURCES_MANIFEST_FILE_NAME));
        var downloader = Assert.Single(fx.Downloaders);
        // Stage 2 is beyond the device's stage 1; the two dependency files always go last, so they are fetched first.
        Assert.Equal(["assets/ui/b_prefab", "android", "assetbundlemanifest.manifest"], downloader.ListedAtStart);
        // FakeDownloader takes names from the end of the list, so the fetch order is the listed
        // order reversed.
        Assert.Equal(["assetbundlemanifest.manifest", "android", "assets/ui/b_prefab"], downloader.Fetched);
        Assert.Equal(200 + 50 + 20, downloader.TotalSize);
        // Downloads land in the updater cache; the run itself does not move them into the bundle
        // root.
        Assert.True(File.Exists(UpdateFixture.Cache + "/assets/ui/b_prefab"));
        Assert.False(File.Exists(UpdateFixture.BundleRoot + "/assets/ui/b_prefab"));
        Assert.Equal([Updater.emState.UpdateAssetBundle, Updater.emState.Completed], states);
        Assert.True(updater.IsDone);
        Assert.True(updater.Success);
        Assert.Equal(1, done);
        Assert.True(fx.LogSink.Contains(Updater.LOG_MAIN_CONFIG_SUCCEEDED));
        Assert.Equal(
            [Updater.STATUS_MAIN_CONFIG_CHECK, Updater.STATUS_MAIN_CONFIG_UPDATE, Updater.STATUS_CHECK_LIST, Updater.STATUS_UPDATE],
            fx.View.Statuses.Select(s => s.Text));
    }

    /// <summary>
    /// The wording of each case drives the test: its start selects the file size and its ending
    /// selects the folder.
    /// </summary>
    public static TheoryData<string> PresenceCases => ["truncated in the bundle root", "grown in the bundle root", "whole in the updater cache", "whole in the bundle root"];

    [Theory]
    [MemberData(nameof(PresenceCases))]
    public void A_bundle_counts_as_present_only_at_its_rows_size_and_a_whole_cached_one_is_not_fetched_again(string where)
    {
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", Rows);
        // The row says 200 bytes, so 150 stands for a cut file, 250 for a grown one, and both
        // "whole" cases fall through to 200.
        var size = where switch
        {
            "truncated in the bundle root" => 150,
            "grown in the bundle root" => 250,
            _ => 200,
        };
        var folder = where.EndsWith("updater cache", StringComparison.Ordinal) ? UpdateFixture.Cache : UpdateFixture.BundleRoot;
        UpdateFixture.WriteFile(folder + "/assets/ui/b_prefab", size);
        var updater = fx.NewUpdater();

        Assert.True(fx.Run(updater.StartDownLoad(fx.Config())));

        var fetched = Assert.Single(fx.Downloaders).ListedAtStart.Contains("assets/ui/b_prefab");
        // Only the size decides, not the folder: 150 and 250 must be listed for download, while
        // 200 must not be, in the cache as well as in the bundle root.
        Assert.Equal(size != 200, fetched);
    }

    /// <summary>
    /// The downloader has already been created when the disk check fails the run, so the test
    /// expects one downloader with nothing fetched rather than none.
    /// </summary>
    [Fact]
    public void An_update_that_does_not_fit_on_the_disk_fails_with_DiskFull_before_any_bundle_is_fetched()
    {
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", Rows);
        // The needed rows add up to 370 bytes, which is below the 1000 reported free, so the
        // expected DiskFull rests on more than the plain sum of the sizes.
        DiskSpace.FreeBytes = _ => 1000;
        var updater = fx.NewUpdater();

        Assert.True(fx.Run(updater.StartDownLoad(fx.Config())));

        Assert.Equal(eErrorCode.DiskFull, updater.ErrorCode);
        Assert.Empty(Assert.Single(fx.Downloaders).Fetched);
        Assert.True(fx.LogSink.Contains(Updater.LOG_PREFIX + "DiskFull"));
    }

    /// <summary>
    /// Exceptions from OnUpdate and OnDone must not escape into the run: both are logged, and the
    /// updater still reaches Completed with IsDone set.
    /// </summary>
    [Fact]
    public void A_listener_that_throws_is_logged_and_the_run_goes_on_to_its_end()
    {
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", Rows);
        var updater = fx.NewUpdater();
        updater.OnUpdate += _ => throw new InvalidOperationException("game listener broke");
        updater.OnDone += _ => throw new InvalidOperationException("game listener broke again");

        Assert.True(fx.Run(updater.StartDownLoad(fx.Config())));

        Assert.True(updater.IsDone);
        Assert.Equal(Updater.emState.Completed, updater.CurrentState);
        // OnUpdate is raised twice in a full run, for UpdateAssetBundle and for Completed, hence
        // two messages. The first text is a prefix of the second, so lines with "again" are
        // filtered out to keep the OnDone message from being counted here.
        Assert.Equal(2, fx.LogSink.Messages.Count(m => m.Contains("game listener broke", StringComparison.Ordinal) && !m.Contains("again", StringComparison.Ordinal)));
        Assert.Single(fx.LogSink.Messages, m => m.Contains("game listener broke again", StringComparison.Ordinal));
    }

    /// <summary>
    /// With the server's own manifest already cached, the run skips the first fetch, and
    /// STATUS_MAIN_CONFIG_UPDATE is therefore missing from the statuses.
    /// </summary>
    [Fact]
    public void ACachedManifestOfTheServersVersionIsNotFetchedAgain()
    {
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", Rows);
        File.Copy(Path.Combine(fx.ServerFolder, Common.RESOURCES_MANIFEST_FILE_NAME), CreateCacheManifestPath());
        // Every row is written at its full size, the dependency files included, so whatever is
        // still listed later is listed despite being present.
        foreach (var (name, size, _) in Rows)
        {
            UpdateFixture.WriteFile(UpdateFixture.BundleRoot + "/" + name, size);
        }

        var updater = fx.NewUpdater();
        Assert.True(fx.Run(updater.StartDownLoad(fx.Config())));

        // One more after the bundles: the run confirms the release did not change under it.
        Assert.Equal(1, fx.Server.Count(Common.RESOURCES_MANIFEST_FILE_NAME));
        Assert.Equal(
            [Updater.STATUS_MAIN_CONFIG_CHECK, Updater.STATUS_CHECK_LIST, Updater.STATUS_UPDATE],
            fx.View.Statuses.Select(s => s.Text));
        // Everything of the stage is present: only the dependency pair is fetched again.
        Assert.Equal(["android", "assetbundlemanifest.manifest"], fx.Downloaders[0].ListedAtStart);
        Assert.True(updater.Success);
    }

    [Fact]
    public void ACachedVersionThatOnlyLooksEqualIsFetchedAgain()
    {
        UpdateFixture.Publish(fx.ServerFolder, "1.5.7.0", "android", Rows);
        File.WriteAllText(CreateCacheManifestPath(), UpdateFixture.ManifestText("1.5.7", "android"));

        Assert.True(fx.Run(fx.NewUpdater().StartDownLoad(fx.Config("1.5.7.0"))));

        // One more after the bundles: the run confirms the release did not change under it.
        Assert.Equal(2, fx.Server.Count(Common.RESOURCES_MANIFEST_FILE_NAME));
        // Reading the cached file back shows that the fetched manifest replaced the old one on
        // disk, and was not merely used in memory.
        Assert.Equal("1.5.7.0", ResourcesManifestBuilder.DeSerialize(CreateCacheManifestPath())!.Version);
    }

    /// <summary>
    /// The config announces 2.0.0 while the served manifest says 1.9.0. The difference is written
    /// to the log with both versions, and the run still succeeds with the manifest it got.
    /// </summary>
    [Fact]
    public void AManifestOfAnotherVersionIsLoggedAndUsed()
    {
        UpdateFixture.Publish(fx.ServerFolder, "1.9.0", "android", Rows);

        var updater = fx.NewUpdater();
        Assert.True(fx.Run(updater.StartDownLoad(fx.Config("2.0.0"))));

        Assert.True(fx.LogSink.Contains(Updater.LOG_MAIN_CONFIG_MISMATCH + "1.9.0" + Updater.LOG_MAIN_CONFIG_MISMATCH_SERVER + "2.0.0"));
        Assert.True(updater.Success);
    }

    /// <summary>
    /// The two cases fail with the same error code and differ in the log line: a failed transfer
    /// logs the code's name, a manifest that arrived but cannot be used logs
    /// LOG_MAIN_CONFIG_FAILED.
    /// </summary>
    public static TheoryData<string?, eErrorCode, string> ManifestFailures => new()
    {
        // No manifest on the server: the transfer fails.
        { null, eErrorCode.DownloadMainConfigFileFailed, Updater.LOG_PREFIX + "DownloadMainConfigFileFailed" },
        // A manifest that does not parse (a row of two fields).
        { "2.0.0|android\nbroken|row\n", eErrorCode.DownloadMainConfigFileFailed, Updater.LOG_MAIN_CONFIG_FAILED },
    };

    /// <summary>
    /// A failed run ends its routine but leaves IsDone false and does not raise OnDone, so a caller
    /// has to look at Success, ErrorCode or CurrentState to learn how it ended.
    /// </summary>
    [Theory]
    [MemberData(nameof(ManifestFailures))]
    public void AFailedManifestEndsTheRunFailedWithoutOnDone(string? served, eErrorCode expected, string logLine)
    {
        if (served is not null)
        {
            File.WriteAllText(Path.Combine(fx.ServerFolder, Common.RESOURCES_MANIFEST_FILE_NAME), served);
        }

        var updater = fx.NewUpdater();
        var done = 0;
        updater.OnDone += _ => done++;

        Assert.True(fx.Run(updater.StartDownLoad(fx.Config())));

        Assert.Equal(expected, updater.ErrorCode);
        Assert.False(updater.Success);
        Assert.False(updater.IsDone);
        Assert.Equal(Updater.emState.Failed, updater.CurrentState);
        Assert.Equal(0, done);
        // The manifest step fails before the transport table is asked for a downloader.
        Assert.Empty(fx.Downloaders);
        Assert.True(fx.LogSink.Contains(logLine));
        Assert.Equal(Updater.STATUS_FAILED, fx.View.Statuses[^1].Text);
    }

    /// <summary>
    /// Whatever code the downloader ends with must reach the updater unchanged, be logged once and
    /// put the failed status last on the loading screen.
    /// </summary>
    [Theory]
    [InlineData(eErrorCode.DiskFull)]
    [InlineData(eErrorCode.DownloadFailed)]
    [InlineData(eErrorCode.ParameterError)]
    public void ADownloaderErrorFailsTheRunWithItsCode(eErrorCode code)
    {
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", Rows);
        fx.Behaviour = FakeDownloader.Mode.Manual;
        var updater = fx.NewUpdater();
        // The routine is started by hand rather than through fx.Run, which would block until the
        // end and leave no chance to finish the downloader from the test.
        var runner = new SceneObject("runner").AddComponent<UpdateFixture.RoutineHost>();
        var run = runner.StartCoroutine(updater.StartDownLoad(fx.Config()));
        // Waiting for Started, not just for the downloader to exist, makes sure that Finish acts
        // on a transfer the updater has begun.
        Assert.True(fx.Host.RunUntil(() => fx.Downloaders.Count == 1 && fx.Downloaders[0].Started));

        fx.Downloaders[0].Finish(code);

        Assert.True(fx.Host.RunUntil(() => run.IsDone, 100));
        Assert.Equal(code, updater.ErrorCode);
        Assert.Equal(Updater.emState.Failed, updater.CurrentState);
        Assert.False(updater.IsDone);
        Assert.Equal(1, fx.LogSink.Count(Updater.LOG_PREFIX + code));
        Assert.Equal(Updater.STATUS_FAILED, fx.View.Statuses[^1].Text);
    }

    /// <summary>
    /// Replies the server sends with status 200 although they hold no usable release. The "|" case
    /// matters because its text splits like a manifest header, so finding the separator is not
    /// proof of a manifest.
    /// </summary>
    public static TheoryData<string, string> NotAReleaseCases => new()
    {
        { "an empty 200", string.Empty },
        { "an error page", "<html><body>请稍候</body></html>\n" },
        { "a one-line page holding |", "<p>a|b</p>" },
        { "a header without rows", "2.0.0|android\n" },
        { "a header that does not parse", "2.0.0\n" },
    };

    /// <summary>
    /// The transfer succeeds in each case, so the run has to reject the reply by its content,
    /// before any downloader is created.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotAReleaseCases))]
    public void A_manifest_reply_that_is_no_release_fails_the_run_and_leaves_nothing_to_merge(string what, string reply)
    {
        // The first argument only labels the case in the test's name; the run depends on the reply
        // alone.
        Assert.NotNull(what);
        File.WriteAllText(Path.Combine(fx.ServerFolder, Common.RESOURCES_MANIFEST_FILE_NAME), reply);
        var updater = fx.NewUpdater();

        Assert.True(fx.Run(updater.StartDownLoad(fx.Config())));

        Assert.Equal(eErrorCode.DownloadMainConfigFileFailed, updater.ErrorCode);
        Assert.Empty(fx.Downloaders);
        // The rejected reply must not stay in the cache, where a later step could take it for the
        // manifest of a downloaded release.
        Assert.False(File.Exists(UpdateFixture.Cache + "/" + Common.RESOURCES_MANIFEST_FILE_NAME));
        Assert.True(fx.LogSink.Contains(Updater.LOG_MAIN_CONFIG_FAILED));
        Assert.False(fx.LogSink.Contains(Updater.LOG_MAIN_CONFIG_SUCCEEDED));
    }

    /// <summary>
    /// The cached header carries the very version the server has, so a matching version alone must
    /// not be enough to reuse a manifest: one without rows is fetched again.
    /// </summary>
    [Fact]
    public void A_cached_manifest_that_is_no_release_is_fetched_again()
    {
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", Rows);
        Directory.CreateDirectory(UpdateFixture.Cache);
        File.WriteAllText(UpdateFixture.Cache + "/" + Common.RESOURCES_MANIFEST_FILE_NAME, "2.0.0|android\n");
        var updater = fx.NewUpdater();

        Assert.True(fx.Run(updater.StartDownLoad(fx.Config())));

        Assert.True(updater.Success);
        // Fetched for the run, then once more after the bundles.
        Assert.Equal(2, fx.Server.Count(Common.RESOURCES_MANIFEST_FILE_NAME));
        Assert.Contains("assets/ui/b_prefab", Assert.Single(fx.Downloaders).Fetched);
    }

    [Fact]
    public void A_release_that_changes_on_the_server_during_the_update_fails_the_run_and_keeps_none_of_its_tables()
    {
        // Same names and sizes, new bytes: only the manifest fetched again after the bundles can tell.
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", Rows);
        // The hook runs inside the downloader's Start, after the 2.0.0 manifest was read and
        // before any file is copied, so the run fetches 3.0.0 files under a 2.0.0 list.
        fx.OnDownloaderStart = () =>
        {
            UpdateFixture.Publish(fx.ServerFolder, "3.0.0", "android", Rows);
            // WriteFile fills a file by its size alone, so publishing again gives identical bytes.
            // The android file is overwritten, still at 50 bytes, so that its content really
            // differs while its size check passes.
            File.WriteAllBytes(Path.Combine(fx.ServerFolder, "android"), Enumerable.Repeat((byte)3, 50).ToArray());
        };
        var updater = fx.NewUpdater();

        Assert.True(fx.Run(updater.StartDownLoad(fx.Config())));

        Assert.Equal(eErrorCode.DownloadFailed, updater.ErrorCode);
        // The changed file was fetched in full, so the failure comes from the later manifest check
        // and not from the transfer.
        Assert.Contains("android", Assert.Single(fx.Downloaders).Fetched);
        Assert.True(fx.LogSink.Contains(Updater.LOG_RELEASE_CHANGED));
        Assert.False(File.Exists(UpdateFixture.Cache + "/android"));
        Assert.False(File.Exists(UpdateFixture.Cache + "/assetbundlemanifest.manifest"));
        // The manifest fetched for the comparison must be cleaned up too, so no file path under
        // the root may mention the check folder.
        Assert.DoesNotContain(Directory.EnumerateFiles(fx.Root, "*", SearchOption.AllDirectories), f => f.Contains(Updater.RELEASE_CHECK_FOLDER, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first manifest fetch succeeds and only the confirming one gets a 404. That yields
    /// DownloadFailed, where a failing first fetch yields DownloadMainConfigFileFailed, and
    /// LOG_RELEASE_CHANGED stays out of the log since no change was seen.
    /// </summary>
    [Fact]
    public void A_manifest_that_cannot_be_fetched_again_after_the_bundles_fails_the_run_as_a_failed_download()
    {
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", Rows);
        fx.OnDownloaderStart = () => File.Delete(Path.Combine(fx.ServerFolder, Common.RESOURCES_MANIFEST_FILE_NAME));
        var updater = fx.NewUpdater();

        Assert.True(fx.Run(updater.StartDownLoad(fx.Config())));

        Assert.Equal(eErrorCode.DownloadFailed, updater.ErrorCode);
        Assert.True(fx.LogSink.Contains(Updater.LOG_MAIN_CONFIG_FAILED));
        Assert.False(fx.LogSink.Contains(Updater.LOG_RELEASE_CHANGED));
        Assert.False(File.Exists(UpdateFixture.Cache + "/android"));
    }

    /// <summary>
    /// Other runs ask for the manifest a second time after the bundles. With a release record that
    /// check is not needed, so one request for the record and one for the manifest are all the
    /// server may see.
    /// </summary>
    [Fact]
    public void Under_a_release_record_the_manifest_is_fetched_once_since_the_record_checks_every_file()
    {
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", Rows);
        // Unsigned (no keys here): its sizes and SHA-256 still bind the manifest and both tables to one release.
        Support.ReleaseSigner.SignFolder(null, fx.ServerFolder, "2.0.0", 1);
        var updater = fx.NewUpdater();

        Assert.True(fx.Run(updater.StartDownLoad(fx.Config())));

        Assert.True(updater.Success);
        Assert.NotNull(updater.Release);
        Assert.Contains("android", Assert.Single(fx.Downloaders).Fetched);
        Assert.Equal(1, fx.Server.Count(ReleaseVerifier.CONTENT_RECORD_FILE_NAME));
        Assert.Equal(1, fx.Server.Count(Common.RESOURCES_MANIFEST_FILE_NAME));
        Assert.False(fx.LogSink.Contains(Updater.LOG_RELEASE_CHANGED));
    }

    /// <summary>
    /// A file with a content hash in its name can be recognised later as the right one, while
    /// "android" could belong to any release. A failed run therefore removes the unhashed files
    /// from the cache and keeps the hashed bundle and the manifest.
    /// </summary>
    [Fact]
    public void A_failed_run_drops_the_files_without_a_content_hash_and_keeps_the_hashed_bundles()
    {
        // A row with a hash names its file as name, underscore, hash, so this one is looked up as
        // assets/a_png_ followed by 32 letters.
        var hashed = new string('a', 32);
        File.WriteAllText(
            Path.Combine(fx.ServerFolder, Common.RESOURCES_MANIFEST_FILE_NAME),
            "2.0.0|android\nassets/a_png|" + hashed + "|5|0\nandroid||50|0\nassetbundlemanifest.manifest||20|0\n");
        fx.Behaviour = FakeDownloader.Mode.Manual;
        var updater = fx.NewUpdater();
        var runner = new SceneObject("runner").AddComponent<UpdateFixture.RoutineHost>();
        var run = runner.StartCoroutine(updater.StartDownLoad(fx.Config()));
        Assert.True(fx.Host.RunUntil(() => fx.Downloaders.Count == 1 && fx.Downloaders[0].Started));
        // What the transfers had landed when the last bundle used up its retries.
        UpdateFixture.WriteFile(UpdateFixture.Cache + "/assets/a_png_" + hashed, 5);
        UpdateFixture.WriteFile(UpdateFixture.Cache + "/android", 50);
        UpdateFixture.WriteFile(UpdateFixture.Cache + "/assetbundlemanifest.manifest", 20);

        fx.Downloaders[0].Finish(eErrorCode.DownloadFailed);

        Assert.True(fx.Host.RunUntil(() => run.IsDone));
        Assert.Equal(eErrorCode.DownloadFailed, updater.ErrorCode);
        Assert.False(File.Exists(UpdateFixture.Cache + "/android"));
        Assert.False(File.Exists(UpdateFixture.Cache + "/assetbundlemanifest.manifest"));
        Assert.True(File.Exists(UpdateFixture.Cache + "/assets/a_png_" + hashed));
        Assert.True(File.Exists(UpdateFixture.Cache + "/" + Common.RESOURCES_MANIFEST_FILE_NAME));
    }

    /// <summary>
    /// Manual mode lets the test set the byte counts itself and step frames around the half-second
    /// mark.
    /// </summary>
    [Fact]
    public void TheBundleStepShowsMegabytesEveryHalfSecond()
    {
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", Rows);
        fx.Behaviour = FakeDownloader.Mode.Manual;
        var updater = fx.NewUpdater();
        var runner = new SceneObject("runner").AddComponent<UpdateFixture.RoutineHost>();
        var run = runner.StartCoroutine(updater.StartDownLoad(fx.Config()));
        Assert.True(fx.Host.RunUntil(() => fx.Downloaders.Count == 1 && fx.Downloaders[0].Started));
        var downloader = fx.Downloaders[0];
        // The manifest step has already shown descriptions of its own, so only growth beyond this
        // count belongs to the bundle step.
        var shown = fx.View.Descriptions.Count;

        // 10 MiB is what Create computed here; the bundle step read it once at its start.
        downloader.Report(1310720, 10485760);
        // 29 frames stay short of the half second and must show nothing new; two more pass it.
        fx.Host.RunFrames(29);
        Assert.Equal(shown, fx.View.Descriptions.Count);
        fx.Host.RunFrames(2);

        // 1310720 / 1048576 gives 1.25. The total was read before Report, when it was the 370
        // bytes of the listed rows, and that rounds to 0.00.
        Assert.Equal("当前进度1.25MB/0.00MB", fx.View.Descriptions[^1]);
        // The percentage uses the total as reported now: 1310720 / 10485760 = 0.125.
        Assert.Equal(0.125f, fx.View.Percents[^1]);
        downloader.Finish(eErrorCode.None);
        // The run then asks the server for its manifest once more (the dependency tables carry no hash).
        Assert.True(fx.Host.RunUntil(() => run.IsDone));
        Assert.True(updater.IsDone);
    }

    /// <summary>
    /// The expected frames are the names divided by 100, rounded up: 250 gives 3, 99 gives 1, and
    /// exact multiples such as 200 and 700 add no extra frame.
    /// </summary>
    [Theory]
    [InlineData(250, 3)]
    [InlineData(200, 2)]
    [InlineData(99, 1)]
    [InlineData(700, 7)]
    public void TheCheckListTestsAHundredNamesPerFrame(int names, int frames)
    {
        // A budget of zero leaves no time to carry on within a frame, so each batch of names costs
        // one frame and the count becomes predictable.
        FrameWorkBudget.Milliseconds = 0;
        var rows = Enumerable.Range(0, names).Select(i => ($"assets/n{i:D4}", 1, 0)).ToArray();
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", rows);

        Assert.True(fx.Run(fx.NewUpdater().StartDownLoad(fx.Config())));

        // The recording view stores the frame of each status, so the distance between these two is
        // the length of the check.
        var check = fx.View.Statuses.Single(s => s.Text == Updater.STATUS_CHECK_LIST).Frame;
        var update = fx.View.Statuses.Single(s => s.Text == Updater.STATUS_UPDATE).Frame;
        Assert.Equal(frames, update - check);
        // Every name is missing from the bundle root, plus the dependency pair.
        Assert.Equal(names + 2, fx.Downloaders[0].ListedAtStart.Count);
    }

    /// <summary>
    /// Each kind of defect is planted at a known index, and the list must come out in manifest
    /// order however the threads finish.
    /// </summary>
    [Fact]
    public void A_check_list_over_many_names_lists_every_missing_short_grown_or_wrong_file_in_manifest_order()
    {
        // Beyond one parallel batch, so the slices of the check run on several threads.
        var rows = Enumerable.Range(0, 700).Select(i => ($"assets/n{i:D4}", 10, 0)).ToArray();
        // Publishing into the bundle root makes all 700 files present at 10 bytes; the lines below
        // then damage single ones.
        UpdateFixture.Publish(UpdateFixture.BundleRoot, "1.0.0", "android", rows);
        File.Delete(UpdateFixture.BundleRoot + "/assets/n0003");
        UpdateFixture.WriteFile(UpdateFixture.BundleRoot + "/assets/n0100", 9);
        UpdateFixture.WriteFile(UpdateFixture.BundleRoot + "/assets/n0400", 11);
        File.Delete(UpdateFixture.BundleRoot + "/assets/n0699");
        // One the updater cache holds whole counts as present.
        File.Delete(UpdateFixture.BundleRoot + "/assets/n0500");
        UpdateFixture.WriteFile(UpdateFixture.Cache + "/assets/n0500", 10);
        // Rows of unknown size are checked by the content hash in their names.
        byte[] good = [1, 2, 3];
        var goodHash = BundleContentHash.Of(good);
        var wrongHash = BundleContentHash.Of([9, 9, 9]);
        File.WriteAllBytes(UpdateFixture.BundleRoot + "/assets/good_" + goodHash, good);
        // The bytes are those of the good file under a name carrying another hash, so only reading
        // the content can reveal the mismatch.
        File.WriteAllBytes(UpdateFixture.BundleRoot + "/assets/wrong_" + wrongHash, good);
        // The server folder gets just the manifest. The two rows of size 0 are appended last,
        // which puts the wrong one after n0699 in the expected list.
        File.WriteAllText(
            Path.Combine(fx.ServerFolder, Common.RESOURCES_MANIFEST_FILE_NAME),
            UpdateFixture.ManifestText("2.0.0", "android", rows) + $"assets/good|{goodHash}|0|0\nassets/wrong|{wrongHash}|0|0\n");

        Assert.True(fx.Run(fx.NewUpdater().StartDownLoad(fx.Config())));

        Assert.Equal(
            ["assets/n0003", "assets/n0100", "assets/n0400", "assets/n0699", "assets/wrong_" + wrongHash, "android", "assetbundlemanifest.manifest"],
            fx.Downloaders[0].ListedAtStart);
    }

    /// <summary>
    /// The counterpart to the zero-budget test: the same 250 names that take three frames there
    /// must finish in the frame they began.
    /// </summary>
    [Fact]
    public void A_check_list_with_budget_left_hands_over_within_its_frame()
    {
        FrameWorkBudget.Milliseconds = 60_000;
        var rows = Enumerable.Range(0, 250).Select(i => ($"assets/n{i:D4}", 1, 0)).ToArray();
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", rows);

        Assert.True(fx.Run(fx.NewUpdater().StartDownLoad(fx.Config())));

        var check = fx.View.Statuses.Single(s => s.Text == Updater.STATUS_CHECK_LIST).Frame;
        var update = fx.View.Statuses.Single(s => s.Text == Updater.STATUS_UPDATE).Frame;
        Assert.Equal(0, update - check);
    }

    /// <summary>
    /// The budget may change how many frames a run takes, but not the order of its statuses or its
    /// result.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(60_000)]
    public void A_run_with_budget_left_hands_each_step_over_within_the_frame_in_the_same_order(double budget)
    {
        // Budget 0 plays a slow device: each step ends with its frame's wait. With budget left, only the folder's
        // first frame and the transfers' own waits stay.
        FrameWorkBudget.Milliseconds = budget;
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", Rows);

        Assert.True(fx.Run(fx.NewUpdater().StartDownLoad(fx.Config())));

        Assert.Equal(
            [Updater.STATUS_MAIN_CONFIG_CHECK, Updater.STATUS_MAIN_CONFIG_UPDATE, Updater.STATUS_CHECK_LIST, Updater.STATUS_UPDATE],
            fx.View.Statuses.Select(s => s.Text));
        // From the record's fetch to the download: the record, the manifest and the check list each wait at least a
        // frame on a slow device, and none on a fast one, where the small files arrive within the frame.
        var frames = fx.View.Statuses[^1].Frame - fx.View.Statuses[0].Frame;
        if (budget == 0)
        {
            Assert.True(frames >= 3, frames + " frames");
        }
        else
        {
            Assert.Equal(0, frames);
        }

        Assert.True(fx.LogSink.Contains(Updater.LOG_MAIN_CONFIG_SUCCEEDED));
    }

    /// <summary>
    /// Before the first byte both counts can be zero, and 0 / 0 in floating point is NaN, so the
    /// first progress shown must be a real 0 and no later value may be NaN.
    /// </summary>
    [Fact]
    public void TheManifestProgressShowsZeroPercentBeforeAnyByte()
    {
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", Rows);

        Assert.True(fx.Run(fx.NewUpdater().StartDownLoad(fx.Config())));

        Assert.Equal("当前进度0%", fx.View.Descriptions[0]);
        Assert.Equal(0f, fx.View.Percents[0]);
        Assert.DoesNotContain(fx.View.Percents, float.IsNaN);
    }

    /// <summary>
    /// Unlike a failure, an abort counts as an end: OnDone is raised once and IsDone becomes true,
    /// with Abort as the last state reported. The routine the caller waits on must finish too,
    /// although the downloader itself never does.
    /// </summary>
    [Fact]
    public void DestroyingTheUpdaterMidRunAbortsItAndEndsTheCallersWait()
    {
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", Rows);
        fx.Behaviour = FakeDownloader.Mode.Manual;
        var updater = fx.NewUpdater();
        var states = new List<Updater.emState>();
        var done = 0;
        updater.OnUpdate += u => states.Add(u.CurrentState);
        updater.OnDone += _ => done++;
        var runner = new SceneObject("runner").AddComponent<UpdateFixture.RoutineHost>();
        var run = runner.StartCoroutine(updater.StartDownLoad(fx.Config()));
        Assert.True(fx.Host.RunUntil(() => fx.Downloaders.Count == 1 && fx.Downloaders[0].Started));

        Updater.Destroy(updater);

        Assert.True(fx.Host.RunUntil(() => run.IsDone, 100));
        Assert.True(fx.Downloaders[0].Aborted);
        // The updater must let go of the aborted downloader as well as stop it.
        Assert.Null(updater.ab_download_);
        Assert.Equal(Updater.emState.Abort, states[^1]);
        Assert.Equal(1, done);
        Assert.True(updater.IsDone);
    }

    /// <summary>
    /// Cancelling goes through the downloader's Cancel rather than Abort, ends in state Cancel and,
    /// like an abort, leaves IsDone true.
    /// </summary>
    [Fact]
    public void CancelMidRunCancelsTheDownloader()
    {
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", Rows);
        fx.Behaviour = FakeDownloader.Mode.Manual;
        var updater = fx.NewUpdater();
        var runner = new SceneObject("runner").AddComponent<UpdateFixture.RoutineHost>();
        var run = runner.StartCoroutine(updater.StartDownLoad(fx.Config()));
        Assert.True(fx.Host.RunUntil(() => fx.Downloaders.Count == 1 && fx.Downloaders[0].Started));

        updater.CancelUpdate();

        Assert.True(fx.Host.RunUntil(() => run.IsDone, 100));
        Assert.True(fx.Downloaders[0].Cancelled);
        Assert.Equal(Updater.emState.Cancel, updater.CurrentState);
        Assert.True(updater.IsDone);
    }

    /// <summary>
    /// Load types 7 and -1 fall back to ENGINE_WEB_REQUEST, while 1 and 2 are taken as they are.
    /// Parallel counts of 0 and -3 are raised to 1, and 10 passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(7, 10, eDownAssetType.ENGINE_WEB_REQUEST, 10)]
    [InlineData(-1, 10, eDownAssetType.ENGINE_WEB_REQUEST, 10)]
    [InlineData(1, 0, eDownAssetType.HTTP_ASYNC, 1)]
    [InlineData(2, -3, eDownAssetType.HTTP_SYNC, 1)]
    public void UnusableSettingsStillEndTheRun(int loadType, int parallel, eDownAssetType used, int usedParallel)
    {
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", Rows);
        var config = fx.Config();
        // C# lets an integer without a matching enum member be cast without an error, so a bad
        // configured value reaches the updater as it stands.
        config.LoadType = (eDownAssetType)loadType;
        config.ParallelCount = parallel;
        var updater = fx.NewUpdater();

        Assert.True(fx.Run(updater.StartDownLoad(config)));

        Assert.Equal([used], fx.RequestedTypes);
        // The count is read from the config the downloader was given, which shows the corrected
        // value arrives where it is used.
        Assert.Equal(usedParallel, fx.Downloaders[0].Config!.ParallelCount);
        Assert.True(updater.IsDone);
        Assert.True(updater.Success);
    }

    /// <summary>
    /// Creates the cache folder but not the file, since File.Copy and File.WriteAllText fail when
    /// the target's folder is missing.
    /// </summary>
    private static string CreateCacheManifestPath()
    {
        Directory.CreateDirectory(UpdateFixture.Cache);
        return UpdateFixture.Cache + "/" + Common.RESOURCES_MANIFEST_FILE_NAME;
    }
}
