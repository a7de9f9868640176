/*
 * Runs whole updates through Updater against loopback servers and checks which content root each
 * request reached. A case builds a fixture and its roots, queues faults or swaps bytes where it
 * needs them, hands the roots to RunUpdate in order of preference and then counts what the servers
 * recorded. Runs that should succeed end in AssertUpdated, which reads the bundles back from the
 * updater's cache folder. The last two tests drive CdnRoots alone, with no server. The retry pause
 * and the cache path are static, so the cases share state across the process.
 */
using AB;
using Shell.Tests.Support;

namespace Shell.Tests.Update;

/// <summary>Updates from several content roots on loopback, one of them dead, failing or lying.</summary>
public sealed class CdnFailoverTests
{
    /// <summary>
    /// Used both in the configuration and in the manifest header, so the version asked for and the
    /// version served agree.
    /// </summary>
    private const string Version = "2.0.0";

    // Three bundles named by their real content hash, so a root serving other bytes is caught.
    private static readonly (string FullName, byte[] Body)[] Bundles =
        [.. new[] { ("assets/ui/a", 3000), ("assets/ui/b", 5000), ("assets/map/c", 7000) }.Select(b => Bundle(b.Item1, b.Item2))];

    // The release record is asked first, from the root in use; these cases count what follows it.
    private static IEnumerable<RecordedRequest> ContentRequests(FaultServer server) =>
        server.Requests.Where(r => r.Path != ReleaseVerifier.CONTENT_RECORD_FILE_NAME);

    // What the root that serves the update is asked after the record: the manifest, every bundle, and the manifest
    // once more after the bundles, from the root in use then. These roots publish no record, so the dependency
    // tables check nothing by themselves and the run confirms that the release did not change under it.
    private static readonly int ServingRootRequests = 1 + Bundles.Length + 1;

