/*
 * Tests the bundle downloaders of the three load types against a FaultServer, from the order of
 * requests to retries, patches and aborts. Serve enters a file in both the manifest and the
 * server, and faults queued for a path are answered before the real content. Run then creates a
 * fresh headless host, starts the downloader, pumps the host until the download is done and
 * returns the downloader. The tests judge the result by its lists and byte counts, the server's
 * request log, the captured log and the files on disk. Some settings, such as the write fault, the
 * retry pause and the random seed, are static, so they outlast a test unless set again.
 */
using AB;
using Engine;
using Shell.Tests.Support;

namespace Shell.Tests.Update;

public sealed class BundleDownloaderTests : IDisposable
{
    private readonly FaultServer server = new();
    private readonly TempFolder folder = new();
    private readonly CapturingLogSink logs = new();
    /// <summary>
    /// Starts empty and is filled by Serve, so a name that was not served is also unknown to the
    /// manifest.
    /// </summary>
    private readonly ResourcesManifest manifest = new() { Version = "1.0", BuildTarget = "Android" };

    public static TheoryData<eDownAssetType> AllTypes => [eDownAssetType.ENGINE_WEB_REQUEST, eDownAssetType.HTTP_ASYNC, eDownAssetType.HTTP_SYNC];

    /// <summary>The types whose transports run on <c>DownloadTransfer</c> (the engine's request has its own lifetime).</summary>
    public static TheoryData<eDownAssetType> HttpTypes => [eDownAssetType.HTTP_ASYNC, eDownAssetType.HTTP_SYNC];

    /// <summary>
    /// Lies two levels below the temporary folder. A name that climbs out with "../" would still
    /// land inside that folder, where a test can look for it.
    /// </summary>
    private string Root => folder["AssetBundle/UpdaterCache"];

