using AB;
using Shell.Tests.Assets;
using Shell.Tests.Support;

namespace Shell.Tests.EndToEnd;

/// <summary>
/// The whole launch sequence on the headless host updating from real content servers (behind a relay that can
/// slow the replies and records every exchange): a fresh update, an update cut off mid-body and resumed by the
/// next start, and a second start that fetches nothing, on each transport.
/// </summary>
public sealed class RealServerUpdateTests
{
    private const int Large = 6;
    private const int LargeBytes = 384 * 1024;

    [RealServerTheory(ServerKind.Nginx)]
    [MemberData(nameof(Transports))]
    public void Nginx(eDownAssetType transport) => FreshUpdateThenSecondStartFetchesNothing(ServerKind.Nginx, transport);

    [RealServerTheory(ServerKind.Apache)]
    [MemberData(nameof(Transports))]
    public void Apache(eDownAssetType transport) => FreshUpdateThenSecondStartFetchesNothing(ServerKind.Apache, transport);

    [RealServerTheory(ServerKind.Lighttpd)]
    [MemberData(nameof(Transports))]
    public void Lighttpd(eDownAssetType transport) => FreshUpdateThenSecondStartFetchesNothing(ServerKind.Lighttpd, transport);

    [RealServerTheory(ServerKind.Python)]
    [MemberData(nameof(Transports))]
    public void Python(eDownAssetType transport) => FreshUpdateThenSecondStartFetchesNothing(ServerKind.Python, transport);

    [RealServerTheory(ServerKind.Nginx)]
    [MemberData(nameof(Transports))]
    public void NginxResumes(eDownAssetType transport) => InterruptedUpdateResumesThenSecondStartFetchesNothing(ServerKind.Nginx, transport);

    [RealServerTheory(ServerKind.Apache)]
    [MemberData(nameof(Transports))]
    public void ApacheResumes(eDownAssetType transport) => InterruptedUpdateResumesThenSecondStartFetchesNothing(ServerKind.Apache, transport);

    [RealServerTheory(ServerKind.Lighttpd)]
    [MemberData(nameof(Transports))]
    public void LighttpdResumes(eDownAssetType transport) => InterruptedUpdateResumesThenSecondStartFetchesNothing(ServerKind.Lighttpd, transport);

    [RealServerTheory(ServerKind.Python)]
    [InlineData(eDownAssetType.ENGINE_WEB_REQUEST)]
    [InlineData(eDownAssetType.HTTP_ASYNC)]
    [InlineData(eDownAssetType.HTTP_SYNC)]
    public void PythonResumes(eDownAssetType transport) => InterruptedUpdateResumesThenSecondStartFetchesNothing(ServerKind.Python, transport);

    public static TheoryData<eDownAssetType> Transports() =>
        [eDownAssetType.ENGINE_WEB_REQUEST, eDownAssetType.HTTP_ASYNC, eDownAssetType.HTTP_SYNC];

    private static void FreshUpdateThenSecondStartFetchesNothing(ServerKind kind, eDownAssetType transport)
    {
        using var run = new ServerRun(kind, transport);

        Assert.True(run.World.Launch(run.Config, maxFrames: 200000), run.Describe());

        // Every file the bundle root lacks, each by one whole reply.
        // The patch index is asked for (and answered 404) when a bundle changed, the release record first; neither is a bundle.
        var fetched = run.Answered().Where(e => e.Path is not Common.RESOURCES_MANIFEST_FILE_NAME and not BundlePatchIndex.FILE_NAME and not ReleaseVerifier.CONTENT_RECORD_FILE_NAME).ToList();
        Assert.True(
            run.Needed().Order().SequenceEqual(fetched.Select(e => e.Path).Order()) && fetched.All(e => e.Status == 200),
            run.Describe());
        run.AssertLanded();

        var before = run.Relay.Exchanges.Count;
        run.World.Restart();
        Assert.True(run.World.Launch(run.Config, maxFrames: 200000), run.Describe());
        Assert.Equal(before, run.Relay.Exchanges.Count);
        run.AssertLanded();
    }

