/*
 * Checks what callers can ask of a manifest once it is read: lookup by key, lookup by full name,
 * and the list of bundles for a stage. Manifests are made from short texts through
 * ResourcesManifestBuilder, so the maps are filled by the reader as in real use. The later tests
 * pin the row conversion, the cached full name and the default values of the data classes. Log
 * lines are compared as whole lists, which makes their order and number part of the contract.
 */
using System.Text;
using AB;
using Engine;

namespace Shell.Tests.Update;

public sealed class ManifestLookupTests
{
    private readonly CapturingLogSink log = new();

    public ManifestLookupTests() => Log.SetSinks(log);

    private static ResourcesManifest Read(string text) => ResourcesManifestBuilder.DeSerializeContent(Encoding.UTF8.GetBytes(text));

    [Fact]
    public void LookupsByKeyAndByFullNameAreExactAndLogMisses()
    {
        var manifest = Read("1|t\nassets/a_png|h1|10|1\nassets/b_png||20|0\n");

        Assert.Same(manifest.assetItems[0], manifest.Find("assets/a_png"));
        Assert.Same(manifest.assetItems[0], manifest.FindWithHash("assets/a_png_h1"));
        Assert.Same(manifest.assetItems[1], manifest.Find("assets/b_png"));
        Assert.Same(manifest.assetItems[1], manifest.FindWithHash("assets/b_png"));
        Assert.Empty(log.Messages);

        // A miss returns null and logs the name asked for. Case matters, and FindWithHash does not
        // fall back to the key when the asset has a hash. A null name is handled as a miss with
        // nothing after the prefix, not as an exception.
        Assert.Null(manifest.Find("Assets/A_png"));
        Assert.Null(manifest.FindWithHash("assets/a_png"));
        Assert.Null(manifest.Find(null!));
        Assert.Equal(["AssetItem 未找到 Assets/A_png", "AssetItem 未找到 assets/a_png", "AssetItem 未找到 "], log.Messages);
    }

    /// <summary>
    /// Row 2 repeats both key and full name, so it logs assets/a_h and then assets/a. Row 3 has a
    /// new full name, assets/a_other, and repeats only the key, which gives the third message. Rows
    /// are never removed from the list, so GetAssetBundles can name a bundle twice.
    /// </summary>
    [Fact]
    public void RepeatedKeysKeepTheFirstRowInTheMapsAndEveryRowInTheList()
    {
        var manifest = Read("1|t\nassets/a|h|1|0\nassets/a|h|2|0\nassets/a|other|3|0\n");

        Assert.Equal(3, manifest.assetItems.Count);
        Assert.Equal(1, manifest.Find("assets/a")!.Size);
        Assert.Equal(1, manifest.FindWithHash("assets/a_h")!.Size);
        Assert.Equal(3, manifest.FindWithHash("assets/a_other")!.Size);
        Assert.Equal(["assets/a_h", "assets/a_h", "assets/a_other"], manifest.GetAssetBundles(0));
        Assert.Equal(["键值重复assets/a_h", "键值重复assets/a", "键值重复assets/a"], log.Messages);
    }

    /// <summary>
    /// Stage is an upper limit: stage 1 takes r1 at 0 and r2 and r4 at 1, leaves out r3 at 2, and
    /// keeps the order of the rows instead of sorting by stage.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "r1_h", "r2_h", "r4_h" })]
    [InlineData(2, new[] { "r1_h", "r2_h", "r3_h", "r4_h" })]
    [InlineData(0, new[] { "r1_h" })]
    [InlineData(-1, new string[0])]
    public void BundlesOfAStageAreThoseAtOrBelowItInRowOrder(int stage, string[] expected)
    {
        var manifest = Read("1|t\nr1|h|1|0\nr2|h|1|1\nr3|h|1|2\nr4|h|1|1\n");

        var bundles = manifest.GetAssetBundles(stage);

        Assert.Equal(expected, bundles);
        // Changing the returned list must not affect the manifest or later calls, so
        // GetAssetBundles has to hand out a fresh list.
        bundles.Add("changed");
        Assert.Equal(expected, manifest.GetAssetBundles(stage));
    }

    /// <summary>
    /// Name and HashCode must be final before the first FullName call; later changes to them are
    /// not seen, because the stored string is returned.
    /// </summary>
    [Fact]
    public void FullNameIsCachedOnFirstUse()
    {
        var item = new AssetItem { Name = "assets/a", HashCode = "h" };
        Assert.Equal("assets/a_h", item.FullName());

        item.Name = "assets/b";
        item.HashCode = string.Empty;

        Assert.Equal("assets/a_h", item.FullName());
        Assert.Equal("assets/b", new AssetItem { Name = "assets/b" }.FullName());
    }

    [Fact]
    public void RowConversionAndItsInputError()
    {
        var item = AssetItem.ConverToAssetItem("assets/res/ui/icon_png|9c1f|512|1");

        Assert.Equal(("assets/res/ui/icon_png", "9c1f", 512L, 1), (item.Name, item.HashCode, item.Size, item.Stage));
        // Conversion leaves the cached name unset, so it is built only when FullName is first
        // called.
        Assert.Null(item._FullName);
        Assert.Equal("assets/res/ui/icon_png|9c1f|512|1", item.ConverToCSV());
        Assert.Throws<FormatException>(() => AssetItem.ConverToAssetItem("a|b|1"));
        Assert.Throws<FormatException>(() => AssetItem.ConverToAssetItem(string.Empty));
    }

    [Fact]
    public void NewObjectsHoldTheirDefaults()
    {
        var manifest = new ResourcesManifest();
        Assert.Equal((string.Empty, string.Empty), (manifest.Version, manifest.BuildTarget));
        Assert.Empty(manifest.assetItems);
        Assert.Empty(manifest.assetHashMap);
        Assert.Empty(manifest.assetMap);

        var item = new AssetItem();
        Assert.Equal((string.Empty, string.Empty, 0L, 0, null), (item.Name, item.HashCode, item.Size, item.Stage, item._FullName));

        var config = new CloudConfig();
        Assert.Equal(eDownAssetType.ENGINE_WEB_REQUEST, config.LoadType);
        Assert.Equal(("1.5.7", string.Empty, 1, 10, false), (config.Version, config.CDNRoot, config.Stage, config.ParallelCount, config.forceUpdate));
        // The numeric values are pinned because the configuration JSON stores LoadType as a
        // number; renumbering the enum would change the meaning of existing configuration.
        Assert.Equal([0, 1, 2], Enum.GetValues<eDownAssetType>().Select(v => (int)v));
    }

    /// <summary>
    /// Keys missing from the JSON keep the value set by the constructor or initialisers, and
    /// unknown keys are ignored, so older and newer configuration texts both load.
    /// </summary>
    [Fact]
    public void CloudConfigFillsByFieldNameAndKeepsDefaultsForMissingKeys()
    {
        Assert.True(JsonReader.ReadFromString(out CloudConfig? config, "{\"LoadType\":2,\"CDNRoot\":\"https://cdn/res/\",\"Stage\":3,\"unknown\":1}"));

        Assert.Equal(eDownAssetType.HTTP_SYNC, config!.LoadType);
        Assert.Equal("https://cdn/res/", config.CDNRoot);
        Assert.Equal(3, config.Stage);
        Assert.Equal("1.5.7", config.Version);
        Assert.Equal(10, config.ParallelCount);
    }
}
