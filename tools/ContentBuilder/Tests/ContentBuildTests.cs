/*
 * Runs whole content builds into a temporary folder and checks what lands on disk: repeatable
 * bytes, manifest rows, stages, dependencies, and failures that leave the output untouched. A test
 * usually writes a small content folder with MakeContent, calls ContentBuild.Run, then reads the
 * result back through the manifest and bundle loaders or compares Snapshot dictionaries. The log
 * sinks and the loaded bundles are static state shared by the process, so the constructor sets the
 * former and Dispose clears the latter.
 */
using System.Text;
using AB;
using Engine;
using Engine.Content;

namespace ContentBuilder.Tests;

public class ContentBuildTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the GUID gives every case
    /// its own folder, and a [Theory] row never sees the files of another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "content-build-" + Guid.NewGuid().ToString("N"));

    public ContentBuildTests()
    {
        Log.SetSinks(new CapturingLogSink());
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        // Loaded bundles outlive the test instance, so they are unloaded here, before the folder
        // they were loaded from is deleted.
        AssetBundle.UnloadAllAssetBundles(false);
        Directory.Delete(dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void TheRepositoryContentBuildsToTheSameBytesTwice()
    {
        var content = Path.Combine(RepositoryRoot.Find(), "content");

        ContentBuild.Run(content, Path.Combine(dir, "a"), "1.0.3");
        ContentBuild.Run(content, Path.Combine(dir, "b"), "1.0.3");

        // The release record alone carries the build's time (its sequence and expiry); the files it names do not.
        const string record = "server/" + ReleaseVerifier.CONTENT_RECORD_FILE_NAME;
        var first = Snapshot(Path.Combine(dir, "a"));
        var second = Snapshot(Path.Combine(dir, "b"));
        // Compares the file lists inside the two records, because the record bytes may differ
        // whenever the builds fall in different seconds. The record is then dropped from both
        // snapshots so that the remaining files can be compared byte for byte.
        Assert.Equal(RecordFiles(Path.Combine(dir, "a", record)), RecordFiles(Path.Combine(dir, "b", record)));
        first.Remove(record);
        second.Remove(record);
        Assert.Equal(first, second);
        // Guards against two equally empty or partial outputs passing as equal. The check stops at
        // the underscore because the content hash that follows changes with the content.
        Assert.Contains(first.Keys, k => k.StartsWith("server/assets/res/ui/loadingpanel_prefab_", StringComparison.Ordinal));
        Assert.Contains("install/AssetBundle/ResourcesManifest.cfg", first.Keys);
    }

    [Fact]
    public void TheManifestNamesBundlesByKeyAndHashWithStagesAndTheManifestsFirst()
    {
        // The rules give three stages: the prefab matches the stage 0 pattern, the atlas group
        // sets 1, and Levels.json matches neither and falls to the default 2. The prefab refers to
        // a.png, which makes its bundle depend on the atlas bundle.
        var content = MakeContent(
            """{"buildTarget": "Android", "defaultStage": 2, "groups": [{"bundle": "Assets/Res/Atlas/Common", "include": ["Assets/Res/Atlas/**"], "stage": 1}], "stages": [{"match": "Assets/Res/UI/**", "stage": 0}]}""",
            ("Assets/Res/UI/Main Panel-2.prefab", """{"objects": [{"name": "p", "components": [{"type": "X", "fields": {"a": {"$asset": "Assets/Res/Atlas/a.png"}}}]}]}"""),
            ("Assets/Res/Atlas/a.png", Png(200)),
            ("Assets/Res/Atlas/b.png", Png(20)),
            ("Assets/Res/Config/Levels.json", "{}"));

        // With no version passed and none in the config, the manifest is expected to say 1.0.0.
        var rows = ContentBuild.Run(content, Path.Combine(dir, "out"), null);

        var manifest = ResourcesManifestBuilder.DeSerialize(Path.Combine(dir, "out", "server", Common.RESOURCES_MANIFEST_FILE_NAME))!;
        Assert.Equal("1.0.0", manifest.Version);
        Assert.Equal("Android", manifest.BuildTarget);
        // A 32-character hash is left out of the text because it varies with the content; any
        // other hash is shown. The atlas row thus reads "assets/res/atlas/common|1", while the row
        // named after the build target, with an empty hash, reads "Android||0".
        Assert.Equal(
            ["Android||0", "assetbundlemanifest.manifest||0", "assets/res/atlas/common|1", "assets/res/config/levels_json|2", "assets/res/ui/main_panel_2_prefab|0"],
            manifest.assetItems.Select(i => i.Name + "|" + (i.HashCode.Length == 32 ? string.Empty : i.HashCode + "|") + i.Stage));
        // Ties the returned outputs to the disk: the manifest must list each key with the right
        // size, and the file at its full name must hold the same bytes.
        foreach (var row in rows)
        {
            var item = manifest.Find(row.Key)!;
            Assert.Equal(row.Data.Length, item.Size);
            Assert.Equal(row.Data, File.ReadAllBytes(Path.Combine(dir, "out", "server", item.FullName())));
        }

        var install = Directory.EnumerateFiles(Path.Combine(dir, "out", "install", "AssetBundle"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(dir, "out", "install", "AssetBundle"), f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        // The install set holds the stage 0 bundles and the manifest file, so the atlas (1) and
        // the levels (2) must be absent. Ordinal order puts capitals before small letters.
        Assert.Equal(
            ["Android", "ResourcesManifest.cfg", "assetbundlemanifest.manifest", manifest.Find("assets/res/ui/main_panel_2_prefab")!.FullName()],
            install);

        var main = AssetBundle.LoadFromFile(Path.Combine(dir, "out", "server", "Android"))!;
        // The bundle named after the build target carries the dependency table, which is keyed by
        // full names, hash included.
        var table = main.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        var panel = manifest.Find("assets/res/ui/main_panel_2_prefab")!.FullName();
        Assert.Equal([manifest.Find("assets/res/atlas/common")!.FullName()], table.GetAllDependencies(panel));
        var atlas = AssetBundle.LoadFromFile(Path.Combine(dir, "out", "server", manifest.Find("assets/res/atlas/common")!.FullName()))!;
        // b.png is in the bundle though no prefab refers to it: the group's include pattern alone
        // brings it in.
        Assert.Equal(["assets/res/atlas/a.png", "assets/res/atlas/b.png"], atlas.GetAllAssetNames());
    }

    [Theory]
    [InlineData("""{"buildTarget": "../escape"}""")]
    [InlineData("""{"buildTarget": "/tmp/escape"}""")]
    [InlineData("""{"groups": [{"bundle": "/tmp/escape", "include": ["**"]}]}""")]
    public void OutputNamesThatWouldLeaveTheOutputFolderAreRejectedBeforeAnythingIsWritten(string config)
    {
        var content = MakeContent(config, ("Assets/Res/A.txt", "a"));
        // MakeContent never creates "nested", so its absence after the failure shows that the
        // build made no folder, neither the output nor a neighbour that "../escape" could reach.
        var output = Path.Combine(dir, "nested", "out");

        var error = Assert.Throws<BuildException>(() => ContentBuild.Run(content, output, null));

        Assert.Contains("leave the output folder", error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(dir, "nested")));
        Assert.False(File.Exists("/tmp/escape"));
    }

    /// <summary>
    /// The first row fails on its own text, the second on a reference. In both the message must
    /// name the prefab, so a missing asset is traced to the file that asks for it.
    /// </summary>
    [Theory]
    [InlineData("Assets/Res/UI/P.prefab", "{ not json", "is not valid JSON")]
    [InlineData("Assets/Res/UI/P.prefab", """{"objects": [{"x": {"$asset": "Assets/Missing.png"}}]}""", "not in the content")]
    public void BadAssetsFailTheBuildWithTheirPath(string path, string text, string reason)
    {
        var content = MakeContent("{}", (path, text));

        var error = Assert.Throws<BuildException>(() => ContentBuild.Run(content, Path.Combine(dir, "out"), null));

        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(dir, "out")));
    }

    [Fact]
    public void EveryImageAndSoundThatDoesNotDecodeIsNamedAndTheLastBuildStaysWhole()
    {
        // A good build comes first, so that the failing one has an earlier output it could damage.
        var content = MakeContent("{}", ("Assets/Res/UI/ok.png", Png(9)));
        var output = Path.Combine(dir, "out");
        ContentBuild.Run(content, output, null);
        var before = Snapshot(output);
        File.WriteAllText(Path.Combine(content, "Assets/Res/UI/fake.png"), "<html>not an image</html>");
        File.WriteAllBytes(Path.Combine(content, "Assets/Res/UI/cut.jpg"), [0xFF, 0xD8, 0xFF, 0xE0, 0, 16]);
        Directory.CreateDirectory(Path.Combine(content, "Assets/Res/Sound"));
        File.WriteAllText(Path.Combine(content, "Assets/Res/Sound/click.wav"), "RIFF? no");

        var error = Assert.Throws<BuildException>(() => ContentBuild.Run(content, output, null));

        var lines = error.Message.Split('\n');
        // All three problems arrive in one exception, a line for each, ordered by path and not by
        // the order in which the files were written above. The valid ok.png adds no line.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("Assets/Res/Sound/click.wav: not a readable sound", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("Assets/Res/UI/cut.jpg: not a readable image", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("Assets/Res/UI/fake.png: not a readable image", lines[2], StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(output));
    }

    private static IReadOnlyDictionary<string, ReleaseFile> RecordFiles(string path) =>
        ReleaseRecord.Parse(ReleaseEnvelope.Parse(File.ReadAllBytes(path)).RecordBytes).Files;

    /// <summary>
    /// Maps relative paths to file bytes in hex, so a file added, removed or changed makes two
    /// snapshots unequal. Forward slashes keep keys such as "server/Android" the same on Windows.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(root, f).Replace('\\', '/'),
            f => Convert.ToHexString(File.ReadAllBytes(f)));

    /// <summary>A real 2 × 2 PNG of one grey.</summary>
    private static byte[] Png(byte grey) =>
        Engine.Rendering.ImageCodec.EncodePng(Enumerable.Repeat(new Engine.Rendering.Color32(grey, grey, grey, 255), 4).ToArray(), 2, 2);

    /// <summary>A content folder; each file's content is a text (written as UTF-8) or bytes.</summary>
    private string MakeContent(string config, params (string Path, object Content)[] files)
    {
        // The folder name is fixed within the test's own directory, so a second call in one test
        // would add to the first call's files and replace its config.
        var root = Path.Combine(dir, "content");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, BuildConfig.FileName), config);
        foreach (var (path, content) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (content is byte[] bytes)
            {
                File.WriteAllBytes(full, bytes);
            }
            else
            {
                // Content that is not a byte array must be a string, or the cast throws. No
                // byte-order mark is written, so the file holds just the text's bytes.
                File.WriteAllText(full, (string)content, new UTF8Encoding(false));
            }
        }

        return root;
    }
}
