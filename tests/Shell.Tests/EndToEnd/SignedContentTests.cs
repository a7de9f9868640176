/*
 * Runs launches of the player against local servers and checks what a content update leaves on
 * disk, in the logs and in the accepted sequence number. Release writes and signs a set in its own
 * temp folder, Start opens the servers on such a folder and prepares the install, and
 * BootAndLaunch performs a launch. Tests of a later update call Install first, then Serve swaps
 * the served folder's contents and restarts the player. The file hashes taken by Install are the
 * baseline that a refused update must leave equal.
 */
using AB;
using DevServer;
using Engine;
using Engine.Content;
using Shell.Tests.Boot;
using Shell.Tests.Support;

namespace Shell.Tests.EndToEnd;

/// <summary>
/// The content update with trusted keys against a server that replays, lets records expire, signs with the wrong
/// key and mixes two releases: each run ends with the bundle root byte-identical to one signed release, or in the
/// orderly error with nothing installed lost.
/// </summary>
public sealed class SignedContentTests : IDisposable
{
    private const string Levels = "Assets/Res/Config/Levels.json";
    private const string Panel = "Assets/Res/UI/Panel.prefab";
    private const string Base = "Assets/Res/Shared/Base.json";
    private const string Town = "Assets/Res/Scenes/Town";
    private const string Later = "Assets/Res/Later/Extra.json";

