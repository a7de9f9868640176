/*
 * Scenes packed in an asset bundle are loaded through SceneManager here, and the tests check what
 * becomes of the scenes already open. Each test writes a bundle holding ShopScene, loads it, and
 * then asks for the scene by name. Load results are read from SceneManager's scene list and active
 * scene, from the SceneLoaded event, and from the static Probe.Journal, which records the
 * callbacks of the loaded components.
 */
using Engine.Content;

namespace Engine.Tests.Content;

public class SceneLoadTests : ContentTest
{
    /// <summary>
    /// Counter's probe refers to id 2 before Door is declared, so references have to be resolved
    /// after all objects exist. Door is inactive, which must not stop it from being a reference
    /// target.
    /// </summary>
    private const string ShopScene = """
        {"format": "scene", "objects": [
            {"id": 1, "name": "Counter", "components": [{"type": "Engine.Tests.Content.Probe", "fields": {"target": {"$ref": 2}}}]},
            {"id": 2, "name": "Door", "active": false}
        ]}
        """;

    /// <summary>
    /// The three names for one scene are its short name, its full asset path, and the name of the
    /// bundle that holds it.
    /// </summary>
    [Theory]
    [InlineData("Shop")]
    [InlineData("Assets/Res/Scenes/Shop.scene")]
    [InlineData("assets/res/scenes/shop_scene_0a1b")]
    public void ASceneInALoadedBundleLoadsByNameAndReplacesTheOpenScenes(string name)
    {
        var old = new SceneObject("old");
        var kept = new SceneObject("kept");
        // Both objects start in the open scene; this call is what lets "kept" outlive the single
        // load that destroys "old".
        SceneObject.DontDestroyOnLoad(kept);
        var events = new List<(Scene Scene, LoadSceneMode Mode)>();
        SceneManager.SceneLoaded += (scene, mode) => events.Add((scene, mode));
        AssetBundle.LoadFromFile(WriteBundle("assets/res/scenes/shop_scene_0a1b", ("Assets/Res/Scenes/Shop.scene", AssetKinds.Scene, ShopScene)));

        var operation = SceneManager.LoadSceneAsync(name, LoadSceneMode.Single);
        Wait(operation);

        var scene = Assert.Single(SceneManager.GetLoadedScenes());
        Assert.Equal("Shop", scene.Name);
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.Equal([(scene, LoadSceneMode.Single)], events);
        Assert.True(old.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal(["Counter", "Door"], scene.GetRootObjects().Select(r => r.Name));
        Assert.False(scene.GetRootObjects()[1].ActiveSelf);
        // Awake already prints target=Door, so references are filled in before callbacks run.
        Assert.Equal(["Counter:Awake target=Door peer=none", "Counter:OnEnable"], Probe.Journal);
    }

    [Fact]
    public void AnAdditiveLoadKeepsTheOpenScenesAndTheActiveOne()
    {
        var first = SceneManager.ActiveScene;
        var old = new SceneObject("old");
        var events = new List<LoadSceneMode>();
        SceneManager.SceneLoaded += (_, mode) => events.Add(mode);
        AssetBundle.LoadFromFile(WriteBundle("shop", ("Assets/Res/Scenes/Shop.scene", AssetKinds.Scene, ShopScene)));

        Wait(SceneManager.LoadSceneAsync("Shop", LoadSceneMode.Additive));

        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Same(first, SceneManager.ActiveScene);
        Assert.False(old.IsDestroyed);
        Assert.Equal(2, SceneManager.GetSceneByName("Shop")!.RootCount);
        Assert.Equal([LoadSceneMode.Additive], events);
    }

    [Fact]
    public void ASceneIsLoadableOnlyWhileItsBundleIsLoaded()
    {
        var bundle = AssetBundle.LoadFromFile(WriteBundle("shop", ("Assets/Res/Scenes/Shop.scene", AssetKinds.Scene, ShopScene)))!;
        Assert.Equal(["Assets/Res/Scenes/Shop.scene"], bundle.GetAllScenePaths());
        // A scene is listed by path, but it cannot be fetched as an ordinary asset.
        Assert.Null(bundle.LoadAsset("Shop"));
        bundle.Unload(false);
        var before = SceneManager.ActiveScene;

        var operation = SceneManager.LoadSceneAsync("Shop");

        // No frame has been run: a scene that is not found gives an operation that is finished
        // from the start, plus one log line.
        Assert.True(operation.IsDone);
        Assert.Equal(1, Logs.Count(BundleSceneLoader.NotFoundLog + "Shop"));
        Assert.Same(before, SceneManager.ActiveScene);
    }
}
