using AB;
using DevServer;
using Engine;
using Engine.Content;
using Shell.Tests.Boot;
using Shell.Tests.Support;

namespace Shell.Tests.EndToEnd;

/// <summary>
/// The player booted against the local servers with the test hot-fix assembly, whose game code starts the bundle
/// manager's launch sequence with the configuration reply's settings.
/// </summary>
public sealed class LaunchAgainstLocalServersTests : IDisposable
{
    private const string Levels = "Assets/Res/Config/Levels.json";
    private const string Panel = "Assets/Res/UI/Panel.prefab";
    private const string Base = "Assets/Res/Shared/Base.json";
    private const string Town = "Assets/Res/Scenes/Town";
    private const string Later = "Assets/Res/Later/Extra.json";

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>What ships with the application: stage 0 of version 1.0.0.</summary>
    internal static ContentSet InstallSet() => new ContentSet("1.0.0")
        .Text(Levels, "[1]", 0)
        .Add(ContentSet.Key(Panel), 0, new TestBundles().Template(Panel, "Panel"));

    /// <summary>
    /// Version 2.0.0: the levels changed, the panel did not, a scene and its dependency were added for stage 1,
    /// and a stage-2 bundle the device (stage 1) never needs.
    /// </summary>
    internal static ContentSet ServerSet() => new ContentSet("2.0.0")
        .Text(Levels, "[1,2]", 0)
        .Add(ContentSet.Key(Panel), 0, new TestBundles().Template(Panel, "Panel"))
        .Text(Base, "base", 1)
        .Add(ContentSet.Key(Town), 1, new TestBundles().Scene(Town + ".scene", "TownRoot"), ContentSet.Key(Base))
        .Text(Later, "later", 2);

    [Fact]
    public async Task FreshInstallThenUpdateThenSecondStartThatDownloadsNothing()
    {
        var install = InstallSet();
        var server = ServerSet();
        var serverFolder = temp["server"];
        server.Write(serverFolder);
        await using var env = await BootEnvironment.StartAsync(new DevServerOptions { ContentPath = serverFolder, Stage = 1 });
        install.Write(Path.Combine(env.InstallRoot, Common.ROOT_FOLDER_NAME));

        Assert.True(BootAndLaunch(env), string.Join("\n", env.Logs.Messages));

        Assert.True(env.Logs.Contains(AssetBundleManager.LOG_INSTALL_FRESH));
        var fetched = BundleRequests(env);
        Assert.Equal(
            new[] { server.FullName(Levels), server.FullName(Base), server.FullName(Town), ContentSet.BuildTarget, Common.RESOURCES_MANIFEST_FILE_NAME }.Order(),
            fetched.Distinct().Order());
        Assert.All(fetched.GroupBy(n => n).Where(g => g.Key != Common.RESOURCES_MANIFEST_FILE_NAME), g => Assert.Single(g));
        AssertBundleRootMatches(serverFolder, stage: 1);
        Assert.False(File.Exists(Common.ConvertFileFullName(install.FullName(Levels))));
        Assert.False(File.Exists(Common.ConvertFileFullName(server.FullName(Later))));
        Assert.False(Directory.Exists(Common.UPDATER_CACHE_PATH));
        AssertAssetsLoad(env);

        var requestsBefore = BundleRequests(env).Count;
        env.Restart();
        Assert.True(BootAndLaunch(env), string.Join("\n", env.Logs.Messages));

        Assert.Equal(requestsBefore, BundleRequests(env).Count);
        Assert.True(env.Logs.Contains(AssetBundleManager.LOG_INSTALL_OVER));
        AssertBundleRootMatches(serverFolder, stage: 1);
        AssertAssetsLoad(env);
    }

    /// <summary>Boots, lets the game code start the launch sequence and runs until its completion action or an error.</summary>
    internal static bool BootAndLaunch(BootEnvironment env)
    {
        if (!Boot(env))
        {
            return false;
        }

        env.Host.RunUntil(
            () => env.Calls("AssetsReady") > 0 || env.Logs.Contains(AssetBundleManager.LOG_PREFIX),
            maxFrames: 100000,
            realTimeout: TimeSpan.FromSeconds(60));
        return env.Calls("AssetsReady") == 1;
    }

    /// <summary>Boots and lets the game code start the launch sequence; false when the game did not start.</summary>
    internal static bool Boot(BootEnvironment env)
    {
        env.Boot();
        if (!env.RunUntilStarted())
        {
            return false;
        }

        env.Domain!.Invoke("HotFix_Project.Assets", "Launch", null);
        return true;
    }

    /// <summary>Every bundle of the live manifest up to stage is in the bundle root with the manifest's size, and matches the server's bytes.</summary>
    internal static void AssertBundleRootMatches(string serverFolder, int stage)
    {
        var live = ResourcesManifestBuilder.DeSerialize(Common.ConvertFileFullName(Common.RESOURCES_MANIFEST_FILE_NAME))!;
        var server = ResourcesManifestBuilder.DeSerialize(Path.Combine(serverFolder, Common.RESOURCES_MANIFEST_FILE_NAME))!;
        Assert.Equal(server.Version, live.Version);
        foreach (var item in live.assetHashMap.Values.Where(i => i.Stage <= stage))
        {
            var path = Common.ConvertFileFullName(item.FullName());
            Assert.True(File.Exists(path), path);
            Assert.Equal(item.Size, new FileInfo(path).Length);
            Assert.Equal(File.ReadAllBytes(Path.Combine(serverFolder, item.FullName())), File.ReadAllBytes(path));
        }
    }

    internal static void AssertAssetsLoad(BootEnvironment env)
    {
        Assert.Equal("[1,2]", ResourcesManager.Load<TextAsset>("Res/Config/Levels.json")!.Text);
        Assert.Equal("Panel", ResourcesManager.Load<SceneObject>("Res/UI/Panel")!.Name);

        string? text = null;
        ResourcesManager.LoadAsync<TextAsset>("Res/Shared/Base.json", a => text = a?.Text ?? "<none>");
        env.Host.RunUntil(() => text is not null, 1000, TimeSpan.FromSeconds(10));
        Assert.Equal("base", text);

        var scene = MonoSingleton<AssetBundleManager>.Instance!.LoadSceneAsync(Town, LoadSceneMode.Additive)!;
        env.Host.RunUntil(() => scene.IsDone, 1000, TimeSpan.FromSeconds(10));
        var loaded = SceneManager.GetSceneByName("Town");
        Assert.NotNull(loaded);
        Assert.Equal(["TownRoot"], loaded.GetRootObjects().Select(o => o.Name));
    }

    /// <summary>The content server's requests, less the patch index (asked for whenever a bundle changed).</summary>
    internal static List<string> BundleRequests(BootEnvironment env) =>
        env.Servers!.Requests.Where(r => r.StartsWith(LocalServers.CDN_PATH + "/", StringComparison.Ordinal))
            .Select(r => r[(LocalServers.CDN_PATH.Length + 1)..].Split('?')[0]).Where(r => r is not BundlePatchIndex.FILE_NAME and not ReleaseVerifier.CONTENT_RECORD_FILE_NAME).ToList();
}
