/*
 * Launches twice in one world against a real nginx, once per transport, and compares the request
 * log with what the device lacks. The new set goes to the served folder and the shipped set to the
 * install path first; the second launch relies on the bundle root the first one filled.
 */
using AB;
using Engine.Content;
using Shell.Tests.Assets;
using Shell.Tests.Support;

namespace Shell.Tests.EndToEnd;

/// <summary>The whole launch sequence updating from Debian's nginx, a content server written by nobody here.</summary>
public sealed class NginxUpdateTests
{
    [RealServerTheory(ServerKind.Nginx)]
    [InlineData(eDownAssetType.ENGINE_WEB_REQUEST)]
    [InlineData(eDownAssetType.HTTP_ASYNC)]
    [InlineData(eDownAssetType.HTTP_SYNC)]
    public void AnUpdateFromNginxFetchesWhatTheBundleRootLacksAndASecondLaunchFetchesNothing(eDownAssetType transport)
    {
        using var world = new BundleWorld();
        // Static steps outlive a test, so a value left by an earlier one would carry into this
        // launch.
        AssetBundleManager.CacheStep = null;
        AssetBundleManager.CleanupStep = null;
        var server = LaunchAgainstLocalServersTests.ServerSet();
        var serverFolder = Path.Combine(world.Root, "server");
        server.Write(serverFolder);
        LaunchAgainstLocalServersTests.InstallSet().Write(Common.INITIAL_PATH);
        // Declared after the world, so it is disposed first, while the folders it serves still
        // exist.
        using var nginx = RealContentServer.Start(ServerKind.Nginx, serverFolder, Path.Combine(world.Root, "nginx"));
        var config = new CloudConfig { Version = server.Version, CDNRoot = nginx.Url, Stage = 1, ParallelCount = 10, LoadType = transport };

        Assert.True(world.Launch(config), string.Join("\n", world.Log_.Messages));

        // A changed bundle makes the update ask for the patch index (answered 404 here) before it fetches anything.
        var fetched = nginx.RequestedPaths().Where(p => p is not BundlePatchIndex.FILE_NAME and not ReleaseVerifier.CONTENT_RECORD_FILE_NAME).ToList();
        // The panel is the same in both sets and Later/Extra.json is stage 2, above the configured
        // 1, so neither may appear; Distinct tolerates repeated requests.
        Assert.Equal(
            new[] { server.FullName("Assets/Res/Config/Levels.json"), server.FullName("Assets/Res/Shared/Base.json"), server.FullName("Assets/Res/Scenes/Town"), ContentSet.BuildTarget, Common.RESOURCES_MANIFEST_FILE_NAME }.Order(),
            fetched.Distinct().Order());
        LaunchAgainstLocalServersTests.AssertBundleRootMatches(serverFolder, stage: 1);
        Assert.False(Directory.Exists(Common.UPDATER_CACHE_PATH));
        // The package shipped "[1]", so "[1,2]" proves the updated bundle is the one loaded.
        Assert.Equal("[1,2]", ResourcesManager.Load<TextAsset>("Res/Config/Levels.json")!.Text);

        // Counted unfiltered, so even a manifest or patch index request by the second launch fails
        // the test.
        var before = nginx.RequestedPaths().Count;
        Assert.True(world.Launch(config), string.Join("\n", world.Log_.Messages));
        Assert.Equal(before, nginx.RequestedPaths().Count);
    }
}
