/*
 * Exercises the asset bundle manager against bundle files on disk: reference counts, dependency
 * loading, unloading, and async asset and scene loads. The constructor installs one fixed set of
 * bundles, then calls LoadFinished before a test asks for anything. xUnit creates a new instance,
 * and so a new world and manager, for each test case. Failure tests delete an installed file
 * first, so the manifest still lists a bundle that can't be opened. Synchronous results are
 * asserted straight away, while async ones need the host to run frames first.
 */
using AB;
using Engine;
using Engine.Content;
using Shell.Tests.Support;
using static Shell.Tests.Assets.BundleWorld;

namespace Shell.Tests.Assets;

public sealed class BundleLoadingTests : IDisposable
{
    // Top depends on Mid, Mid on Base: Base is an indirect dependency of Top.
    private static readonly Row Base = TextRow("Assets/Res/Base.json", "base");
    /// <summary>
    /// Dependencies are given by full name, the key plus "_" plus the hash, so Base is
    /// "assets/res/base_json_h1". Static fields initialise in textual order, so a row has to stand
    /// below the rows it names.
    /// </summary>
    private static readonly Row Mid = TextRow("Assets/Res/Mid.json", "mid", deps: [Base.FullName]);
    private static readonly Row Top = TextRow("Assets/Res/Top.json", "top", deps: [Mid.FullName]);
    private static readonly Row Alone = TextRow("Assets/Res/Alone.json", "alone");
    private static readonly Row Pair = TextRow("Assets/Res/Pair.json", "pair", deps: [Base.FullName, Alone.FullName]);
    /// <summary>
    /// The asset list is empty because the constructor puts a scene bundle in this row's place. The
    /// key has no extension, matching the path the scene test asks for.
    /// </summary>
    private static readonly Row Stage = new("assets/res/scenes/town", "s1", 0, [], Base.FullName);

    private readonly BundleWorld world = new();

    public BundleLoadingTests()
    {
        world.WriteInstalled("1.0", Base, Mid, Top, Alone, Pair, Stage);
        // Has to follow WriteInstalled, which writes a bundle without assets at this same path and
        // would overwrite the scene.
        new TestBundles().Scene("Assets/Res/Scenes/Town.scene").Write(world.Installed(Stage.FullName));
        world.Manager.LoadFinished(null);
    }

    private AssetBundleManager Mgr => world.Manager;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Gives 0 for a bundle that isn't cached, so tests can compare counts without checking for
    /// presence first.
    /// </summary>
    private int Refs(Row row) => Mgr.assetbundle_cache.TryGetValue(row.FullName, out var entry) ? entry.RefCount : 0;

    [Fact]
    public void SyncLoadBringsInDirectAndIndirectDependencies()
    {
        var asset = Mgr.Load<TextAsset>("Assets/Res/Top.json");

        Assert.Equal("top", asset!.Text);
        // One load gives one reference to the bundle itself and one to each dependency, including
        // Base, which Top reaches only through Mid.
        Assert.Equal((1, 1, 1), (Refs(Top), Refs(Mid), Refs(Base)));
        // Sorted before comparing, so the order in which dependencies are returned is not part of
        // the contract checked here.
        Assert.Equal([Base.FullName, Mid.FullName], Mgr.GetAllDependencies(Top.FullName)!.Order());
        Assert.True(Mgr.HasDependencies(Top.FullName));
        Assert.False(Mgr.HasDependencies(Base.FullName));
        Assert.Empty(Mgr.assetbundle_async_loading);
    }

    [Fact]
    public void SyncLoadFromTheCacheCountsAReference()
    {
        Mgr.Load<TextAsset>("Assets/Res/Top.json");
        Mgr.Load<TextAsset>("Assets/Res/Mid.json");

        // Top's load gives (1, 1, 1). Loading Mid from the cache then adds one to Mid and one to
        // its dependency Base, giving (1, 2, 2) with still three bundles open.
        Assert.Equal((1, 2, 2), (Refs(Top), Refs(Mid), Refs(Base)));
        Assert.Equal(3, AssetBundle.GetAllLoadedAssetBundles().Length);
    }