    public void Dispose()
    {
        // The fault is static, so one left in place would make disk writes fail in later tests.
        DownloadContent.WriteFault = null;
        server.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// A single worker makes the order visible: names are taken from the end of the list, so the
    /// last one is requested first. The slash in "c/d_3" also checks that a subfolder is created
    /// for it.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Names_are_fetched_from_the_end_of_the_list_and_all_arrive(eDownAssetType type)
    {
        Serve("a_1", 1000);
        Serve("b_2", 2000);
        Serve("c/d_3", 3000);

        var downloader = Run(type, ["a_1", "b_2", "c/d_3"], parallel: 1);

        Assert.Equal(eErrorCode.None, downloader.ErrorCode);
        Assert.Equal(["c/d_3", "b_2", "a_1"], server.Requests.Select(r => r.Path));
        Assert.Equal(["c/d_3", "b_2", "a_1"], downloader.CompleteDownloadList);
        Assert.Empty(downloader.UncompleteDownloadList);
        Assert.Empty(downloader.DownloadingList);
        Assert.Empty(downloader.FailedDownloadList);
        Assert.Equal(6000, downloader.TotalSize);
        Assert.Equal(6000, downloader.CompletedSize);
        Assert.Equal(3000, new FileInfo(Root + "/c/d_3").Length);
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void The_byte_count_of_several_workers_adds_up_to_the_whole_download(eDownAssetType type)
    {
        // Files of many reads each, fetched by six workers at once: every read's bytes are counted once.
        var names = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            var name = $"f{i:D2}_{i}";
            // Sizes run from 50,000 to 457,011 bytes and all differ, so mixed-up or doubled counts
            // do not cancel out easily. The twelve files add up to 3,042,066 bytes.
            Serve(name, 50_000 + (i * 37_001));
            names.Add(name);
        }

        var downloader = Run(type, [.. names], parallel: 6);

        Assert.Equal(eErrorCode.None, downloader.ErrorCode);
        // With six workers the order of completion is not fixed, so both sides are sorted before
        // they are compared.
        Assert.Equal(names.Order(StringComparer.Ordinal), downloader.CompleteDownloadList.Order(StringComparer.Ordinal));
        Assert.Equal(Enumerable.Range(0, 12).Sum(i => 50_000L + (i * 37_001)), downloader.TotalSize);
        Assert.Equal(downloader.TotalSize, downloader.CompletedSize);
    }

    /// <summary>
    /// The limit is one first try and five retries. Both names therefore see six requests: "ok_1"
    /// succeeds on the sixth, "bad_2" fails on it and ends the run.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllTypes))]
    public void A_file_failing_five_times_is_still_fetched_and_a_sixth_failure_ends_the_run(eDownAssetType type)
    {
        Serve("ok_1", 500);
        Serve("bad_2", 500);
        server.Enqueue("ok_1", Enumerable.Repeat<Fault>(new Fault.Status(500), 5).ToArray());
        server.Enqueue("bad_2", Enumerable.Repeat<Fault>(new Fault.Status(500), 6).ToArray());

        var passes = Run(type, ["ok_1"], parallel: 1);
        Assert.Equal(eErrorCode.None, passes.ErrorCode);
        Assert.Equal(["ok_1"], passes.CompleteDownloadList);
        Assert.Empty(passes.FailedDownloadList);
        Assert.Equal(6, server.RequestsFor("ok_1").Length);

        var fails = Run(type, ["bad_2"], parallel: 1);
        Assert.Equal(eErrorCode.DownloadFailed, fails.ErrorCode);
        Assert.True(fails.IsFailed);
        Assert.Equal(6, server.RequestsFor("bad_2").Length);
        Assert.True(logs.Contains("DownloadFailed - bad_2"));
    }

    /// <summary>
    /// Calls RetryPause directly, with no server and no waiting, and checks the spread of the
    /// pauses for each number of retries left.
    /// </summary>
    [Fact]
    public void Each_retry_waits_a_random_part_of_a_cap_that_doubles()
    {
        // Full jitter: clients that failed together come back spread over the whole cap, not all at its end.
        AssetBundleDownloader.FirstRetryPauseSeconds = AssetBundleDownloader.FIRST_RETRY_PAUSE_SECONDS;
        // The fixed seed makes the draws repeatable, so the check on their spread cannot fail by
        // chance from one run to the next.
        RetryDelay.Seed(7);
        try
        {
            for (var left = AssetBundleDownloader.RETRY_TIMES; left >= 1; left--)
            {
                // The argument counts the retries left, so it falls while the cap rises: 1 s with
                // all retries left, then 2 s, then 4 s.
                var cap = TimeSpan.FromSeconds(Math.Pow(2, AssetBundleDownloader.RETRY_TIMES - left));
                var pauses = Enumerable.Range(0, 200).Select(_ => AssetBundleDownloader.RetryPause(left)).ToArray();
                Assert.All(pauses, p => Assert.InRange(p, TimeSpan.Zero, cap));
                // Bounds alone would also accept a constant pause. Out of 200 draws, some must
                // fall in the lowest tenth of the range and some in the highest.
                Assert.True(pauses.Min() < cap * 0.1 && pauses.Max() > cap * 0.9, $"pauses for cap {cap} span {pauses.Min()}..{pauses.Max()}");
            }
        }
        finally
        {
            // The generator is static, so the seed is taken back even when an assertion fails.
            RetryDelay.Seed(null);
        }
    }

    /// <summary>
    /// Run sets the retry pause to zero, so a gap between the two requests can come from the
    /// answer's own delay and not from the usual backoff.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllTypes))]
    public void A_retry_waits_for_the_Retry_After_of_the_answer(eDownAssetType type)
    {
        Serve("busy_1", 500);
        server.Enqueue("busy_1", new Fault.Status(503, "1"));

        var downloader = Run(type, ["busy_1"], parallel: 1);

        Assert.Equal(eErrorCode.None, downloader.ErrorCode);
        var times = server.RequestsFor("busy_1").Select(r => r.At).ToArray();
        Assert.Equal(2, times.Length);
        // Asks for 0.9 s and not the full second, which leaves room for timer and clock
        // inaccuracy.
        Assert.True(times[1] - times[0] >= TimeSpan.FromSeconds(0.9), $"the retry came after {(times[1] - times[0]).TotalMilliseconds} ms");
    }

    /// <summary>
    /// With one worker "b_2" goes first and fails, then "a_1" is fetched, then "b_2" again. Putting
    /// the failed name back at the end of the pending list would give "b_2", "b_2", "a_1" instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllTypes))]
    public void A_failed_name_is_retried_after_the_pending_ones(eDownAssetType type)
    {
        Serve("a_1", 100);
        Serve("b_2", 100);
        server.Enqueue("b_2", new Fault.Status(500));

        var downloader = Run(type, ["a_1", "b_2"], parallel: 1);

        Assert.Equal(eErrorCode.None, downloader.ErrorCode);
        Assert.Equal(["b_2", "a_1", "b_2"], server.Requests.Select(r => r.Path));
        Assert.Equal(["a_1", "b_2"], downloader.CompleteDownloadList);
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void A_failing_disk_ends_the_run_at_once_with_DiskFull(eDownAssetType type)
    {
        Serve("a_1", 100);
        // The fault is set through inRun, after the host exists, because a new host starts without
        // such seams.
        var downloader = Run(type, ["a_1"], parallel: 1, inRun: () => DownloadContent.WriteFault = _ => throw TransportTests.DiskFullError());

        Assert.Equal(eErrorCode.DiskFull, downloader.ErrorCode);
        // One request shows that a disk error is not retried, unlike a failed answer from the
        // server.
        Assert.Single(server.RequestsFor("a_1"));
        Assert.True(logs.Contains("DiskFull - a_1"));
    }

    /// <summary>
    /// No host is pumped here, so the downloader has to reach its end inside Start itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllTypes))]
    public void An_empty_list_ends_at_once_without_a_request(eDownAssetType type)
    {
        var downloader = AssetBundleDownloader.ForLoadType(type).Create(Root, manifest, server.BaseUrl, [], Config(type, 10));

        Assert.True(downloader.Start());

        Assert.True(downloader.IsDone);
        Assert.Equal(eErrorCode.None, downloader.ErrorCode);
        Assert.Empty(server.Requests);
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Names_the_manifest_lacks_or_that_leave_the_folder_are_logged_and_skipped(eDownAssetType type)
    {
        Serve("good_1", 700);
        string[] unsafeNames = ["../escape_1", "/abs_1", "C:/drive_1", "back\\slash_1", "empty//segment_1", "dot/./name_1", string.Empty];
        // The empty name is not served because Serve splits at the last underscore; with none
        // present the slice would throw.
        foreach (var name in unsafeNames.Where(n => n.Length > 0))
        {
            // Even listed in the manifest and served, such a name must not become a path.
            Serve(name, 50);
        }

        List<string> names = ["missing_9", .. unsafeNames, "good_1"];
        var downloader = Run(type, names, parallel: 2);

        Assert.Equal(eErrorCode.None, downloader.ErrorCode);
        Assert.Equal(["good_1"], downloader.CompleteDownloadList);
        Assert.Equal(700, downloader.TotalSize);
        Assert.Equal(["good_1"], server.Requests.Select(r => r.Path));
        // Seven unsafe names and the one missing from the manifest make eight log entries.
        Assert.Equal(unsafeNames.Length + 1, logs.Count(AssetBundleDownloader.LOG_INVALID_NAME));
        Assert.False(File.Exists(folder["AssetBundle/escape_1"]));
        // Searches the whole temporary folder and not just Root, so a file written outside Root or
        // a leftover partial file would show up.
        Assert.Equal(["good_1"], Directory.EnumerateFiles(folder.Path, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Root, f)));
    }

    /// <summary>
    /// The empty name is last in the list, so the sole worker meets it first. If skipping it did
    /// not lead on to the next name, "a_1" would not start and Run would hit its time limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllTypes))]
    public void An_empty_name_with_one_worker_does_not_stall_the_run(eDownAssetType type)
    {
        Serve("a_1", 100);

        var downloader = Run(type, ["a_1", string.Empty], parallel: 1);

        Assert.Equal(["a_1"], downloader.CompleteDownloadList);
    }

    /// <summary>
    /// The order of requests shows that the files go one after another, as with a count of one. The
    /// logged message must carry the rejected number itself, such as -3.
    /// </summary>
    [Theory]
    [InlineData(eDownAssetType.HTTP_ASYNC, 0)]
    [InlineData(eDownAssetType.HTTP_SYNC, -3)]
    [InlineData(eDownAssetType.ENGINE_WEB_REQUEST, 0)]
    public void A_parallel_count_below_one_downloads_one_file_at_a_time(eDownAssetType type, int parallel)
    {
        Serve("a_1", 100);
        Serve("b_2", 100);

        var downloader = Run(type, ["a_1", "b_2"], parallel);

        Assert.Equal(eErrorCode.None, downloader.ErrorCode);
        Assert.Equal(["b_2", "a_1"], server.Requests.Select(r => r.Path));
        Assert.True(logs.Contains(AssetBundleDownloader.LOG_PARALLEL_BELOW_ONE + parallel));
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Many_files_with_ten_workers_all_arrive(eDownAssetType type)
    {
        var names = new List<string>();
        long total = 0;
        for (var i = 0; i < 40; i++)
        {
            var name = $"bundle/{i}_h{i}";
            Serve(name, 1000 + (i * 997));
            total += 1000 + (i * 997);
            names.Add(name);
        }

        // File 7 has 7,979 bytes and its first transfer breaks off after 500, so one retry happens
        // in the middle of the parallel work.
        server.Enqueue("bundle/7_h7", new Fault.DropAfter(500));
        var downloader = Run(type, [.. names], parallel: 10);

        Assert.Equal(eErrorCode.None, downloader.ErrorCode);
        Assert.Equal(40, downloader.CompleteDownloadList.Count);
        Assert.Equal(total, downloader.TotalSize);
        // Compares the size on disk with the manifest, which would reveal bytes of the broken
        // transfer left in or missing from the final file.
        Assert.All(names, n => Assert.Equal(manifest.FindWithHash(n)!.Size, new FileInfo(Root + "/" + n).Length));
    }

    /// <summary>
    /// The number 7 is none of the three load types used here; the cast lets it through, as a
    /// number read from a configuration could be. The log has to name the value.
    /// </summary>
    [Fact]
    public void An_unknown_load_type_is_served_by_the_engine_downloader()
    {
        Log.SetSinks(logs);

        var downloader = AssetBundleDownloader.ForLoadType((eDownAssetType)7);

        Assert.IsType<AssetBundleEngineDownloader>(downloader);
        Assert.True(logs.Contains(AssetBundleDownloader.LOG_UNKNOWN_LOAD_TYPE + "7"));
    }

    /// <summary>
    /// IsType demands the exact class. That matters because the other downloaders derive from
    /// AssetBundleDownloader and would pass a looser check.
    /// </summary>
    [Theory]
    [InlineData(eDownAssetType.HTTP_ASYNC, typeof(AssetBundleDownloader))]
    [InlineData(eDownAssetType.HTTP_SYNC, typeof(AssetBundleSyncDownloader))]
    [InlineData(eDownAssetType.ENGINE_WEB_REQUEST, typeof(AssetBundleEngineDownloader))]
    public void Each_load_type_gets_its_downloader(eDownAssetType type, Type expected) =>
        Assert.IsType(expected, AssetBundleDownloader.ForLoadType(type));

    /// <summary>
    /// Create itself reports the error: the downloader is done before Start is called.
    /// </summary>
    [Fact]
    public void Create_without_a_manifest_ends_with_ParameterError()
    {
        Log.SetSinks(logs);

        var downloader = new AssetBundleDownloader().Create(Root, null, server.BaseUrl, ["a_1"], new CloudConfig());

        Assert.True(downloader.IsDone);
        Assert.Equal(eErrorCode.ParameterError, downloader.ErrorCode);
        Assert.True(logs.Contains("ParameterError"));
    }

    [Fact]
    public void Abort_from_outside_stops_the_workers_and_leaves_the_run_open()
    {
        Serve("slow_1", 100_000);
        // The server stops after 10,000 of 100,000 bytes, so the transfer is still open when Abort
        // arrives and cannot finish first.
        server.Enqueue("slow_1", new Fault.StallAfter(10_000));
        using var host = new HeadlessHost();
        Log.SetSinks(logs);
        var downloader = new AssetBundleSyncDownloader().Create(Root, manifest, server.BaseUrl, ["slow_1"], Config(eDownAssetType.HTTP_SYNC, 1));
        downloader.Start();
        // Waits until bytes have been counted, so that the abort hits a running transfer and not
        // one that is yet to start.
        Assert.True(host.RunUntil(() => downloader.CompletedSize > 0, 1_000_000, TimeSpan.FromSeconds(20)));

        downloader.Abort();

        // The workers stop on their own threads, so the test waits for the effect: the partial
        // file stays under its ".temp" name and no download is listed as running.
        Assert.True(host.RunUntil(() => File.Exists(Root + "/slow_1.temp") && downloader.DownloadingList.Count == 0, 1_000_000, TimeSpan.FromSeconds(20)));
        // Abort leaves the run neither finished nor failed, so code that waits for IsDone after an
        // abort would wait forever.
        Assert.False(downloader.IsDone);
        Assert.Equal(eErrorCode.None, downloader.ErrorCode);
        Assert.Single(server.RequestsFor("slow_1"));
    }

    private static CloudConfig Config(eDownAssetType type, int parallel) => new() { LoadType = type, ParallelCount = parallel };

    /// <summary>
    /// Two workers share three files, and "b_2" first goes through a patch that cannot be applied.
    /// The full file must then be fetched by one of the same two workers, without a third being
    /// made.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllTypes))]
    public void A_patch_that_fails_falls_back_on_a_worker_of_the_run_never_one_beyond_the_parallel_count(eDownAssetType type)
    {
        Serve("a_1", 4000);
        Serve("b_2", 3000);
        Serve("c_3", 2000);
        // The old copy the patch was made from is not on the device: the patch lands, then cannot be applied.
        var patch = new BundlePatchEntry("b_0", "b_2", "patches/b_0_2.patch", 300, 3000, new string('0', 32));
        // The body matches the 300 bytes the patch entry announces, so the transfer has the right
        // length and the failure comes later, when the patch is used.
        server.Put(patch.PatchName, TransportTests.Body(300, 7));
        using var host = new HeadlessHost();
        Log.SetSinks(logs);
        AssetBundleDownloader.FirstRetryPauseSeconds = 0;
        // Uses the counting subclasses in place of ForLoadType, which gives the test a view of how
        // many workers were created.
        var (downloader, workers) = Counting(type);
        downloader.Create(Root, manifest, server.BaseUrl, ["a_1", "b_2", "c_3"], Config(type, 2));
        // Patches are handed over after Create and before Start, so they are known when the first
        // names are taken.
        downloader.UsePatches(new Dictionary<string, BundlePatchEntry> { ["b_2"] = patch }, folder["AssetBundle"]);

        Assert.True(downloader.Start());
        Assert.True(host.RunUntil(() => downloader.IsDone, 1_000_000, TimeSpan.FromSeconds(30)), "the download did not end");

        Assert.Equal(eErrorCode.None, downloader.ErrorCode);
        Assert.Equal(2, workers());
        Assert.Equal(3000, new FileInfo(Root + "/b_2").Length);
        Assert.Single(server.RequestsFor(patch.PatchName));
        // The patch and the full file are requested once each: the failed patch is not tried
        // again, and falling back does not fetch the file twice.
        Assert.Single(server.RequestsFor("b_2"));
        Assert.True(logs.Contains(AssetBundleDownloader.LOG_PATCH_FALLBACK + "b_2"));
    }

    [Theory]
    [MemberData(nameof(HttpTypes))]
    public void Every_transfer_of_a_run_ends_its_timers_whichever_way_it_ended(eDownAssetType type)
    {
        Serve("a_1", 1000);
        Serve("b_2", 1000);
        Serve("c_3", 1000);
        // Covers several ways for a transfer to end: "a_1" succeeds at once, "b_2" gets an error
        // status, then a dropped connection, then success, and "c_3" gets a 404 before it
        // succeeds.
        server.Enqueue("b_2", new Fault.Status(500), new Fault.DropAfter(300));
        server.Enqueue("c_3", new Fault.Status(404));
        // The counter is static and may not be zero at this point, so the test compares with its
        // starting value.
        var open = DownloadTransfer.Open;

        var downloader = Run(type, ["a_1", "b_2", "c_3"], parallel: 3);

        Assert.Equal(eErrorCode.None, downloader.ErrorCode);
        // The last callbacks may still be unwinding on their threads when the run reports its end.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DownloadTransfer.Open > open && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        // If the wait above ran out with transfers still open, this is where the test fails.
        Assert.Equal(open, DownloadTransfer.Open);
    }

    /// <summary>
    /// The count comes back as a function because no worker exists yet at this point; a plain
    /// number would stay at zero.
    /// </summary>
    private static (AssetBundleDownloader Downloader, Func<int> Workers) Counting(eDownAssetType type)
    {
        switch (type)
        {
            case eDownAssetType.HTTP_ASYNC:
                var async = new CountingAsync();
                return (async, () => async.Made);
            case eDownAssetType.HTTP_SYNC:
                var sync = new CountingSync();
                return (sync, () => sync.Made);
            default:
                var engine = new CountingEngine();
                return (engine, () => engine.Made);
        }
    }

    private void Serve(string fullName, int size)
    {
        // The part after the last underscore is the hash: "bundle/7_h7" gives the name "bundle/7"
        // and the hash "h7". A name without an underscore would throw here.
        var split = fullName.LastIndexOf('_');
        var item = new AssetItem { Name = fullName[..split], HashCode = fullName[(split + 1)..], Size = size, Stage = 1 };
        manifest.assetItems.Add(item);
        // The item is entered under its full name and its plain name, so the manifest can be
        // searched either way. Serving the same full name twice would add a second list entry but
        // replace the map entries.
        manifest.assetHashMap[item.FullName()] = item;
        manifest.assetMap[item.Name] = item;
        server.Put(fullName, TransportTests.Body(size, size));
    }

    /// <summary>A download in a run of its own; <paramref name="inRun"/> sets the run's seams before it starts.</summary>
    private AssetBundleDownloader Run(eDownAssetType type, List<string> names, int parallel, double retryPause = 0, Action? inRun = null)
    {
        // The host comes first because it starts without the run's seams; the log sink, the retry
        // pause and inRun are set after it. It is disposed on return, while the downloader's lists
        // stay readable for the assertions.
        using var host = new HeadlessHost();
        Log.SetSinks(logs);
        // The default of zero lets tests with several failures run without waiting between tries.
        AssetBundleDownloader.FirstRetryPauseSeconds = retryPause;
        inRun?.Invoke();
        var downloader = AssetBundleDownloader.ForLoadType(type).Create(Root, manifest, server.BaseUrl, names, Config(type, parallel));
        Assert.True(downloader.Start());
        // The 30 seconds are real time, so a stalled download fails the test and does not hang it.
        Assert.True(host.RunUntil(() => downloader.IsDone, 1_000_000, TimeSpan.FromSeconds(30)), "the download did not end");
        return downloader;
    }

    /// <summary>
    /// Counts the workers asked for and leaves their creation to the base class, so the download
    /// under test behaves as usual. The two classes below do the same for the other load types.
    /// </summary>
    private sealed class CountingAsync : AssetBundleDownloader
    {
        public int Made { get; private set; }

        private protected override IDownloadTransport NewWorker()
        {
            Made++;
            return base.NewWorker();
        }
    }

    private sealed class CountingSync : AssetBundleSyncDownloader
    {
        public int Made { get; private set; }

        private protected override IDownloadTransport NewWorker()
        {
            Made++;
            return base.NewWorker();
        }
    }

    private sealed class CountingEngine : AssetBundleEngineDownloader
    {
        public int Made { get; private set; }

        private protected override IDownloadTransport NewWorker()
        {
            Made++;
            return base.NewWorker();
        }
    }
}
