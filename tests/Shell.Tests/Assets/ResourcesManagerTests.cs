/*
 * Checks how ResourcesManager turns a short path and a type into a full asset name, and how it
 * loads from installed bundles, built-in resources and plain files. Bundle tests write an
 * installed set through BundleWorld and then call LoadFinished themselves instead of running the
 * launch sequence. Asynchronous loads and the delayed release need frames, so those tests advance
 * world.Host before their final checks.
 */
using AB;
using Engine;
using Engine.Audio;
using Engine.Content;
using Engine.Rendering;
using Engine.Text;
using Shell.Tests.Support;
using static Shell.Tests.Assets.BundleWorld;

namespace Shell.Tests.Assets;

public sealed class ResourcesManagerTests : IDisposable
{
    private readonly BundleWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Each row holds a type label, the computed name and the expected one. Relative paths gain the
    /// Assets/ prefix and the extension of the type, so Res/UI/Icon as a Sprite becomes
    /// Assets/Res/UI/Icon.png. TextAsset, Scene and Transform add no extension, and a path with a
    /// leading slash stays unchanged.
    /// </summary>
    public static TheoryData<string, string, string> Variants => new()
    {
        { nameof(SceneObject), Name<SceneObject>("Res/UI/Panel"), "Assets/Res/UI/Panel.prefab" },
        { nameof(Sprite), Name<Sprite>("Res/UI/Icon"), "Assets/Res/UI/Icon.png" },
        { nameof(Texture2D), Name<Texture2D>("Res/UI/Icon"), "Assets/Res/UI/Icon.png" },
        { nameof(Texture), Name<Texture>("Res/UI/Icon"), "Assets/Res/UI/Icon.png" },
        { nameof(TextAsset), Name<TextAsset>("Res/Config/Levels.json"), "Assets/Res/Config/Levels.json" },
        { nameof(TextAsset), Name<TextAsset>("Res/Config/Levels"), "Assets/Res/Config/Levels" },
        { nameof(ResourcesManager.Mp3), Name<ResourcesManager.Mp3>("Res/Audio/Bgm"), "Assets/Res/Audio/Bgm.mp3" },
        { nameof(AudioClip), Name<AudioClip>("Res/Audio/Bgm"), "Assets/Res/Audio/Bgm.mp3" },
        { nameof(ResourcesManager.WAV), Name<ResourcesManager.WAV>("Res/Audio/Hit"), "Assets/Res/Audio/Hit.wav" },
        { nameof(Shader), Name<Shader>("Res/Fx/Glow"), "Assets/Res/Fx/Glow.shader" },
        { nameof(Settings), Name<Settings>("Res/Data/Cfg"), "Assets/Res/Data/Cfg.scriptObject" },
        { nameof(ResourcesManager.Scene), Name<ResourcesManager.Scene>("Res/Scenes/Town"), "Assets/Res/Scenes/Town" },
        { nameof(Font), Name<Font>("Res/Fonts/Main"), "Assets/Res/Fonts/Main.ttf" },
        { nameof(Material), Name<Material>("Res/Fx/Glow"), "Assets/Res/Fx/Glow.material" },
        { nameof(AnimatorControllerData), Name<AnimatorControllerData>("Res/Anim/Hero"), "Assets/Res/Anim/Hero.animator" },
        { nameof(SpriteAtlas), Name<SpriteAtlas>("Res/UI/Atlas"), "Assets/Res/UI/Atlas.spriteatlas" },
        { nameof(Transform), Name<Transform>("Res/Other/Thing"), "Assets/Res/Other/Thing" },
        { nameof(TextAsset), Name<TextAsset>("/abs/Levels.json"), "/abs/Levels.json" },
    };

    // The type leads each row: rows of different types with the same name would otherwise count as one.
    [Theory]
    [MemberData(nameof(Variants))]
    public void ShortPathGetsTheExtensionOfItsType(string type, string actual, string expected) =>
        Assert.True(expected == actual, type + ": expected " + expected + ", got " + actual);