    public static TheoryData<eDownAssetType> AllTypes => [eDownAssetType.ENGINE_WEB_REQUEST, eDownAssetType.HTTP_ASYNC, eDownAssetType.HTTP_SYNC];

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void A_dead_first_root_hands_over_to_the_next(eDownAssetType type)
    {
        using var fx = new UpdateFixture();
        using var good = Serving();
        var dead = DeadRoot();

        var updater = RunUpdate(fx, type, dead, good.BaseUrl);

        AssertUpdated(updater);
        // With three bundles this is 1 + 3 + 1 = 5, so a bundle fetched twice would break the
        // count.
        Assert.Equal(ServingRootRequests, ContentRequests(good).Count());
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void A_first_root_answering_503_is_asked_once_and_not_again_for_every_file(eDownAssetType type)
    {
        using var fx = new UpdateFixture();
        using var failing = Serving();
        using var good = Serving();
        // A queued fault answers one request for its path, after which the stored body is served.
        // With one waiting on each file, a run that came back to this root for a bundle would
        // leave a request in the record.
        failing.Enqueue(Common.RESOURCES_MANIFEST_FILE_NAME, new Fault.Status(503));
        foreach (var (name, _) in Bundles)
        {
            failing.Enqueue(name, new Fault.Status(503));
        }

        var updater = RunUpdate(fx, type, failing.BaseUrl, good.BaseUrl);

        AssertUpdated(updater);
        // The manifest's 503 already moves the run to the next root, and the bundles start from
        // there, so no bundle path appears here.
        Assert.Equal([Common.RESOURCES_MANIFEST_FILE_NAME], ContentRequests(failing).Select(r => r.Path));
        Assert.Equal(ServingRootRequests, ContentRequests(good).Count());
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void A_file_refused_by_its_hash_is_fetched_from_the_next_root(eDownAssetType type)
    {
        using var fx = new UpdateFixture();
        using var lying = Serving();
        using var good = Serving();
        var (lie, body) = Bundles[1];
        // The bodies are static and shared by the other root and by every case, so the change is
        // made on a copy.
        var other = (byte[])body.Clone();
        // Flipping the last byte keeps the length at 5000, so the size in the manifest still
        // matches and only the hash can refuse the file.
        other[^1] ^= 0xFF;
        lying.Put(lie, other);

        var updater = RunUpdate(fx, type, lying.BaseUrl, good.BaseUrl);

        AssertUpdated(updater);
        // A refused body counts against the root at once: the bundle is asked here once and next
        // from the other root, not again from the same one.
        Assert.Single(lying.RequestsFor(lie));
        Assert.Single(good.RequestsFor(lie));
        Assert.True(fx.LogSink.Contains(CdnRoots.LOG_FAILOVER + lying.BaseUrl + " -> " + good.BaseUrl));
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void All_roots_dead_ask_each_root_once_and_end_in_the_failed_run(eDownAssetType type)
    {
        using var fx = new UpdateFixture();
        using var failing = Serving();
        using var timingOut = Serving();
        // Only one fault is queued on each root and the real manifest lies behind it, so a second
        // round over the roots would find it and the run would not fail.
        failing.Enqueue(Common.RESOURCES_MANIFEST_FILE_NAME, new Fault.Status(502));
        timingOut.Enqueue(Common.RESOURCES_MANIFEST_FILE_NAME, new Fault.Status(504));

        var updater = RunUpdate(fx, type, DeadRoot(), failing.BaseUrl, timingOut.BaseUrl);

        Assert.Equal(eErrorCode.DownloadMainConfigFileFailed, updater.ErrorCode);
        Assert.Equal(Updater.emState.Failed, updater.CurrentState);
        // A failed run ends without being done; callers have to look at the state or the error
        // code to see that it is over.
        Assert.False(updater.IsDone);
        Assert.Equal(Updater.STATUS_FAILED, fx.View.Statuses[^1].Text);
        Assert.Single(ContentRequests(failing));
        Assert.Single(ContentRequests(timingOut));
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void A_file_every_root_fails_is_tried_six_times_across_the_roots_then_the_run_fails(eDownAssetType type)
    {
        using var fx = new UpdateFixture();
        using var first = Serving();
        using var second = Serving();
        var (bad, _) = Bundles[2];
        // Ten faults on each root are more than the attempts allowed for one file, so neither root
        // can run out of them and serve the real body.
        first.Enqueue(bad, [.. Enumerable.Repeat<Fault>(new Fault.Status(500), 10)]);
        second.Enqueue(bad, [.. Enumerable.Repeat<Fault>(new Fault.Status(500), 10)]);

        var updater = RunUpdate(fx, type, first.BaseUrl, second.BaseUrl);

        Assert.Equal(eErrorCode.DownloadFailed, updater.ErrorCode);
        Assert.Equal(Updater.emState.Failed, updater.CurrentState);
        // The limit is counted per file over both roots together, not afresh for each root. How
        // the attempts split between them is left open; the next two lines only require that both
        // were asked.
        Assert.Equal(AssetBundleDownloader.RETRY_TIMES + 1, first.RequestsFor(bad).Length + second.RequestsFor(bad).Length);
        Assert.NotEmpty(first.RequestsFor(bad));
        Assert.NotEmpty(second.RequestsFor(bad));
    }

    [Fact]
    public void A_404_is_the_file_s_fault_and_keeps_the_root()
    {
        using var fx = new UpdateFixture();
        using var first = Serving();
        using var second = Serving();
        var (missing, _) = Bundles[0];
        // One 404 only, so the second request for the same path gets the bundle from the same
        // root.
        first.Enqueue(missing, new Fault.Status(404));

        var updater = RunUpdate(fx, eDownAssetType.HTTP_ASYNC, first.BaseUrl, second.BaseUrl);

        AssertUpdated(updater);
        Assert.Equal(2, first.RequestsFor(missing).Length);
        // Taken from the unfiltered record, so not even the release record was asked of the second
        // root.
        Assert.Empty(second.Requests);
    }

    /// <summary>
    /// The single root goes first unless the list already holds it, in which case the list's order
    /// stands: "r2/" with r1, r2, r3 gives r1, r2, r3, not r2 first. Entries are trimmed, and blank
    /// or repeated ones are dropped.
    /// </summary>
    [Theory]
    [InlineData("r1/", null, "r1/")]
    [InlineData("", new[] { "r1/", "r2/" }, "r1/ r2/")]
    [InlineData("r0/", new[] { "r1/", "r2/" }, "r0/ r1/ r2/")]
    [InlineData("r2/", new[] { "r1/", "r2/", "r3/" }, "r1/ r2/ r3/")]
    [InlineData("r1/", new[] { "", " ", "r2/", "r2/", " r3/ " }, "r1/ r2/ r3/")]
    public void The_roots_of_a_configuration_come_in_order_without_repeats(string single, string[]? list, string expected)
    {
        var roots = CdnRoots.From(new CloudConfig { CDNRoot = single, CDNRoots = list?.ToList() });

        Assert.Equal(expected, string.Join(' ', roots.All));
        Assert.Equal(roots.All[0], roots.Current);
    }

    [Fact]
    public void Only_a_fault_of_the_root_in_use_moves_on_and_the_roots_go_round()
    {
        var roots = CdnRoots.From(new CloudConfig { CDNRoots = ["a/", "b/"] });

        // The result tells the caller whether another root is worth trying. A fault of the file
        // alone gives false and leaves the root in use.
        Assert.False(roots.Failed("a/", rootFault: false));
        Assert.Equal("a/", roots.Current);
        Assert.True(roots.Failed("a/", rootFault: true));
        Assert.Equal("b/", roots.Current);
        // A late report from a transfer that started on the old root changes nothing.
        Assert.True(roots.Failed("a/", rootFault: true));
        Assert.Equal("b/", roots.Current);
        // b/ is the last root, so its failure wraps round to a/ instead of ending the list.
        Assert.True(roots.Failed("b/", rootFault: true));
        Assert.Equal("a/", roots.Current);
        // With a single root there is nothing to move to, so even a root fault gives false.
        Assert.False(CdnRoots.Single("only/").Failed("only/", rootFault: true));
    }

    /// <summary>
    /// Needs at least one root: the first becomes CDNRoot and the rest CDNRoots, which keeps the
    /// order of the arguments.
    /// </summary>
    private static Updater RunUpdate(UpdateFixture fx, eDownAssetType type, params string[] roots)
    {
        // Static, so it is set before each run; at zero the first retry does not hold up the test.
        AssetBundleDownloader.FirstRetryPauseSeconds = 0;
        var updater = Updater.Create();
        var config = new CloudConfig { Version = Version, CDNRoot = roots[0], CDNRoots = [.. roots[1..]], LoadType = type, Stage = 1, ParallelCount = 2 };
        // The frame limit turns an update that hangs into a failed assertion instead of a test
        // that never returns.
        Assert.True(fx.Run(updater.StartDownLoad(config), maxFrames: 1_000_000), "the update did not end");
        return updater;
    }

    private static void AssertUpdated(Updater updater)
    {
        Assert.Equal(eErrorCode.None, updater.ErrorCode);
        Assert.True(updater.IsDone);
        foreach (var (name, body) in Bundles)
        {
            // The cached name includes the content hash, as the manifest's full name does, and the
            // bytes must match exactly.
            Assert.Equal(body, File.ReadAllBytes(Common.UPDATER_CACHE_PATH + "/" + name));
        }
    }

    /// <summary>A root with the manifest and every bundle.</summary>
    private static FaultServer Serving()
    {
        var server = new FaultServer();
        // The header is version and build target; each row is name, hash, size and stage. Stage 1
        // in the rows matches Stage = 1 in the configuration of RunUpdate.
        var manifest = Version + "|Android\n" + string.Concat(Bundles.Select(b =>
        {
            // Bundle joins name and hash with an underscore, so cutting at the last one recovers
            // both even if the name has underscores of its own.
            var split = b.FullName.LastIndexOf('_');
            return b.FullName[..split] + "|" + b.FullName[(split + 1)..] + "|" + b.Body.Length + "|1\n";
        }));
        server.Put(Common.RESOURCES_MANIFEST_FILE_NAME, System.Text.Encoding.UTF8.GetBytes(manifest));
        foreach (var (name, body) in Bundles)
        {
            server.Put(name, body);
        }

        return server;
    }

    /// <summary>A loopback root nobody listens on: every connection is refused.</summary>
    private static string DeadRoot() => "http://127.0.0.1:" + Loopback.FreePort() + "/";

    private static (string, byte[]) Bundle(string name, int size)
    {
        // The size doubles as the seed, so each bundle has its own repeatable content.
        var body = TransportTests.Body(size, size);
        return (name + "_" + BundleContentHash.Of(body), body);
    }
}
