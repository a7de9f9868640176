/*
 * Pins down the path and name rules that bundle keys and folders rest on. Most cases are plain
 * calls with fixed results. The folder test first points the engine's static roots at a temporary
 * folder, and the hierarchy test needs a headless host because it builds scene objects.
 */
using AB;

namespace Shell.Tests.Assets;

public sealed class CommonTests
{
    /// <summary>
    /// A blank, a point and a hyphen each become one underscore, while "/" and letter case stay.
    /// Manifest keys need the separate lower-casing step, shown by the third value.
    /// </summary>
    [Theory]
    [InlineData("Assets/Res/UI/Main Panel-2.png", "Assets/Res/UI/Main_Panel_2_png", "assets/res/ui/main_panel_2_png")]
    [InlineData("Assets/Res/UI/Icon.png", "Assets/Res/UI/Icon_png", "assets/res/ui/icon_png")]
    [InlineData("Assets/a b.c-d.e f", "Assets/a_b_c_d_e_f", "assets/a_b_c_d_e_f")]
    public void CorrectPathKeepsSeparatorsAndReplacesBlanksPointsAndHyphens(string path, string corrected, string key)
    {
        Assert.Equal(corrected, Common.CorrectPath(path));
        Assert.Equal(key, Common.CorrectPath(path).ToLowerInvariant());
    }

    /// <summary>
    /// A slash is added only where the URL lacks one, so both spellings give the same result. An
    /// empty URL still gets the slash and yields "/AssetBundle/".
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/res/", "https://cdn.example/res/AssetBundle/")]
    [InlineData("https://cdn.example/res", "https://cdn.example/res/AssetBundle/")]
    [InlineData("", "/AssetBundle/")]
    public void DownloadUrlGetsOneSeparatorAndTheRootFolder(string url, string expected) =>
        Assert.Equal(expected, Common.CalcAssetBundleDownloadURL(url));

    [Fact]
    public void FoldersDeriveFromTheApplicationRoots()
    {
        using var temp = new TempFolder();
        // The folder properties below follow these static roots, so the roots have to be set
        // before the first assertion reads them.
        Engine.Application.PersistentRoot = temp["data"];
        Engine.Application.InstallRoot = temp["install"];

        Assert.Equal(temp["data"], Platform.PERSISTENT_DATA_PATH);
        Assert.Equal(temp["data"], Platform.CACHE_ASSETS_PATH);
        Assert.Equal(temp["install"], Platform.STREAMING_ASSETS_PATH);
        Assert.Equal(temp["data"] + "/AssetBundle", Common.PATH);
        Assert.Equal(temp["install"] + "/AssetBundle", Common.INITIAL_PATH);
        Assert.Equal(temp["data"] + "/AssetBundle/UpdaterCache", Common.UPDATER_CACHE_PATH);
        Assert.Equal(temp["data"] + "/AssetBundle/assets/x_png_ab", Common.ConvertFileFullName("assets/x_png_ab"));
        Assert.Equal(temp["install"] + "/AssetBundle/ResourcesManifest.cfg", Common.ConvertInitialFileFullName(Common.RESOURCES_MANIFEST_FILE_NAME));
        Assert.Equal(temp["data"] + "/AssetBundle/UpdaterCache/a/b", Common.ConvertUpdaterCacheFileFullName("a/b"));
    }

    [Fact]
    public void SmallConversions()
    {
        Assert.Equal("a/b/c.png", Common.ConvertCommonPath(@"a\b/c.png"));
        // Unlike the conversion above, this one leaves backslashes and blanks as they are.
        Assert.Equal(@"Assets\X Y.png", Common.ConvertToABAssetPath(@"Assets\X Y.png"));
        Assert.Equal(65535, Common.CONCURRENCE_DOWNLOAD_NUMBER);
        Assert.Equal(".manifest", Common.NATIVE_MANIFEST_EXTENSION);
        Assert.Equal("Assets", Common.PROJECT_ASSET_ROOT_NAME);
    }

    /// <summary>
    /// A name passes when each part between slashes is non-empty and is neither "." nor "..".
    /// Points inside a longer part are allowed, so "a/..b/c.." passes while "a/./b" doesn't. A
    /// leading or trailing slash leaves an empty part and fails; backslashes, colons and control
    /// characters are refused too.
    /// </summary>
    [Theory]
    [InlineData("assets/res/ui/icon_png_9c1f", true)]
    [InlineData("android", true)]
    [InlineData("assetbundlemanifest.manifest", true)]
    [InlineData("a/..b/c..", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("../evil", false)]
    [InlineData("a/../../evil", false)]
    [InlineData("a/./b", false)]
    [InlineData(".", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a//b", false)]
    [InlineData("a/", false)]
    [InlineData(@"a\b", false)]
    [InlineData(@"..\evil", false)]
    [InlineData("C:/Windows/x", false)]
    [InlineData("c:evil", false)]
    [InlineData("a/b\0c", false)]
    [InlineData("a/b\nc", false)]
    public void SafeRelativeNameStaysInsideItsFolder(string? name, bool safe) =>
        Assert.Equal(safe, Common.IsSafeRelativeName(name));

    [Fact]
    public void HierarchyPathJoinsNamesFromTheRoot()
    {
        using var host = new Engine.HeadlessHost();
        var root = new Engine.SceneObject("UIRoot");
        var middle = new Engine.SceneObject("contentRoot");
        var leaf = new Engine.SceneObject("Icon 1");
        middle.Transform.SetParent(root.Transform, false);
        leaf.Transform.SetParent(middle.Transform, false);

        // The call gets the leaf, but names are joined from the root down and kept unchanged,
        // blanks included. An object without a parent gives its bare name with no slash.
        Assert.Equal("UIRoot/contentRoot/Icon 1", Common.CalcTransformHierarchyPath(leaf.Transform));
        Assert.Equal("UIRoot", Common.CalcTransformHierarchyPath(root.Transform));
    }
}
