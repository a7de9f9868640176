using System.Text;
using AB;
using DevServer;
using Shell.Tests.Boot;

namespace Shell.Tests.EndToEnd;

/// <summary>
/// An update whose changed bundle has a patch against the copy the device holds: the patch is fetched instead of
/// the bundle, and every way a patch can fail falls back to the whole bundle without failing the update.
/// </summary>
public sealed class PatchedUpdateTests : IDisposable
{
    private const string Levels = "Assets/Res/Config/Levels.json";
    private const string Fresh = "Assets/Res/Config/Fresh.json";
    private readonly TempFolder temp = new();

    public enum Case
    {
        PatchUsed,
        IndexMissing,
        PatchMissing,
        PatchCorrupt,
        OldFileDamaged,
        OldFileAbsent,
        ForeignTarget,
        IndexTooBig,

        /// <summary>The server's release record was written before the patch was added: it does not name it.</summary>
        PatchNotInRecord,
    }

    public void Dispose() => temp.Dispose();

    /// <summary>Every case without a release record and with one (unsigned: the player has no keys, the hashes still hold).</summary>
    public static TheoryData<Case, bool> Cases()
    {
        var cases = new TheoryData<Case, bool>();
        foreach (var @case in Enum.GetValues<Case>())
        {
            if (@case != Case.PatchNotInRecord)
            {
                cases.Add(@case, false);
            }

            cases.Add(@case, true);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_changed_bundle_costs_its_patch_and_any_failing_patch_falls_back_to_the_whole_bundle(Case @case, bool withRecord)
    {
        var install = new ContentSet("1.0.0").Text(Levels, LevelText(changed: false), 0);
        var server = new ContentSet("2.0.0").Text(Levels, LevelText(changed: true), 0).Text(Fresh, "new", 1);
        var serverFolder = temp["server"];
        server.Write(serverFolder);
        var oldName = install.FullName(Levels);
        var newName = server.FullName(Levels);
        if (@case == Case.PatchNotInRecord)
        {
            PublishPatch(serverFolder, install, server, corrupt: false, withFile: false, foreign: false);
            Support.ReleaseSigner.SignFolder(null, serverFolder, server.Version, 1);
            PublishPatch(serverFolder, install, server, corrupt: false, withFile: true, foreign: false);
        }
        else
        {
            if (@case != Case.IndexMissing)
            {
                PublishPatch(serverFolder, install, server, corrupt: @case == Case.PatchCorrupt, withFile: @case != Case.PatchMissing, foreign: @case == Case.ForeignTarget);
            }

            if (@case == Case.IndexTooBig)
            {
                // Blank lines the reader would skip: only the size tells this index apart from a good one (the
                // record, when there is one, names the big index with its true size and hash).
                var path = Path.Combine(serverFolder, BundlePatchIndex.FILE_NAME);
                File.AppendAllText(path, new string('\n', (int)BundlePatchIndex.MaxBytesFor(server.Bundles.Count + 2)));
            }

            if (withRecord)
            {
                Support.ReleaseSigner.SignFolder(null, serverFolder, server.Version, 1);
            }
        }

        await using var env = await BootEnvironment.StartAsync(new DevServerOptions { ContentPath = serverFolder, Stage = 1 });
        var package = Path.Combine(env.InstallRoot, Common.ROOT_FOLDER_NAME);
        install.Write(package);
        if (@case == Case.OldFileDamaged)
        {
            // The copy on the device no longer matches the one the patch was made from (same size, other bytes).
            Spoil(Path.Combine(package, oldName));
        }

        if (@case == Case.OldFileAbsent)
        {
            // The device holds no copy to patch: a package without that bundle.
            File.Delete(Path.Combine(package, oldName));
            var manifestPath = Path.Combine(package, Common.RESOURCES_MANIFEST_FILE_NAME);
            File.WriteAllLines(manifestPath, File.ReadAllLines(manifestPath).Where(l => !l.StartsWith(ContentSet.Key(Levels) + "|", StringComparison.Ordinal)));
        }

        Assert.True(LaunchAgainstLocalServersTests.BootAndLaunch(env), string.Join("\n", env.Logs.Messages));

        var fetched = LaunchAgainstLocalServersTests.BundleRequests(env);
        Assert.Equal(@case == Case.IndexTooBig ? 1 : 0, env.Logs.Messages.Count(m => m.Contains(Updater.LOG_PATCH_INDEX_TOO_BIG, StringComparison.Ordinal)));
        var patchName = BundlePatchIndex.PatchNameFor(oldName, newName[(newName.LastIndexOf('_') + 1)..]);
        if (@case == Case.PatchUsed)
        {
            Assert.Contains(patchName, fetched);
            Assert.DoesNotContain(newName, fetched);
        }
        else
        {
            Assert.Single(fetched, newName);
        }

        if (@case == Case.PatchNotInRecord)
        {
            Assert.DoesNotContain(patchName, fetched);
        }

        Assert.Contains(server.FullName(Fresh), fetched);
        LaunchAgainstLocalServersTests.AssertBundleRootMatches(serverFolder, stage: 1);
        Assert.False(File.Exists(Common.ConvertFileFullName(oldName)));
        Assert.Empty(Directory.GetFiles(Common.PATH, "*.patch", SearchOption.AllDirectories));

        var before = fetched.Count;
        env.Restart();
        Assert.True(LaunchAgainstLocalServersTests.BootAndLaunch(env), string.Join("\n", env.Logs.Messages));
        Assert.Equal(before, LaunchAgainstLocalServersTests.BundleRequests(env).Count);
    }

    // Thirty kilobytes of level data of which one number changes.
    private static string LevelText(bool changed)
    {
        // The fixed seed gives both texts the same numbers. At i == 3000 the changed text writes
        // 99999 without drawing one, so the numbers after it are the same but one place later.
        // Draws stay below 10000, so 99999 cannot match the number it displaces.
        var random = new Random(19);
        var text = new StringBuilder("[");
        for (var i = 0; i < 6000; i++)
        {
            text.Append(i == 3000 && changed ? 99999 : random.Next(10000)).Append(',');
        }

        return text.Append("0]").ToString();
    }

    private static void PublishPatch(string serverFolder, ContentSet install, ContentSet server, bool corrupt, bool withFile, bool foreign)
    {
        var oldName = install.FullName(Levels);
        var newName = server.FullName(Levels);
        var oldBytes = install.Bundles.Single(b => b.FullName == oldName).Bytes;
        var newBytes = server.Bundles.Single(b => b.FullName == newName).Bytes;
        var newHash = newName[(newName.LastIndexOf('_') + 1)..];
        // A foreign target: other bytes under the bundle's name, with a row that tells the truth about its own output.
        var target = foreign ? [.. newBytes[..^1], (byte)(newBytes[^1] ^ 1)] : newBytes;
        var patch = BundlePatchCodec.Create(oldBytes, target);
        if (corrupt)
        {
            patch[patch.Length / 2] ^= 0xFF;
        }

        var patchName = BundlePatchIndex.PatchNameFor(oldName, newHash);
        Assert.True(patch.Length < newBytes.Length / 4, $"patch {patch.Length} of {newBytes.Length}");
        if (withFile)
        {
            var path = Path.Combine(serverFolder, patchName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, patch);
        }

        var index = new BundlePatchIndex(server.Version, [new BundlePatchEntry(oldName, newName, patchName, patch.Length, target.Length, BundleContentHash.Of(target))]);
        File.WriteAllText(Path.Combine(serverFolder, BundlePatchIndex.FILE_NAME), index.Serialize());
    }

    private static void Spoil(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Flips a single bit in place, so the file keeps its size and a length check alone would
        // not notice.
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(path, bytes);
    }
}