    [Fact]
    public void LoadGivesAssetsAndTemplatesFromBundlesByShortPath()
    {
        var levels = TextRow("Assets/Res/Config/Levels.json", "[1,2]");
        // The row name is the asset path in lower case with an underscore for the dot:
        // Assets/Res/UI/Panel.prefab becomes assets/res/ui/panel_prefab.
        var panel = new Row("assets/res/ui/panel_prefab", "p1", 0, []);
        world.WriteInstalled("1.0", levels, panel);
        // Puts a bundle with a template at the path the row names, before LoadFinished and the
        // first load.
        new TestBundles().Template("Assets/Res/UI/Panel.prefab", "Panel").Write(world.Installed(panel.FullName));
        world.Manager.LoadFinished(null);

        Assert.Equal("[1,2]", ResourcesManager.Load<TextAsset>("Res/Config/Levels.json")!.Text);
        Assert.Equal("Panel", ResourcesManager.Load<SceneObject>("Res/UI/Panel")!.Name);
        // Text assets get no extension added, so leaving out .json asks for another name. The miss
        // gives null and a message, not an exception.
        Assert.Null(ResourcesManager.Load<TextAsset>("Res/Config/Levels"));
        Assert.Contains("资源清单未找到assets/res/config/levels", world.Log_.Messages);
    }

    [Fact]
    public void LoadAsyncCallsBackOnlyForListedAssets()
    {
        world.WriteInstalled("1.0", TextRow("Assets/Res/Config/Levels.json", "[1,2]"));
        world.Manager.LoadFinished(null);
        var got = new List<string?>();

        ResourcesManager.LoadAsync<TextAsset>("Res/Config/Levels.json", a => got.Add(a?.Text));
        // A miss does not run the callback with null, so a caller cannot use the callback to learn
        // that an asset is unlisted.
        ResourcesManager.LoadAsync<TextAsset>("Res/Config/Missing.json", a => got.Add("unexpected"));
        world.Host.RunUntil(() => got.Count > 0, 1000, TimeSpan.FromSeconds(10));
        // Runs on after the first result so that a late, unwanted callback would still be
        // recorded.
        world.Host.RunFrames(5);

        Assert.Equal(["[1,2]"], got);
    }

    [Fact]
    public void BurstOfUnloadsLeavesOnlyTheLastReleaseRunning()
    {
        ResourcesManager.Unload(null);
        // Each Unload replaces ClearCo, so the handle must be taken before the next call.
        var first = ResourcesManager.ClearCo!;
        ResourcesManager.Unload("ignored");
        var last = ResourcesManager.ClearCo!;

        Assert.NotSame(first, last);
        // No frame has run yet, so the first release is done because the second call stopped it,
        // not because it completed.
        Assert.True(first.IsDone);
        Assert.False(last.IsDone);
        world.Host.RunUntil(() => last.IsDone, 10);
        Assert.True(last.IsDone);
    }

    [Fact]
    public void FileReadersGiveNoneForMissingFiles()
    {
        var path = Path.Combine(world.Root, "note.txt");
        File.WriteAllText(path, "馆长大大");

        Assert.Equal("馆长大大", ResourcesManager.LoadTextFile(path));
        Assert.Equal(File.ReadAllBytes(path), ResourcesManager.LoadByteFile(path));
        Assert.Null(ResourcesManager.LoadTextFile(path + ".missing"));
        // An empty path gives null like a missing file, although File.ReadAllBytes would throw on
        // it.
        Assert.Null(ResourcesManager.LoadByteFile(string.Empty));
    }

    [Fact]
    public void BuiltInResourcesAreFoundAfterTheResourcesFolder()
    {
        Resources.RootPath = Path.Combine(world.Root, "builtin");
        var file = Path.Combine(Resources.RootPath, "Config", "Start.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "go");

        // The lookup drops everything up to and including Resources/, and the remaining
        // Config/Start.txt leads to the file under RootPath.
        Assert.Equal("go", ResourcesManager.LoadFromResources<TextAsset>("Assets/Resources/Config/Start.txt")!.Text);
        Assert.Null(ResourcesManager.LoadFromResources<TextAsset>("Assets/Resources/Config/None.txt"));
    }

    [Fact]
    public void PatternIsTheBundlePattern()
    {
        // Scenes come from bundles even under EditorLoadPattern; OriginalResourcesLoadPattern is
        // the one that selects built-in resources.
        Assert.Equal(eLoadPattern.AssetBundle, ResourcesManager.LoadPattern.ResourcesLoadPattern);
        Assert.Equal(eLoadPattern.Resources, new OriginalResourcesLoadPattern().ResourcesLoadPattern);
        Assert.Equal(eLoadPattern.AssetBundle, new EditorLoadPattern().SceneLoadPattern);
    }

    private static string Name<T>(string asset) => ResourcesManager.GetFullAssetName<T>(asset);

    /// <summary>
    /// ResourcesManager cannot know this private type, so its row in Variants shows that
    /// .scriptObject is chosen through the DataAsset base class.
    /// </summary>
    private sealed class Settings : DataAsset
    {
    }
}