    [Fact]
    public void MissingDependencyIsLoggedAndTheAssetStillLoads()
    {
        // The manifest and the dependency table still name Mid, so the lookup succeeds and the
        // failure comes from opening the file.
        File.Delete(world.Installed(Mid.FullName));

        var asset = Mgr.Load<TextAsset>("Assets/Res/Top.json");

        Assert.Equal("top", asset!.Text);
        // Two lines are expected: one names the bundle that needed the dependency, the other the
        // bundle that failed to load.
        Assert.Contains($"{Top.FullName}'s Dependencie AssetBundle can't find. Name is ({Mid.FullName})!", world.Log_.Messages);
        Assert.Contains("ab资源" + Mid.FullName + "加载失败", world.Log_.Messages);
    }

    [Fact]
    public void UnlistedAssetLogsBothLookupLines()
    {
        Assert.Null(Mgr.Load<TextAsset>("Assets/Res/Nope.json"));
        // The log is read after both lookups, so the test doesn't say which call writes which
        // line. Both lines carry the corrected lower-case key, not the path as asked for.
        Assert.Null(Common.GetAssetHashName("Assets/Res/Nope.json"));

        Assert.Contains("AssetItem 未找到 assets/res/nope_json", world.Log_.Messages);
        Assert.Contains("资源清单未找到assets/res/nope_json", world.Log_.Messages);
    }

    [Fact]
    public void MissingBundleFileFailsTheLoad()
    {
        File.Delete(world.Installed(Alone.FullName));

        // A missing bundle of the asset's own makes the load return null, whereas a missing
        // dependency is only logged.
        Assert.Null(Mgr.Load<TextAsset>("Assets/Res/Alone.json"));
        Assert.Contains("ab资源" + Alone.FullName + "加载失败", world.Log_.Messages);
        Assert.Contains(world.Log_.Messages, m => m.StartsWith(AssetBundleManager.LOG_LOAD_FAILED, StringComparison.Ordinal));
    }

    [Fact]
    public void AssetMissingFromItsBundleIsLogged()
    {
        // The bundle opens, but the asset under this path is a TextAsset, so a request for another
        // type finds nothing. The log line names the path exactly as the caller wrote it.
        Assert.Null(Mgr.Load<SceneObject>("Assets/Res/Alone.json"));
        Assert.Contains("Assets/Res/Alone.json资源加载失败", world.Log_.Messages);
    }

    [Fact]
    public void DisposeReleasesOneReferenceAndTheLastUnloads()
    {
        var first = Mgr.Load<TextAsset>("Assets/Res/Alone.json")!;
        Mgr.Load<TextAsset>("Assets/Res/Alone.json");

        // Two loads put the count at 2. This call takes it to 1 and the bundle stays open; the
        // next one reaches 0, which removes the entry and unloads the bundle.
        Mgr.DisposeAssetBundleCache(Alone.FullName, false);
        Assert.Equal(1, Refs(Alone));
        Assert.NotNull(Mgr.FindLoadedAssetBundle(Alone.FullName));

        Mgr.DisposeAssetBundleCache(Alone.FullName, true);
        Assert.False(Mgr.assetbundle_cache.ContainsKey(Alone.FullName));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The last release passed true, and the asset already handed out is destroyed along with
        // its bundle.
        Assert.True(first.IsDestroyed);
    }

    /// <summary>
    /// Top, Mid and Base are cached before the unload. Taking the dependencies too leaves 0
    /// entries; otherwise Mid and Base remain, which makes 2.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void ForcedUnloadIgnoresReferencesAndTakesDependenciesWhenAsked(bool withDependencies, int left)
    {
        Mgr.Load<TextAsset>("Assets/Res/Top.json");
        // The second load raises the count to 2, so removal by a single call shows that references
        // are ignored.
        Mgr.Load<TextAsset>("Assets/Res/Top.json");

        Mgr.UnloadAssetBundle(Top.FullName, withDependencies, false);

        Assert.False(Mgr.assetbundle_cache.ContainsKey(Top.FullName));
        Assert.Equal(left, Mgr.assetbundle_cache.Count);
        Assert.Equal(left, AssetBundle.GetAllLoadedAssetBundles().Length);
    }

    [Fact]
    public void ForcedUnloadOfAnUncachedBundleLeavesItsDependencies()
    {
        Mgr.Load<TextAsset>("Assets/Res/Mid.json");

        // Mid and Base are dependencies of Top and the flag asks for them too, but Top itself
        // isn't cached, so the call must leave both in place.
        Mgr.UnloadAssetBundle(Top.FullName, true, false);

        Assert.Equal(2, Mgr.assetbundle_cache.Count);
    }

