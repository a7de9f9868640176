/*
 * Builds pairs or chains of releases in-process and checks the patches that lead from an earlier
 * server set to a new one. Content writes a release's input, ContentBuild.Run makes the earlier
 * set, and ContentBuild.Build gets that set's folder as a previous release. The results are read
 * back through the manifests and the patch index, and two tests also apply the patches and compare
 * the bytes. Folder names follow the release: Out("1") is the output of the first one and
 * Server("1") its server set, which a later build into the same folder replaces.
 */
using System.Text;
using AB;
using Engine;
using Engine.Rendering;

namespace ContentBuilder.Tests;

public class PatchBuildTests : IDisposable
{
    /// <summary>
    /// Manifest keys, without the hash. Full turns one into the stored name for a given release.
    /// </summary>
    private const string Atlas = "assets/res/atlas/common";
    private const string Config = "assets/res/config/levels_json";
    /// <summary>
    /// Puts the sprites into one bundle, so changing a single sprite changes a large bundle by a
    /// small part.
    /// </summary>
    private const string Group = """{"groups": [{"bundle": "Assets/Res/Atlas/Common", "include": ["Assets/Res/Atlas/**"]}]}""";

    /// <summary>
    /// Inputs, outputs and patched results of one test case live below this folder, so Dispose can
    /// clear them in one call.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "patch-build-" + Guid.NewGuid().ToString("N"));