    /// <summary>
    /// The relay slows the replies; the run is ended (as a player quits) once a large file is part way, and the next
    /// start finishes at full speed. A file kept in part is resumed by range where the server gives ranges and a
    /// validator, and fetched whole by exactly one request where it does not; nothing lands damaged.
    /// </summary>
    private static void InterruptedUpdateResumesThenSecondStartFetchesNothing(ServerKind kind, eDownAssetType transport)
    {
        using var run = new ServerRun(kind, transport);
        run.Relay.BytesPerSecond = 128 * 1024;
        var finished = false;
        run.World.Manager.Launch(run.Config, () => finished = true);
        var partWay = run.World.Host.RunUntil(
            () => run.Relay.Exchanges.Any(e => e.Status == 200 && e.BodyBytes >= 64 * 1024 && e.BodyBytes < LargeBytes / 2),
            maxFrames: 1_000_000,
            realTimeout: TimeSpan.FromSeconds(60));
        Assert.True(partWay, run.Describe());
        Assert.False(finished);
        run.World.Restart();

        var kept = Directory.Exists(Common.UPDATER_CACHE_PATH)
            ? Directory.GetFiles(Common.UPDATER_CACHE_PATH, "*.temp", SearchOption.AllDirectories)
                .Where(f => new FileInfo(f).Length > 0)
                .Select(f => Path.GetRelativePath(Common.UPDATER_CACHE_PATH, f)[..^".temp".Length].Replace('\\', '/'))
                .ToList()
            : [];
        // Every transport writes the body to the temporary file as it comes.
        Assert.True(kept.Count > 0, "no partial file kept\n" + run.Describe());
        var first = run.Relay.Exchanges.Where(e => e.Status is 200 or 206).GroupBy(e => e.Path).ToDictionary(g => g.Key, g => g.First());
        var interrupted = run.Relay.Exchanges.ToHashSet();
        run.Relay.BytesPerSecond = 0;

        Assert.True(run.World.Launch(run.Config, maxFrames: 200000), run.Describe());

        run.AssertLanded();
        var resumed = run.Answered().Where(e => !interrupted.Contains(e)).ToList();
        var sizes = ContentSet.Sizes(run.ServerFolder);
        foreach (var name in kept)
        {
            var mine = resumed.Where(e => e.Path == name).ToList();
            var offered = first[name];
            var rangeable = !string.Equals(offered.Reply("Accept-Ranges"), "none", StringComparison.OrdinalIgnoreCase)
                && offered.Reply("Accept-Ranges") is not null
                && (offered.Reply("Last-Modified") is not null || offered.Reply("ETag") is not null);
            if (rangeable)
            {
                var range = mine.Single(e => e.Status == 206);
                Assert.True(range.RangeStart > 0, range.ToString());
                Assert.StartsWith("bytes " + range.RangeStart + "-", range.Reply("Content-Range"));
                Assert.True(mine.Sum(e => e.BodyBytes) < sizes[name], string.Join("\n", mine));
            }
            else
            {
                var whole = Assert.Single(mine);
                Assert.Equal(200, whole.Status);
                Assert.Equal(sizes[name], whole.BodyBytes);
            }
        }

        var before = run.Relay.Exchanges.Count;
        run.World.Restart();
        Assert.True(run.World.Launch(run.Config, maxFrames: 200000), run.Describe());
        Assert.Equal(before, run.Relay.Exchanges.Count);
        run.AssertLanded();
    }

    /// <summary>A bundle world whose package is the shipped set, a server folder with the new set and a few large bundles, the server and its relay.</summary>
    private sealed class ServerRun : IDisposable
    {
        private readonly RealContentServer server;

        public ServerRun(ServerKind kind, eDownAssetType transport)
        {
            AssetBundleManager.CacheStep = null;
            AssetBundleManager.CleanupStep = null;
            var set = LaunchAgainstLocalServersTests.ServerSet();
            var random = new Random(16);
            for (var i = 0; i < Large; i++)
            {
                var text = new char[LargeBytes];
                for (var c = 0; c < text.Length; c++)
                {
                    text[c] = (char)('a' + random.Next(26));
                }

                set.Text("Assets/Res/Large/Item" + i + ".json", new string(text), 1);
            }

            ServerFolder = Path.Combine(World.Root, "server");
            set.Write(ServerFolder);
            // A published set is older than a second, so its Last-Modified is a strong validator (If-Range needs one).
            foreach (var file in Directory.EnumerateFiles(ServerFolder, "*", SearchOption.AllDirectories))
            {
                File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddHours(-1));
            }

            LaunchAgainstLocalServersTests.InstallSet().Write(Common.INITIAL_PATH);
            server = RealContentServer.Start(kind, ServerFolder, Path.Combine(World.Root, "server-work"));
            Relay = new ThrottledRelay(server.Port);
            Config = new CloudConfig { Version = set.Version, CDNRoot = Relay.Url, Stage = 1, ParallelCount = 10, LoadType = transport };
        }

        public BundleWorld World { get; } = new();

        public ThrottledRelay Relay { get; }

        public CloudConfig Config { get; }

        public string ServerFolder { get; }

        /// <summary>The files the update fetches: the server manifest's rows up to stage 1 the package does not hold, and the dependency table.</summary>
        public List<string> Needed()
        {
            var package = ContentSet.Sizes(Common.INITIAL_PATH).Keys.ToHashSet();
            var server = ResourcesManifestBuilder.DeSerialize(Path.Combine(ServerFolder, Common.RESOURCES_MANIFEST_FILE_NAME))!;
            return [.. server.GetAssetBundles(1).Where(n => !package.Contains(n) || n == server.BuildTarget).Append(server.BuildTarget).Distinct()];
        }

        /// <summary>
        /// The exchanges the server answered. python3 -m http.server listens with a backlog of 5, so under ten
        /// parallel transfers it may close a connection without a reply; the transport retries, and a request
        /// never answered costs no bytes.
        /// </summary>
        public List<ThrottledRelay.Exchange> Answered() => [.. Relay.Exchanges.Where(e => e.Status != 0 || e.BodyBytes > 0 || !e.Ended)];

        /// <summary>The bundle root holds the server's set byte for byte; no updater cache and no partial file remain.</summary>
        public void AssertLanded()
        {
            LaunchAgainstLocalServersTests.AssertBundleRootMatches(ServerFolder, stage: 1);
            Assert.False(Directory.Exists(Common.UPDATER_CACHE_PATH));
            Assert.Empty(Directory.GetFiles(Common.PATH, "*.temp", SearchOption.AllDirectories));
        }

        public string Describe() => string.Join("\n", World.Log_.Messages) + "\n--- exchanges\n" + string.Join("\n", Relay.Exchanges);

        public void Dispose()
        {
            Relay.Dispose();
            server.Dispose();
            World.Dispose();
        }
    }
}