    private readonly TempFolder temp = new();
    /// <summary>
    /// Start trusts this signer's public key in the tests with keys. Another ReleaseSigner counts
    /// as an unknown key, so a signed folder meant to be accepted must be signed by this one.
    /// </summary>
    private readonly ReleaseSigner studio = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The first value picks the fault in the switch of the test below, the second is the reason
    /// the log must name. The switch has no default, so a label without a case would serve release
    /// 3 unharmed and the test would fail because the launch succeeds.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "unsigned", ReleaseVerifier.SIGNATURE },
        { "unknown key", ReleaseVerifier.SIGNATURE },
        { "expired", ReleaseVerifier.EXPIRY },
        { "older than the release installed", ReleaseVerifier.ROLLBACK },
        { "a captive portal's page", ReleaseVerifier.UNREADABLE },
        { "no record", ReleaseVerifier.UNREADABLE },
        { "the manifest of another release", ReleaseVerifier.HASH },
        { "a bundle the record does not name", ReleaseVerifier.NOT_IN_RECORD },
    };

    [Fact]
    public async Task ASignedUpdateLandsWholeKeepsItsRecordLiveAndRaisesTheSequenceOnceInstalled()
    {
        var server = Release(LaunchAgainstLocalServersTests.ServerSet(), "v2", 10);
        await using var env = await Start(server, studio.PublicKey);

        Assert.True(LaunchAgainstLocalServersTests.BootAndLaunch(env), string.Join("\n", env.Logs.Messages));

        LaunchAgainstLocalServersTests.AssertBundleRootMatches(server, stage: 1);
        LaunchAgainstLocalServersTests.AssertAssetsLoad(env);
        Assert.Equal(File.ReadAllBytes(Path.Combine(server, ContentSet.BuildTarget)), File.ReadAllBytes(Common.ConvertFileFullName(ContentSet.BuildTarget)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(server, ReleaseVerifier.CONTENT_RECORD_FILE_NAME)), File.ReadAllBytes(Common.ConvertFileFullName(ReleaseVerifier.CONTENT_RECORD_FILE_NAME)));
        Assert.Equal(10, ReleaseVerifier.AcceptedSequence(ReleaseRecord.KIND_CONTENT));
        Assert.False(env.Logs.Contains(ReleaseVerifier.LOG_REFUSED));

        // Taken after the first launch, so the equal count further down means that the second
        // launch asked the content path for nothing.
        var requests = env.Servers!.CountRequests(LocalServers.CDN_PATH + "/");
        Restart(env);
        Assert.True(LaunchAgainstLocalServersTests.BootAndLaunch(env), string.Join("\n", env.Logs.Messages));
        Assert.Equal(requests, env.Servers.CountRequests(LocalServers.CDN_PATH + "/"));
        LaunchAgainstLocalServersTests.AssertBundleRootMatches(server, stage: 1);
    }

    /// <summary>
    /// Each case installs sequence 10, serves release 3 as sequence 12, then spoils one thing.
    /// Since 12 is above 10 and the release is otherwise whole, the refusal can only come from the
    /// fault set up in the switch.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task ARefusedReleaseEndsInTheErrorAndLeavesTheInstalledOneAsItWas(string fault, string named)
    {
        var server = Release(LaunchAgainstLocalServersTests.ServerSet(), "served", 10);
        await using var env = await Start(server, studio.PublicKey);
        var installed = Install(env);

        var earlier = Release(LaunchAgainstLocalServersTests.ServerSet(), "v2", 10);
        Serve(env, Release(Version3(), "v3", 12), server);
        var record = Path.Combine(server, ReleaseVerifier.CONTENT_RECORD_FILE_NAME);
        switch (fault)
        {
            case "unsigned":
                ReleaseSigner.SignFolder(null, server, "3.0.0", 12);
                break;
            case "unknown key":
                ReleaseSigner.SignFolder(new ReleaseSigner(), server, "3.0.0", 12);
                break;
            case "expired":
                ReleaseSigner.SignFolder(studio, server, "3.0.0", 12, DateTimeOffset.UtcNow.AddSeconds(-1));
                break;
            // Sequence 9 is below the 10 that Install had accepted. The version text still says
            // 3.0.0, so the sequence decides and not the version.
            case "older than the release installed":
                ReleaseSigner.SignFolder(studio, server, "3.0.0", 9);
                break;
            case "a captive portal's page":
                File.WriteAllText(record, "<html><body>登录|继续</body></html>");
                break;
            case "no record":
                File.Delete(record);
                break;
            // Swapped after signing, so the record itself stays valid but holds a hash that
            // release 2's manifest does not have.
            case "the manifest of another release":
                File.Copy(Path.Combine(earlier, Common.RESOURCES_MANIFEST_FILE_NAME), Path.Combine(server, Common.RESOURCES_MANIFEST_FILE_NAME), overwrite: true);
                break;
            // The bundle is away while the folder is signed and comes back afterwards, so the
            // server can deliver it but the record has no entry for it.
            case "a bundle the record does not name":
                var bundle = Path.Combine(server, Version3().FullName(Levels));
                var bytes = File.ReadAllBytes(bundle);
                File.Delete(bundle);
                ReleaseSigner.SignFolder(studio, server, "3.0.0", 12);
                File.WriteAllBytes(bundle, bytes);
                break;
        }

        Assert.False(LaunchAgainstLocalServersTests.BootAndLaunch(env), "READY against " + fault);

        // A reason counts when it follows a colon and either ends the message or is followed by
        // details in brackets, so the same word elsewhere in a log line does not match.
        Assert.True(env.Logs.Messages.Any(m => m.Contains(": " + named + " (", StringComparison.Ordinal) || m.EndsWith(": " + named, StringComparison.Ordinal)), string.Join("\n", env.Logs.Messages));
        Assert.True(env.Logs.Contains(AssetBundleManager.LOG_PREFIX), "no orderly error");
        Assert.Equal(installed, RootFiles());
        // Raising this to 12 for a refused release would make the installed one, at 10, look like
        // a rollback.
        Assert.Equal(10, ReleaseVerifier.AcceptedSequence(ReleaseRecord.KIND_CONTENT));
    }

    [Fact]
    public async Task ReleasesSwitchedMidUpdateEndInTheErrorThenTheNextStartInstallsOneWhole()
    {
        var server = Release(LaunchAgainstLocalServersTests.ServerSet(), "served", 10);
        await using var env = await Start(server, studio.PublicKey);
        var installed = Install(env);

        // The server moves to release 3 between the record and the dependency table: record and manifest of 3,
        // the table still of 2 (of the same size: only the record tells them apart).
        var next = Release(Version3(), "v3", 12);
        Serve(env, next, server);
        File.Copy(Path.Combine(Release(LaunchAgainstLocalServersTests.ServerSet(), "v2", 10), ContentSet.BuildTarget), Path.Combine(server, ContentSet.BuildTarget), overwrite: true);
        // Guards the set-up: with different lengths a size check could reject the table, and the
        // test would no longer prove that the hash does.
        Assert.Equal(new FileInfo(Path.Combine(next, ContentSet.BuildTarget)).Length, new FileInfo(Path.Combine(server, ContentSet.BuildTarget)).Length);

        Assert.False(LaunchAgainstLocalServersTests.BootAndLaunch(env));
        Assert.True(env.Logs.Messages.Any(m => m.Contains(": " + ReleaseVerifier.HASH + " (", StringComparison.Ordinal)), string.Join("\n", env.Logs.Messages));
        Assert.Equal(installed, RootFiles());
        // A launch takes up what the cache holds, so a refused table must not wait there for the
        // next one.
        Assert.False(File.Exists(Common.UPDATER_CACHE_PATH + "/" + ContentSet.BuildTarget), "the refused table was kept in the cache");

        // The switch is over: the whole release 3 is served.
        Serve(env, next, server);
        Assert.True(LaunchAgainstLocalServersTests.BootAndLaunch(env), string.Join("\n", env.Logs.Messages));
        LaunchAgainstLocalServersTests.AssertBundleRootMatches(server, stage: 1);
        Assert.Equal(File.ReadAllBytes(Path.Combine(server, ContentSet.BuildTarget)), File.ReadAllBytes(Common.ConvertFileFullName(ContentSet.BuildTarget)));
        Assert.Equal(12, ReleaseVerifier.AcceptedSequence(ReleaseRecord.KIND_CONTENT));
    }

    /// <summary>
    /// There is no Install here: the cache is filled by hand before the first launch. That launch
    /// must refuse the odd table by its hash and still succeed, ending with release 2 as the server
    /// has it.
    /// </summary>
    [Fact]
    public async Task ACacheLeftWithTablesOfTwoReleasesIsNotMergedButCompletedFromTheServer()
    {
        var server = Release(LaunchAgainstLocalServersTests.ServerSet(), "served", 10);
        var next = Release(Version3(), "v3", 12);
        await using var env = await Start(server, studio.PublicKey);

        // An earlier run was ended after fetching release 2 whole into the cache, but its table is release 3's.
        Directory.CreateDirectory(Common.UPDATER_CACHE_PATH);
        foreach (var name in Directory.EnumerateFiles(server, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(server, f)))
        {
            var target = Path.Combine(Common.UPDATER_CACHE_PATH, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // The table comes from release 3 and every other file, record included, from release
            // 2. Without overwrite, File.Copy throws on an existing target, so the cache must not
            // hold these names beforehand.
            File.Copy(Path.Combine(name == ContentSet.BuildTarget ? next : server, name), target);
        }

        Assert.True(LaunchAgainstLocalServersTests.BootAndLaunch(env), string.Join("\n", env.Logs.Messages));
        // Shows that the cached table was examined and refused; without this check the test would
        // also pass if the cache were ignored.
        Assert.True(env.Logs.Contains(ReleaseVerifier.LOG_REFUSED + ContentSet.BuildTarget + ": " + ReleaseVerifier.HASH));
        LaunchAgainstLocalServersTests.AssertBundleRootMatches(server, stage: 1);
        Assert.Equal(File.ReadAllBytes(Path.Combine(server, ContentSet.BuildTarget)), File.ReadAllBytes(Common.ConvertFileFullName(ContentSet.BuildTarget)));
    }

    /// <summary>
    /// Start gets no trusted keys and Release a null signer, so there is no signature to check. The
    /// hashes in the record still tie the files of one release together, and they must stop the
    /// mixed set.
    /// </summary>
    [Fact]
    public async Task WithoutKeysAnUnsignedRecordStillRefusesATableOfAnotherRelease()
    {
        var server = Release(LaunchAgainstLocalServersTests.ServerSet(), "served", 10, signer: null);
        await using var env = await Start(server);
        var installed = Install(env);

        Serve(env, Release(Version3(), "v3", 12, signer: null), server);
        File.Copy(Path.Combine(Release(LaunchAgainstLocalServersTests.ServerSet(), "v2", 10, signer: null), ContentSet.BuildTarget), Path.Combine(server, ContentSet.BuildTarget), overwrite: true);

        Assert.False(LaunchAgainstLocalServersTests.BootAndLaunch(env));

        Assert.True(env.Logs.Messages.Any(m => m.Contains(": " + ReleaseVerifier.HASH + " (", StringComparison.Ordinal)), string.Join("\n", env.Logs.Messages));
        Assert.Equal(1, env.Logs.Count(ReleaseVerifier.LOG_NOT_VERIFIED));
        Assert.Equal(installed, RootFiles());
    }

    /// <summary>The first launch, against release 2: installs it; returns the bundle root's files.</summary>
    private static SortedDictionary<string, string> Install(BootEnvironment env)
    {
        // Call this straight after Start, before Serve changes the folder. Both checks guard the
        // baseline: after a failed or partly refused first launch, later comparisons would mean
        // nothing.
        Assert.True(LaunchAgainstLocalServersTests.BootAndLaunch(env), string.Join("\n", env.Logs.Messages));
        Assert.False(env.Logs.Contains(ReleaseVerifier.LOG_REFUSED));
        return RootFiles();
    }

    /// <summary>The server now serves the set in release's folder (its manifest's version in the configuration); the player starts again.</summary>
    private static void Serve(BootEnvironment env, string release, string served)
    {
        // Emptied first, because CopyTree does not overwrite and files of the earlier release must
        // not linger beside the new ones.
        Directory.Delete(served, recursive: true);
        CopyTree(release, served);
        env.Options.Version = ResourcesManifestBuilder.DeSerialize(Path.Combine(release, Common.RESOURCES_MANIFEST_FILE_NAME))!.Version;
        Restart(env);
    }

    /// <summary>Release 3: the levels changed once more, to text of the same length, so every file keeps its size.</summary>
    private static ContentSet Version3() => new ContentSet("3.0.0")
        .Text(Levels, "[1,3]", 0)
        .Add(ContentSet.Key(Panel), 0, new TestBundles().Template(Panel, "Panel"))
        .Text(Base, "base", 1)
        .Add(ContentSet.Key(Town), 1, new TestBundles().Scene(Town + ".scene", "TownRoot"), ContentSet.Key(Base))
        .Text(Later, "later", 2);

    /// <summary>Every file of the bundle root outside the updater cache, with its bytes.</summary>
    private static SortedDictionary<string, string> RootFiles() =>
        new(Directory.EnumerateFiles(Common.PATH, "*", SearchOption.AllDirectories)
            .Where(f => !f.Replace('\\', '/').Contains("/UpdaterCache/", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(Common.PATH, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))), StringComparer.Ordinal);

    /// <summary>
    /// Keeps relative paths and creates missing parent folders. An existing target makes File.Copy
    /// throw, so the destination must not already hold these files.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static void Restart(BootEnvironment env)
    {
        // The settings text is carried across the restart, so the next launch has the same
        // settings whatever Restart does to that file.
        var settings = File.ReadAllText(Path.Combine(env.InstallRoot, BuildSettings.FILE_NAME));
        env.Restart();
        File.WriteAllText(Path.Combine(env.InstallRoot, BuildSettings.FILE_NAME), settings);
        // Set again because a new run begins with the default pause; at zero a retried download
        // does not wait.
        AssetBundleDownloader.FirstRetryPauseSeconds = 0;
    }

    /// <summary>The set written into its own folder with its record.</summary>
    private string Release(ContentSet set, string name, long sequence) => Release(set, name, sequence, studio);

    /// <summary>
    /// The files are written before signing, since the record describes what the folder holds at
    /// that moment. The folder depends on the name alone, so two sets in one test need different
    /// names.
    /// </summary>
    private string Release(ContentSet set, string name, long sequence, ReleaseSigner? signer)
    {
        var folder = temp[name];
        set.Write(folder);
        ReleaseSigner.SignFolder(signer, folder, set.Version, sequence);
        return folder;
    }

    /// <summary>
    /// Prepares an install that has not launched yet: the environment first, because it gives the
    /// install root, then the installed content, then the trusted keys. The caller owns the
    /// returned environment and disposes it.
    /// </summary>
    private async Task<BootEnvironment> Start(string server, params string[] trusted)
    {
        Directory.CreateDirectory(temp["code"]);
        var code = Path.Combine(temp["code"], "HotFix_Project.dll");
        File.Copy(BootEnvironment.HotFixPath, code, overwrite: true);
        ReleaseSigner.SignFile(studio, code, 1);
        var env = await BootEnvironment.StartAsync(new DevServerOptions { ContentPath = server, Stage = 1, HotFixPath = code });
        LaunchAgainstLocalServersTests.InstallSet().Write(Path.Combine(env.InstallRoot, Common.ROOT_FOLDER_NAME));
        ReleaseSigner.Trust(env.InstallRoot, trusted);
        AssetBundleDownloader.FirstRetryPauseSeconds = 0;
        return env;
    }
}
