using AB;
using DevServer;
using Shell.Tests.Boot;
using Shell.Tests.Support;

namespace Shell.Tests.EndToEnd;

/// <summary>
/// A launch whose update is cut off (the run ends with the state on disk as it is: temporary files, a partly
/// filled updater cache, a partly done merge) and a new run on the same folders.
/// </summary>
public sealed class KilledUpdateTests : IDisposable
{
    private const int Extra = 40;
    private const string Latest = "2.0.0";

    private readonly TempFolder temp = new();

    public enum KillPoint
    {
        /// <summary>Some bundles are in the updater cache, others not yet.</summary>
        Download,

        /// <summary>Some new bundles were merged into the bundle root; the live manifest is still the old one.</summary>
        Merge,
    }

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData(eDownAssetType.ENGINE_WEB_REQUEST, KillPoint.Download)]
    [InlineData(eDownAssetType.ENGINE_WEB_REQUEST, KillPoint.Merge)]
    [InlineData(eDownAssetType.HTTP_ASYNC, KillPoint.Download)]
    [InlineData(eDownAssetType.HTTP_SYNC, KillPoint.Merge)]
    public async Task TheNextStartFinishesTheUpdateAndTheLiveManifestNeverNamesAMissingBundle(eDownAssetType transport, KillPoint kill)
    {
        var server = LaunchAgainstLocalServersTests.ServerSet();
        for (var i = 0; i < Extra; i++)
        {
            // Large enough that a transfer spans frames, small enough to keep the test quick.
            server.Text("Assets/Res/Many/Item" + i + ".json", new string((char)('a' + (i % 26)), 48 * 1024), 1);
        }

        var serverFolder = temp["server"];
        server.Write(serverFolder);
        await using var env = await BootEnvironment.StartAsync(new DevServerOptions
        {
            ContentPath = serverFolder,
            Stage = 1,
            LoadType = (int)transport,
            ParallelCount = 4,
        });
        LaunchAgainstLocalServersTests.InstallSet().Write(Path.Combine(env.InstallRoot, Common.ROOT_FOLDER_NAME));
        var serverOnly = server.Bundles.Where(b => b.Stage == 1).Select(b => b.FullName).ToList();
        var violations = new List<string>();

        // A slow device: one merged file per frame, so the kill can fall between two of them.
        FrameWorkBudget.Milliseconds = 0;
        Assert.True(LaunchAgainstLocalServersTests.Boot(env));
        var reached = env.Host.RunUntil(
            () =>
            {
                CheckLiveManifest(violations);
                return Reached(kill, serverOnly);
            },
            maxFrames: 100000,
            realTimeout: TimeSpan.FromSeconds(60));
        Assert.True(reached, "the update never reached " + kill);
        Assert.Equal(0, env.Calls("AssetsReady"));
        Assert.Equal("1.0.0", LiveVersion());

        env.Restart();
        Assert.True(LaunchAgainstLocalServersTests.Boot(env));
        env.Host.RunUntil(
            () =>
            {
                CheckLiveManifest(violations);
                return env.Calls("AssetsReady") > 0 || env.Logs.Contains(AssetBundleManager.LOG_PREFIX);
            },
            maxFrames: 100000,
            realTimeout: TimeSpan.FromSeconds(60));

        Assert.Equal(1, env.Calls("AssetsReady"));
        Assert.True(env.Logs.Contains(UpdaterCacheSteps.LOG_CACHE_HAS_CFG));
        Assert.Empty(violations);
        LaunchAgainstLocalServersTests.AssertBundleRootMatches(serverFolder, stage: 1);
        Assert.False(Directory.Exists(Common.UPDATER_CACHE_PATH));
        Assert.Empty(Directory.GetFiles(Common.PATH, "*.temp", SearchOption.AllDirectories));
    }

    private static bool Reached(KillPoint kill, List<string> serverOnly)
    {
        var inRoot = serverOnly.Count(n => File.Exists(Common.ConvertFileFullName(n)));
        if (kill == KillPoint.Merge)
        {
            return inRoot > 0 && inRoot < serverOnly.Count;
        }

        var inCache = serverOnly.Count(n => File.Exists(Common.ConvertUpdaterCacheFileFullName(n)));
        return inRoot == 0 && inCache > 0 && inCache < serverOnly.Count;
    }

    private static string? LiveVersion() =>
        ResourcesManifestBuilder.DeSerialize(Common.ConvertFileFullName(Common.RESOURCES_MANIFEST_FILE_NAME))?.Version;

    /// <summary>
    /// Records every frame at which the live manifest names a bundle that is not in the bundle root at its size:
    /// the new manifest must come after its bundles, and the old bundles must stay until it came.
    /// </summary>
    private static void CheckLiveManifest(List<string> violations)
    {
        var path = Common.ConvertFileFullName(Common.RESOURCES_MANIFEST_FILE_NAME);
        if (!File.Exists(path) || ResourcesManifestBuilder.DeSerialize(path) is not { } live)
        {
            return;
        }

        foreach (var item in live.assetHashMap.Values.Where(i => i.Stage <= 1))
        {
            // The dependency table keeps its name across versions, so the merge overwrites it in place before the
            // new manifest follows; an older live manifest's row for it cannot hold.
            if (item.FullName() == live.BuildTarget && live.Version != Latest)
            {
                continue;
            }

            var file = new FileInfo(Common.ConvertFileFullName(item.FullName()));
            if (!file.Exists || file.Length != item.Size)
            {
                violations.Add(live.Version + ": " + item.FullName());
            }
        }
    }
}