    public PatchBuildTests()
    {
        Log.SetSinks(new CapturingLogSink());
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The content covers the four fates of a key: changed (atlas and levels), unchanged (Keep),
    /// dropped (Gone) and added (New). Only the changed ones have an old and a new bundle that
    /// differ, so the index must hold exactly two rows.
    /// </summary>
    [Fact]
    public void PatchesAreWrittenOnlyForKeysInBothReleasesAndRebuildTheNewBundlesExactly()
    {
        // No sprite has index -1, so this release has the plain variant throughout. The next one
        // redraws sprite 7.
        var v1 = Content("v1", Group, [.. Sprites(20, changed: -1), ("Assets/Res/Config/Levels.json", Levels(1)), ("Assets/Res/Config/Keep.txt", "keep"), ("Assets/Res/Config/Gone.txt", "gone")]);
        var v2 = Content("v2", Group, [.. Sprites(20, changed: 7), ("Assets/Res/Config/Levels.json", Levels(2)), ("Assets/Res/Config/Keep.txt", "keep"), ("Assets/Res/Config/New.txt", "new")]);
        ContentBuild.Run(v1, Out("1"), "1.0.0");

        var report = ContentBuild.Build(v2, Out("2"), "1.0.1", [Server("1")]);

        var before = Manifest("1");
        var after = Manifest("2");
        var index = BundlePatchIndex.Load(Path.Combine(Server("2"), BundlePatchIndex.FILE_NAME));
        Assert.Equal("1.0.1", index.Version);
        Assert.Equal(
            [(Full(before, Atlas), Full(after, Atlas)), (Full(before, Config), Full(after, Config))],
            index.Entries.Select(e => (e.OldName, e.NewName)));
        // Equal lists mean that no patch file lacks a row and no row lacks its file.
        Assert.Equal(index.Entries.Select(e => e.PatchName).Order(StringComparer.Ordinal), Files(Server("2"), BundlePatchIndex.PATCH_FOLDER));
        Assert.All(report.Patches.Pairs, p => Assert.True(p.Written));
        // Checks the row against the new manifest and the file on disk, then applies the patch to
        // the old set as a device would. The result must equal the new bundle byte for byte.
        foreach (var entry in index.Entries)
        {
            var item = after.FindWithHash(entry.NewName)!;
            Assert.Equal(item.Size, entry.NewSize);
            Assert.Equal(item.HashCode, entry.NewHash);
            Assert.Equal(new FileInfo(Path.Combine(Server("2"), entry.PatchName)).Length, entry.PatchSize);
            var outcome = BundlePatcher.Apply(entry, Server("1"), Path.Combine(Server("2"), entry.PatchName), Path.Combine(dir, "device"));
            Assert.True(outcome.Succeeded, outcome.Message);
            Assert.Equal(File.ReadAllBytes(Path.Combine(Server("2"), entry.NewName)), File.ReadAllBytes(Path.Combine(dir, "device", entry.NewName)));
        }

        // Patches belong to the server set, so none may end up among the files shipped with the
        // install.
        Assert.DoesNotContain(Files(Path.Combine(Out("2"), ContentBuild.InstallFolder)), f => f.Contains("patch", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The first two cases have the same size and differ in how much of the old bundle can be
    /// reused. The third changes one byte too, but the bundle is so small that the index row alone
    /// would cost more than sending it whole.
    /// </summary>
    [Theory]
    [InlineData("every byte new", 40_000, 0, false)]
    [InlineData("one byte new", 40_000, 1, true)]
    [InlineData("one byte new in a bundle smaller than its index row", 120, 1, false)]
    public void APatchNotClearlySmallerThanItsBundleIsNotWritten(string change, int length, int keep, bool written)
    {
        // Noise from a fixed seed hardly compresses, so the bundle's size follows the length
        // given, and the bytes are the same on each run.
        var noise = new byte[length];
        new Random(3).NextBytes(noise);
        var next = keep == 0 ? [.. noise.Select(b => (byte)~b)] : noise.ToArray();
        // Counted from the end, so the index is 39,900 for the large blob and 20 for the small
        // one. This is why the length must be at least 100.
        next[^100] ^= 0xFF;
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(Content("v1", "{}"), "Assets/Res")).FullName, "Blob.bytes"), noise);
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(Content("v2", "{}"), "Assets/Res")).FullName, "Blob.bytes"), next);
        ContentBuild.Run(Path.Combine(dir, "v1"), Out("1"), null);

        var report = ContentBuild.Build(Path.Combine(dir, "v2"), Out("2"), null, [Server("1")]);

        // The report keeps a pair that was considered but not written, with Written false, while
        // the index and the patch folder must both leave it out.
        var pair = Assert.Single(report.Patches.Pairs);
        Assert.True(written == pair.Written, change);
        var index = BundlePatchIndex.Load(Path.Combine(Server("2"), BundlePatchIndex.FILE_NAME));
        Assert.Equal(written ? 1 : 0, index.Entries.Count);
        Assert.Equal(written ? 1 : 0, Files(Server("2"), BundlePatchIndex.PATCH_FOLDER).Length);
    }

    /// <summary>
    /// Levels changes in each release, while Other is the same in the first two and changes in the
    /// third. Three patches are therefore enough for four old key and release pairs: Levels from 1,
    /// Levels from 2, and one for the Other bundle they share.
    /// </summary>
    [Fact]
    public void EachEarlierReleaseGetsItsPatchAndABundleTheyShareGetsOne()
    {
        var v1 = Content("v1", "{}", ("Assets/Res/Config/Levels.json", Levels(1)), ("Assets/Res/Config/Other.json", Levels(10)));
        var v2 = Content("v2", "{}", ("Assets/Res/Config/Levels.json", Levels(2)), ("Assets/Res/Config/Other.json", Levels(10)));
        var v3 = Content("v3", "{}", ("Assets/Res/Config/Levels.json", Levels(3)), ("Assets/Res/Config/Other.json", Levels(11)));
        ContentBuild.Run(v1, Out("1"), "1.0.0");
        ContentBuild.Run(v2, Out("2"), "1.0.1");
        // Loaded now because the third build overwrites the second release's manifest.
        var releases = new[] { Manifest("1"), Manifest("2") };
        var release2 = Path.Combine(dir, "release2");
        // Keeps a copy of the second release, as its folder is about to be replaced and its
        // bundles are needed later as the base for applying patches.
        foreach (var file in Files(Server("2")))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(release2, file))!);
            File.Copy(Path.Combine(Server("2"), file), Path.Combine(release2, file));
        }

        // The newest earlier set is this build's own output, which the build replaces: it reads every file first.
        ContentBuild.Build(v3, Out("2"), "1.0.2", [Server("1"), Server("2"), Server("1")]);

        var after = Manifest("2");
        var index = BundlePatchIndex.Load(Path.Combine(Server("2"), BundlePatchIndex.FILE_NAME));
        const string other = "assets/res/config/other_json";
        // Confirms the setup: equal bytes give equal full names, so the two releases really share
        // this bundle.
        Assert.Equal(Full(releases[0], other), Full(releases[1], other));
        // The first release is also listed twice among the previous sets, and the expected rows
        // show that the repeat adds nothing.
        Assert.Equal(
            [(Full(releases[0], Config), Full(after, Config)), (Full(releases[0], other), Full(after, other)), (Full(releases[1], Config), Full(after, Config))],
            index.Entries.Select(e => (e.OldName, e.NewName)));
        foreach (var entry in index.Entries)
        {
            // The first release is tried first, so the shared bundle comes from there. The second
            // release's Levels bundle exists only in the copy.
            var oldRoot = File.Exists(Path.Combine(Server("1"), entry.OldName)) ? Server("1") : release2;
            // Two rows produce the same new Levels bundle from different old ones. A folder for
            // each old name keeps the second result from landing on the first.
            var device = Path.Combine(dir, "device", entry.OldName);
            var outcome = BundlePatcher.Apply(entry, oldRoot, Path.Combine(Server("2"), entry.PatchName), device);
            Assert.True(outcome.Succeeded, outcome.Message);
            Assert.Equal(File.ReadAllBytes(Path.Combine(Server("2"), entry.NewName)), File.ReadAllBytes(Path.Combine(device, entry.NewName)));
        }
    }

    /// <summary>
    /// The kind of damage, which BadEarlierSet matches by its exact text, and a part of the message
    /// the build must give for it.
    /// </summary>
    public static TheoryData<string, string> BadEarlierSets => new()
    {
        { "no manifest", "no readable" },
        { "a manifest that does not parse", "no readable" },
        { "a bundle missing", "cannot read" },
        { "a bundle of other bytes", "is not the bundle its manifest row describes" },
        { "a bundle cut short", "is not the bundle its manifest row describes" },
    };

    [Theory]
    [MemberData(nameof(BadEarlierSets))]
    public void ABadEarlierSetFailsTheBuildBeforeAnythingIsWritten(string fault, string reason)
    {
        BadEarlierSet(fault, reason);
    }

    [Fact]
    public void ARowOfAnEarlierSetThatClimbsOutIsSkippedAndTheBuildGoesOn()
    {
        var v1 = Content("v1", "{}", ("Assets/Res/Config/Levels.json", Levels(1)));
        var v2 = Content("v2", "{}", ("Assets/Res/Config/Levels.json", Levels(2)));
        ContentBuild.Run(v1, Out("1"), null);
        // Measured from the server folder, the name climbs two levels and lands beside the
        // release's output folder, which is the place checked at the end.
        File.AppendAllText(Path.Combine(Server("1"), Common.RESOURCES_MANIFEST_FILE_NAME), "../../escape|1|1|1\n");

        ContentBuild.Build(v2, Out("2"), null, [Server("1")]);

        var index = BundlePatchIndex.Load(Path.Combine(Server("2"), BundlePatchIndex.FILE_NAME));
        // The row for Levels is still patched, so one bad row does not cost the rest of the set.
        Assert.Equal([(Full(Manifest("1"), Config), Full(Manifest("2"), Config))], index.Entries.Select(e => (e.OldName, e.NewName)));
        Assert.False(File.Exists(Path.Combine(Out("1"), "..", "escape")));
    }

    /// <summary>
    /// Makes a sound first release, damages it in one way, and expects the second build to refuse
    /// it. The bundle path is worked out before the damage, because the manifest may be gone or
    /// unreadable afterwards.
    /// </summary>
    private void BadEarlierSet(string fault, string reason)
    {
        var v1 = Content("v1", "{}", ("Assets/Res/Config/Levels.json", Levels(1)));
        var v2 = Content("v2", "{}", ("Assets/Res/Config/Levels.json", Levels(2)));
        ContentBuild.Run(v1, Out("1"), null);
        var manifestPath = Path.Combine(Server("1"), Common.RESOURCES_MANIFEST_FILE_NAME);
        var bundle = Path.Combine(Server("1"), Full(Manifest("1"), Config));
        switch (fault)
        {
            case "no manifest":
                File.Delete(manifestPath);
                break;
            case "a manifest that does not parse":
                File.AppendAllText(manifestPath, "\n\n");
                break;
            case "a bundle missing":
                File.Delete(bundle);
                break;
            case "a bundle of other bytes":
                var bytes = File.ReadAllBytes(bundle);
                // Flips one bit and keeps the length, so a comparison of sizes alone would not
                // notice. The case below changes the length as well.
                bytes[^1] ^= 1;
                File.WriteAllBytes(bundle, bytes);
                break;
            case "a bundle cut short":
                File.WriteAllBytes(bundle, File.ReadAllBytes(bundle)[..^1]);
                break;
        }

        var error = Assert.Throws<BuildException>(() => ContentBuild.Build(v2, Out("2"), null, [Server("1")]));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // The check comes before any output, so a refused build leaves not even an empty folder.
        Assert.False(Directory.Exists(Out("2")));
    }

    /// <summary>
    /// The build target names a file in the server set, and here that name is the same as the
    /// folder for patches, so the two could not exist side by side. An earlier set is passed so
    /// that patches are part of the build.
    /// </summary>
    [Fact]
    public void ABuildTargetNamedLikeThePatchFolderFailsBeforeAnythingIsWritten()
    {
        ContentBuild.Run(Content("v1", "{}", ("Assets/Res/Config/Levels.json", Levels(1))), Out("1"), null);
        var v2 = Content("v2", """{"buildTarget": "patches"}""", ("Assets/Res/Config/Levels.json", Levels(2)));

        var error = Assert.Throws<BuildException>(() => ContentBuild.Build(v2, Out("2"), null, [Server("1")]));

        Assert.Contains("patches", error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Out("2")));
    }

    /// <summary>
    /// Gives the sprite at index changed its second variant. The two-digit number keeps name order
    /// the same as number order up to 99.
    /// </summary>
    private static (string Path, object Data)[] Sprites(int count, int changed) =>
        [.. Enumerable.Range(0, count).Select(i => ($"Assets/Res/Atlas/sprite_{i:00}.png", (object)Sprite(i, i == changed ? 1 : 0)))];

    /// <summary>A 64x64 sprite: a gradient with some grain, so it compresses like drawn art, not like noise or a flat fill.</summary>
    private static byte[] Sprite(int seed, int variant)
    {
        // Seeding with the sprite's number repeats the same grain for both variants, so they
        // differ in the red channel alone.
        var random = new Random(seed);
        var pixels = new Color32[64 * 64];
        for (var i = 0; i < pixels.Length; i++)
        {
            var (x, y) = (i % 64, i / 64);
            // The casts keep the low eight bits, so the gradient wraps: for seed 7 at x = 63, red
            // is 252 + 77 = 329, stored as 73, and variant 1 adds 40 to give 113.
            pixels[i] = new Color32((byte)((x * 4) + (seed * 11) + (variant * 40)), (byte)((y * 4) + random.Next(8)), (byte)(seed * 23), 255);
        }

        return ImageCodec.EncodePng(pixels, 64, 64);
    }

    /// <summary>
    /// Two hundred rows in which only the reward of id 50 depends on the version; its neighbours 49
    /// and 51 keep 490 and 510. The files for versions 1 and 2 thus differ in one character, which
    /// makes a small patch worthwhile.
    /// </summary>
    private static string Levels(int version) =>
        "{\"levels\": [" + string.Join(", ", Enumerable.Range(0, 200).Select(i => $"{{\"id\": {i}, \"reward\": {(i == 50 ? version : i * 10)}, \"name\": \"关卡 {i}\"}}")) + "]}";

    private static string Full(ResourcesManifest manifest, string key) => manifest.Find(key)!.FullName();

    /// <summary>
    /// The folder narrows the search, but the paths stay relative to root, so they can be compared
    /// with the patch names in the index. A missing folder counts as empty, since a build may write
    /// no patches.
    /// </summary>
    private static string[] Files(string root, string? folder = null)
    {
        var path = folder is null ? root : Path.Combine(root, folder);
        return Directory.Exists(path)
            ? [.. Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal)]
            : [];
    }

    private string Out(string release) => Path.Combine(dir, "out" + release);

    private string Server(string release) => Path.Combine(Out(release), ContentBuild.ServerFolder);

    /// <summary>
    /// Reads the file again at each call, so it describes whatever build wrote that folder last.
    /// </summary>
    private ResourcesManifest Manifest(string release) =>
        ResourcesManifestBuilder.DeSerialize(Path.Combine(Server(release), Common.RESOURCES_MANIFEST_FILE_NAME))!;

    /// <summary>
    /// The config is written even when no files are given, and the folder is returned, so a caller
    /// can add files of its own before building.
    /// </summary>
    private string Content(string name, string config, params (string Path, object Data)[] files)
    {
        var root = Path.Combine(dir, name);
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, BuildConfig.FileName), config);
        foreach (var (path, data) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Byte arrays are written as they are and text becomes UTF-8 without a byte order
            // mark. Data of another type fails at the cast.
            File.WriteAllBytes(full, data as byte[] ?? new UTF8Encoding(false).GetBytes((string)data));
        }

        return root;
    }
}