    [Fact]
    public void UnloadAllEmptiesTheCache()
    {
        Mgr.Load<TextAsset>("Assets/Res/Top.json");

        Mgr.UnloadAllAssetBundle(false);

        Assert.Empty(Mgr.assetbundle_cache);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void NothingIsFoundWithoutADependencyTable()
    {
        // Loaded first, so that the null results below come from the missing table and not from a
        // bundle that was never cached.
        Mgr.Load<TextAsset>("Assets/Res/Alone.json");
        Mgr.AssetBundleManifest = null;

        Assert.Null(Mgr.FindLoadedAssetBundle(Alone.FullName));
        Assert.Null(Mgr.GetAllDependencies(Alone.FullName));
    }

    /// <summary>
    /// Progress moves in equal steps, one per dependency, one for the bundle and one for the asset.
    /// Alone has 0 + 1 + 1 = 2 steps of 0.5; Pair has 2 + 1 + 1 = 4 steps of 0.25.
    /// </summary>
    [Theory]
    [InlineData("Assets/Res/Alone.json", new[] { 0.5f, 1f })]
    [InlineData("Assets/Res/Pair.json", new[] { 0.25f, 0.5f, 0.75f, 1f })]
    public void AsyncProgressCountsDependenciesBundleAndAsset(string asset, float[] expected)
    {
        var loader = new AssetAsyncLoader(Common.GetAssetHashName(asset)!, asset, false, typeof(TextAsset));

        var assigned = new List<float>();
        // Subscribed before the routine starts, because the expected list begins with a report of
        // 0.
        loader.ProgressChanged += assigned.Add;
        var request = new AssetLoadRequest(loader);
        var coroutine = Mgr.StartCoroutine(loader.StartLoadAssetAsync(Mgr));
        // The frame and time limits end a load that hangs, which then shows up as a failed
        // assertion below.
        world.Host.RunUntil(() => coroutine.IsDone, 1000, TimeSpan.FromSeconds(10));

        Assert.Equal(expected.Prepend(0f), assigned);
        Assert.True(request.IsDone);
        Assert.True(loader.IsDone);
        Assert.IsType<TextAsset>(loader.Asset);
    }

    [Fact]
    public void AsyncLoadCallsBackWithTheAssetAndTheRequestNamesTheBundle()
    {
        string? got = null;
        var request = Mgr.LoadAssetAsync<TextAsset>("Assets/Res/Pair.json", a => got = a?.Text)!;

        world.Host.RunUntil(() => request.IsDone, 1000, TimeSpan.FromSeconds(10));

        Assert.Equal("pair", got);
        Assert.Equal(got, ((TextAsset)request.Asset!).Text);
        // AssetName and AssetBundleName both hold the bundle's full name; the project path is kept
        // only in OrignalAssetName.
        Assert.Equal((Pair.FullName, Pair.FullName, "Assets/Res/Pair.json"), (request.AssetName, request.AssetBundleName, request.OrignalAssetName));
        Assert.Null(request.AllAssets);
    }

    [Fact]
    public void TwoAsyncLoadsInOneFrameLoadTheBundleOnce()
    {
        var got = new List<string?>();
        var first = Mgr.LoadAssetAsync<TextAsset>("Assets/Res/Mid.json", a => got.Add(a?.Text))!;
        // No frame has run since the first request, so this one arrives while the bundle is still
        // loading and has to share that load.
        var second = Mgr.LoadAssetAsync<TextAsset>("Assets/Res/Mid.json", a => got.Add(a?.Text))!;

        world.Host.RunUntil(() => first.IsDone && second.IsDone, 1000, TimeSpan.FromSeconds(10));

        Assert.Equal(["mid", "mid"], got);
        // The bundle is opened once, yet each request counts its own reference on Mid and on Base.
        Assert.Equal((2, 2), (Refs(Mid), Refs(Base)));
        Assert.DoesNotContain(world.Log_.Messages, m => m.Contains("already loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void SyncLoadDuringAnAsyncLoadOfTheSameBundleFailsAtOnceAndTheAsyncLoadEnds()
    {
        var request = Mgr.LoadAssetAsync<TextAsset>("Assets/Res/Alone.json", null)!;
        // The name is in the loading set as soon as LoadAssetAsync returns, before a frame has
        // run.
        Assert.Contains(Alone.FullName, Mgr.assetbundle_async_loading);

        // A synchronous load can't wait for frames, so it returns null at once and logs a failure.
        // It must leave the loading entry alone, since that belongs to the request still running.
        Assert.Null(Mgr.LoadAssetBundle(Alone.FullName));
        Assert.Contains("ab资源" + Alone.FullName + "加载失败", world.Log_.Messages);
        Assert.Contains(Alone.FullName, Mgr.assetbundle_async_loading);

        world.Host.RunUntil(() => request.IsDone, 1000, TimeSpan.FromSeconds(10));
        Assert.Equal("alone", ((TextAsset)request.Asset!).Text);
        // The count is 1, so the refused synchronous attempt added no reference. The same call
        // succeeds once the bundle is cached and raises it to 2.
        Assert.Equal(1, Refs(Alone));

        Assert.NotNull(Mgr.LoadAssetBundle(Alone.FullName));
        Assert.Equal(2, Refs(Alone));
    }

    [Fact]
    public void AsyncLoadWhoseBundleFailsEndsDoneAndCallsBackWithNone()
    {
        File.Delete(world.Installed(Alone.FullName));
        var called = false;
        // Starts as a real object, so that null afterwards proves the callback received null.
        TextAsset? got = new("x", []);

        var request = Mgr.LoadAssetAsync<TextAsset>("Assets/Res/Alone.json", a => (called, got) = (true, a))!;
        world.Host.RunUntil(() => called, 1000, TimeSpan.FromSeconds(10));

        Assert.True(request.IsDone);
        // A failed load still ends with progress 1 and IsDone set. Callers have to look at the
        // asset, not the progress, to tell failure from success.
        Assert.Equal(1f, request.Progress);
        Assert.Null(got);
        Assert.Contains("ab资源" + Alone.FullName + "加载失败", world.Log_.Messages);
        Assert.Empty(Mgr.assetbundle_async_loading);
    }

    [Fact]
    public void AsyncLoadOfAnUnlistedAssetGivesNoRequest()
    {
        var called = false;
        Assert.Null(Mgr.LoadAssetAsync<TextAsset>("Assets/Res/Nope.json", _ => called = true));
        // Gives a late callback the chance to show itself. With a null request, the return value
        // is the caller's only sign that nothing will follow.
        world.Host.RunFrames(3);
        Assert.False(called);
    }

    [Fact]
    public void ErrorAbandonsAnAsyncLoad()
    {
        var request = Mgr.LoadAssetAsync<TextAsset>("Assets/Res/Alone.json", null)!;

        Mgr.Error(eErrorCode.DownloadFailed, null);
        // Runs a fixed number of frames because there is no completion to wait for: IsDone stays
        // false on an abandoned request, so a caller must not rely on it after an error.
        world.Host.RunFrames(10);

        Assert.False(request.IsDone);
        Assert.Empty(Mgr.assetbundle_cache);
        Assert.Empty(Mgr.assetbundle_async_loading);
    }

    [Fact]
    public void SceneLoadsFromItsBundleUnderTheBundleName()
    {
        var request = Mgr.LoadSceneAsync("Assets/Res/Scenes/Town", LoadSceneMode.Additive)!;

        world.Host.RunUntil(() => request.IsDone, 1000, TimeSpan.FromSeconds(10));

        Assert.Equal(1f, request.Progress);
        // Asked for by the bundle's full name; the engine names the scene after its file.
        Assert.NotNull(SceneManager.GetSceneByName("Town"));
        // A scene load counts references like an asset load: one on the scene's bundle and one on
        // its dependency.
        Assert.Equal((1, 1), (Refs(Stage), Refs(Base)));
    }

    [Fact]
    public void SceneRequestOverAnOperationFollowsIt()
    {
        // A request over no operation reports that it isn't done, rather than throwing or counting
        // as finished.
        Assert.False(new SceneLoadRequest((AsyncOperation?)null).IsDone);
        var operation = SceneManager.LoadSceneAsync("nowhere");
        var request = new SceneLoadRequest(operation);

        world.Host.RunUntil(() => operation.IsDone, 100);

        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
    }
}
