/*
 * Covers the life of an asset bundle: finding assets by name, unloading, refusing damaged or
 * already loaded files, asynchronous loads, and references between bundles. Each test writes its
 * bundles into the scratch folder through WriteBundle, loads them, and checks both the returned
 * objects and the number of log lines. The set of loaded bundles is shared by the whole process,
 * so the base class unloads them after each test. Asynchronous requests finish only while Wait
 * runs frames.
 */
using Engine.Content;
using Engine.Content.Templates;

namespace Engine.Tests.Content;

public class BundleTests : ContentTest
{
    /// <summary>
    /// The probe's asset field names its target by full path only, so whether it resolves depends
    /// on which loaded bundle holds that path.
    /// </summary>
    private const string PanelJson = """
        {"objects": [{"name": "Panel", "components": [
            {"type": "Engine.Tests.Content.Probe", "fields": {"asset": {"$asset": "Assets/Res/Config/Levels.json"}, "text": "p"}}
        ]}]}
        """;

    [Theory]
    [InlineData("Assets/Res/Config/Levels.json")]
    [InlineData("assets/res/config/levels.json")]
    [InlineData("Levels.json")]
    [InlineData("levels")]
    public void AnAssetIsFoundByPathFileNameOrNameAndTakenOutOnce(string name)
    {
        var bundle = AssetBundle.LoadFromFile(WriteBundle("config", ("Assets/Res/Config/Levels.json", AssetKinds.Text, "{\"level\": 1}")))!;

        var text = bundle.LoadAsset<TextAsset>(name)!;

        Assert.Equal("{\"level\": 1}", text.Text);
        Assert.Equal("Levels", text.Name);
        Assert.Same(text, bundle.LoadAsset<TextAsset>("Levels.json"));
        // The name matches but the type does not, and the answer is null, not an exception.
        Assert.Null(bundle.LoadAsset<SceneObject>(name));
        Assert.Null(bundle.LoadAsset<TextAsset>("Other.json"));
        // Names are listed in lower case although the entry was added in mixed case.
        Assert.Equal(["assets/res/config/levels.json"], bundle.GetAllAssetNames());
        Assert.Contains(bundle, AssetBundle.GetAllLoadedAssetBundles());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadDestroysTakenOutObjectsOnlyWhenAsked(bool unloadAll)
    {
        // The text and the template that refers to it share one bundle, so the reference resolves
        // without any other bundle being loaded.
        var bundle = AssetBundle.LoadFromFile(WriteBundle("ui",
            ("Assets/Res/Config/Levels.json", AssetKinds.Text, "levels"),
            ("Assets/Res/UI/Panel.prefab", AssetKinds.Template, PanelJson)))!;
        var template = bundle.LoadAsset<SceneObject>("Panel.prefab")!;
        var text = bundle.LoadAsset<TextAsset>("Levels.json")!;
        Assert.Same(text, template.GetComponent<Probe>()!.asset);

        bundle.Unload(unloadAll);

        Assert.True(bundle.IsUnloaded);
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(unloadAll, template.IsDestroyed);
        Assert.Equal(unloadAll, text.IsDestroyed);
        // Destroying the text also empties it, while a text that outlives its bundle keeps its
        // content.
        Assert.Equal(unloadAll ? string.Empty : "levels", text.Text);
        Assert.Null(bundle.LoadAsset<TextAsset>("Levels.json"));
        Assert.Equal(1, Logs.Count(AssetBundle.UnloadedLog));
        // Unloading frees the path even if taken-out objects live on; while the bundle was still
        // loaded, this call would have given null.
        Assert.NotNull(AssetBundle.LoadFromFile(bundle.FilePath));
    }

    /// <summary>
    /// The number is a byte position used only by the cases that flip a byte; the named cases above
    /// them ignore it and pass 0.
    /// </summary>
    public static TheoryData<string, int> Damage => new()
    {
        { "missing", 0 },
        { "empty", 0 },
        { "cut", 0 },
        { "magic", 0 },
        { "header", 9 },
        { "table", 40 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void AMissingTruncatedOrCorruptBundleGivesNoneWithOneErrorLine(string damage, int position)
    {
        var path = WriteBundle("bundle", ("Assets/Res/A.txt", AssetKinds.Text, "some text of the asset"));
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "missing":
                File.Delete(path);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "cut":
                // One missing byte at the end is enough for the whole file to be refused at load,
                // before any asset is asked for.
                File.WriteAllBytes(path, bytes[..^1]);
                break;
            case "magic":
                bytes[0] = (byte)'X';
                File.WriteAllBytes(path, bytes);
                break;
            default:
                // XOR with a value other than zero changes the byte whatever it held, so the case
                // cannot turn into an undamaged file.
                bytes[position] ^= 0x5A;
                File.WriteAllBytes(path, bytes);
                break;
        }

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Equal(1, Logs.Count(AssetBundle.LoadFailedLog + path));
        // The path check above could pass beside other errors; this one makes sure the failure is
        // reported once in total.
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void ACorruptEntryFailsItsLoadButNotTheBundle()
    {
        var path = WriteBundle("bundle", ("Assets/Res/A.txt", AssetKinds.Text, "aaaa"), ("Assets/Res/B.txt", AssetKinds.Text, "bbbb"));
        var bytes = File.ReadAllBytes(path);
        // The last byte lies in the data of B, the entry added last. The bundle still opens and A
        // still loads, so damage to an asset's data is noticed only when that asset is loaded.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(path, bytes);

        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Equal("aaaa", bundle.LoadAsset<TextAsset>("A")!.Text);
        Assert.Null(bundle.LoadAsset<TextAsset>("B"));
        Assert.Equal(1, Logs.Count(AssetBundle.CorruptAssetLog + "Assets/Res/B.txt"));
    }

    [Fact]
    public void LoadingTheSameFileTwiceFailsLikeTheEngineItMimics()
    {
        var path = WriteBundle("bundle", ("Assets/Res/A.txt", AssetKinds.Text, "a"));
        var first = AssetBundle.LoadFromFile(path);
        // The first bundle is still loaded, so both this request and the direct load below are
        // refused, which makes two log lines.
        var request = AssetBundle.LoadFromFileAsync(path);
        Wait(request);

        Assert.NotNull(first);
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Null(request.AssetBundle);
        Assert.Equal(2, Logs.Count(AssetBundle.AlreadyLoadedLog));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void AsyncLoadsFinishOnTheMainThreadWithTheBundleAndTheAsset()
    {
        var path = WriteBundle("bundle", ("Assets/Res/A.txt", AssetKinds.Text, "async text"));
        var request = AssetBundle.LoadFromFileAsync(path);
        int? finishedOnThread = null;
        request.Completed += _ => finishedOnThread = Environment.CurrentManagedThreadId;
        // Completion is delivered at the start of a frame and none has run yet, so this holds
        // however quickly the file is read.
        Assert.False(request.IsDone);

        Wait(request);
        var assetRequest = request.AssetBundle!.LoadAssetAsync<TextAsset>("A.txt");
        Wait(assetRequest);
        var missing = AssetBundle.LoadFromFileAsync(Path.Combine(Dir, "nothing"));
        Wait(missing);

        // Wait runs the frames on the test's thread, so a handler called straight from a worker
        // would show another id.
        Assert.Equal(Environment.CurrentManagedThreadId, finishedOnThread);
        Assert.Equal(1f, request.Progress);
        Assert.Equal("async text", ((TextAsset)assetRequest.Asset!).Text);
        Assert.Same(assetRequest.Asset, request.AssetBundle.LoadAsset<TextAsset>("A"));
        Assert.Null(missing.AssetBundle);
        Assert.Equal(1, Logs.Count(AssetBundle.LoadFailedLog));
    }

    [Fact]
    public void TheDependencyTableAnswersDirectAndIndirectDependencies()
    {
        // The table holds a loop, ui_1 to atlas_2 and font_3, both to texture_4, and back to ui_1,
        // so a walk that did not remember visited bundles would not end.
        var table = new AssetBundleManifest(new Dictionary<string, IEnumerable<string>>
        {
            ["ui_1"] = ["atlas_2", "font_3"],
            ["atlas_2"] = ["texture_4"],
            ["font_3"] = ["texture_4"],
            ["texture_4"] = ["ui_1"],
            ["alone_5"] = [],
        });
        var path = WriteBundle("Desktop", (AssetBundleManifest.AssetName, AssetKinds.Manifest, table.ToJson()));

        var manifest = AssetBundle.LoadFromFile(path)!.LoadAsset<AssetBundleManifest>("assetbundlemanifest")!;

        Assert.Equal(["alone_5", "atlas_2", "font_3", "texture_4", "ui_1"], manifest.GetAllAssetBundles());
        Assert.Equal(["atlas_2", "font_3"], manifest.GetDirectDependencies("ui_1"));
        // Nearer bundles come first: following atlas_2 to its end at once would put texture_4
        // before font_3. It is reached twice but listed once, and ui_1 itself is left out although
        // the loop leads back to it.
        Assert.Equal(["atlas_2", "font_3", "texture_4"], manifest.GetAllDependencies("ui_1"));
        Assert.Equal(["ui_1", "atlas_2", "font_3"], manifest.GetAllDependencies("texture_4"));
        Assert.Empty(manifest.GetAllDependencies("alone_5"));
        // An unknown bundle name gives an empty list, just like a bundle without dependencies.
        Assert.Empty(manifest.GetAllDependencies("unknown"));
    }

    [Fact]
    public void ATemplateFindsAssetsInLoadedDependencyBundlesAndLogsMissingOnes()
    {
        var ui = AssetBundle.LoadFromFile(WriteBundle("ui", ("Assets/Res/UI/Panel.prefab", AssetKinds.Template, PanelJson)))!;
        // The bundle with the text is not loaded yet, so the template still loads, but with an
        // empty field and one log line naming the path.
        var missing = ui.LoadAsset<SceneObject>("Panel")!;
        Assert.Null(missing.GetComponent<Probe>()!.asset);
        Assert.Equal(1, Logs.Count(TemplateLogs.AssetNotFound + "Assets/Res/Config/Levels.json"));
        // The loaded template keeps its empty field, so the bundle is unloaded with its objects
        // and read again once the text's bundle is there.
        ui.Unload(true);

        var config = AssetBundle.LoadFromFile(WriteBundle("config", ("Assets/Res/Config/Levels.json", AssetKinds.Text, "levels")))!;
        ui = AssetBundle.LoadFromFile(ui.FilePath)!;
        var panel = Instantiation.Instantiate(ui.LoadAsset<SceneObject>("Panel")!);

        Assert.Same(config.LoadAsset<TextAsset>("Levels.json"), panel.GetComponent<Probe>()!.asset);
        // Writing the instance gives back the path of the text, not its content, so the link
        // survives another round of saving and loading.
        Assert.Contains("\"$asset\": \"Assets/Res/Config/Levels.json\"", TemplateSerializer.Serialize(panel), StringComparison.Ordinal);
    }

    [Fact]
    public void DataAssetsAndAnimatorControllersReadTheirFields()
    {
        const string animator = """
            {"defaultState": "Idle", "parameters": [{"name": "speed", "type": "Float"}],
             "states": [{"name": "Idle", "motion": "idle", "transitions": [{"destination": "Walk",
                 "conditions": [{"parameter": "speed", "mode": "Greater", "threshold": 0.1}]}]}, {"name": "Walk"}]}
            """;
        var bundle = AssetBundle.LoadFromFile(WriteBundle("data",
            ("Assets/Res/Anim/Hero.animator", AssetKinds.Animator, animator),
            ("Assets/Res/Data/Bad.scriptObject", AssetKinds.Data, "{\"$type\": \"No.Such.Type\"}")))!;

        var controller = bundle.LoadAsset<AnimatorControllerData>("Hero")!;

        Assert.Equal("Hero", controller.Name);
        Assert.Equal("Idle", controller.defaultState);
        Assert.Equal(0.1f, controller.FindState("Idle")!.transitions[0].conditions[0].threshold);
        // Walk gives no speed in the JSON, so this is the default for a field left out.
        Assert.Equal(1f, controller.FindState("Walk")!.speed);
        // Asking by the base type finds the object already taken out under its own type.
        Assert.Same(controller, bundle.LoadAsset<DataAsset>("Hero"));
        Assert.Null(bundle.LoadAsset<DataAsset>("Bad"));
        // The unknown type name is reported once, although the bundle and its other entry load
        // normally.
        Assert.Equal(1, Logs.Count("No.Such.Type"));
    }
}
