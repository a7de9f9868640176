/*
 * Boots the game against a local server that offers a copy of the hot-fix assembly, with or
 * without a ".sig" record beside it. Served makes the copy, ReleaseSigner writes the record, and
 * Start brings up the environment and stores the trusted keys; only then may a test call Boot. A
 * boot ends either with the game started or with the alert on the loading screen. The tests then
 * read the log, the "DLL" cache folder, the server's request counts and the accepted sequence,
 * which together show why an assembly was taken or refused. The last two tests check the URL
 * helpers alone.
 */
using System.Security.Cryptography;
using AB;
using DevServer;
using Engine;
using Shell.Tests.Support;

namespace Shell.Tests.Boot;

/// <summary>
/// The hot-fix assembly with trusted keys: loaded only when the record beside it on the server is signed by a
/// trusted key, current, not older than the code already run, and names these very bytes.
/// </summary>
public sealed class SignedCodeTests : IDisposable
{
    private const string Name = "HotFix_Project.dll";

    private readonly TempFolder temp = new();
    private readonly ReleaseSigner studio = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The first value picks the branch that spoils the record, the second is the reason the log
    /// must give. "no record" has no branch, because Served copies only the assembly.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "unsigned", ReleaseVerifier.SIGNATURE },
        { "unknown key", ReleaseVerifier.SIGNATURE },
        { "signature of other bytes", ReleaseVerifier.SIGNATURE },
        { "expired", ReleaseVerifier.EXPIRY },
        { "older than the code run before", ReleaseVerifier.ROLLBACK },
        { "names other bytes", ReleaseVerifier.HASH },
        { "names another size", ReleaseVerifier.SIZE },
        { "no record", ReleaseVerifier.UNREADABLE },
        { "not a record", ReleaseVerifier.UNREADABLE },
    };

    [Fact]
    public async Task ASignedAssemblyStartsAndItsSequenceIsKeptOutsideTheDownloads()
    {
        var served = Served();
        ReleaseSigner.SignFile(studio, served, sequence: 7);
        await using var env = await Start(served, studio.PublicKey);

        env.Boot();

        Assert.True(env.RunUntilStarted(), string.Join("\n", env.Logs.Messages));
        Assert.Equal(1, env.Calls("GameStart"));
        Assert.Equal(7, ReleaseVerifier.AcceptedSequence(ReleaseRecord.KIND_CODE));
        Assert.False(env.Logs.Contains(ReleaseVerifier.LOG_NOT_VERIFIED));
        // The record is requested once, with the assembly's MD5 as the version in the query.
        Assert.Equal(1, env.Servers!.CountRequests(LocalServers.HOTFIX_PATH + ReleaseVerifier.RECORD_SUFFIX + "?v=" + Md5(served)));
        // The cached file is named by its MD5, without an extension, and must equal the served
        // bytes.
        Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(Path.Combine(env.DataRoot, "DLL", Md5(served))));
    }

    /// <summary>
    /// The record is prepared before the environment starts, and sequence 7 is stored as already
    /// accepted before Boot. Records signed with 7 are not older than that, so they fail only for
    /// their own fault; the one signed with 6 is the rollback.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task ARefusedRecordNeverLoadsNorCachesTheAssemblyAndEndsInTheRetriesAndTheAlert(string fault, string named)
    {
        var served = Served();
        var bytes = File.ReadAllBytes(served);
        switch (fault)
        {
            case "unsigned":
                ReleaseSigner.SignFile(null, served, 7);
                break;
            case "unknown key":
                // A new signer has a key pair of its own, so the signature is valid but its key is
                // not among the trusted ones.
                ReleaseSigner.SignFile(new ReleaseSigner(), served, 7);
                break;
            case "signature of other bytes":
                ReleaseSigner.SignFile(studio, served, 7);
                var envelope = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(served + ".sig"));
                // This second record differs in its sequence, 8 instead of 7. Moving its signature
                // into the first envelope gives a signature made by the trusted key, but over
                // other bytes.
                var other = Newtonsoft.Json.Linq.JObject.Parse(System.Text.Encoding.UTF8.GetString(ReleaseSigner.Record(studio, ReleaseRecord.KIND_CODE, "1.0.0", 8, ReleaseSigner.InEightWeeks, [(Name, bytes)])));
                envelope["signature"] = other["signature"];
                File.WriteAllText(served + ".sig", envelope.ToString());
                break;
            case "expired":
                ReleaseSigner.SignFile(studio, served, 7, DateTimeOffset.UtcNow.AddMinutes(-1));
                break;
            case "older than the code run before":
                ReleaseSigner.SignFile(studio, served, 6);
                break;
            case "names other bytes":
                var changed = (byte[])bytes.Clone();
                // Flipping one bit keeps the length, so the size check passes and the hash has to
                // catch the difference.
                changed[^1] ^= 1;
                ReleaseSigner.SignFile(studio, served, 7, bytes: changed);
                break;
            case "names another size":
                // One extra byte changes both size and hash; the size is checked first, so it is
                // the reason reported.
                ReleaseSigner.SignFile(studio, served, 7, bytes: [.. bytes, 0]);
                break;
            case "not a record":
                File.WriteAllText(served + ".sig", "<html>portal</html>");
                break;
        }

        await using var env = await Start(served, studio.PublicKey);
        LocalStorage.SetString(ReleaseVerifier.SEQUENCE_KEY_PREFIX + ReleaseRecord.KIND_CODE, "7");
        LocalStorage.Save();

        env.Boot();

        Assert.True(AlertShown(env), string.Join("\n", env.Logs.Messages));
        Assert.False(env.Logs.Contains(HotFixManager.LOG_GAME_STARTED));
        // The prefix ends at the assembly's name, so it matches refusals of the assembly as well
        // as those of its ".sig" record.
        var refusals = env.Logs.Messages.Where(m => m.StartsWith(ReleaseVerifier.LOG_REFUSED + Name, StringComparison.Ordinal)).ToList();
        // Each attempt must log one refusal, so the count equals the number of tries made before
        // the alert.
        Assert.Equal(HotFixManager.RETRY_TIMES, refusals.Count);
        Assert.All(refusals, line => Assert.Contains(": " + named + " (", line, StringComparison.Ordinal));
        var cache = Path.Combine(env.DataRoot, "DLL");
        // The folder may be missing altogether; that counts as an empty cache.
        Assert.False(Directory.Exists(cache) && Directory.EnumerateFiles(cache).Any(), "a refused assembly was cached");
        // A refused record must leave the stored sequence as it was.
        Assert.Equal(7, ReleaseVerifier.AcceptedSequence(ReleaseRecord.KIND_CODE));
    }

    /// <summary>
    /// Three boots share one data folder: the first fills the cache, the second meets a replaced
    /// assembly, and the third must start from the copy cached by the first.
    /// </summary>
    [Fact]
    public async Task AnotherValidAssemblyWhoseMd5TheConfigurationNamesIsRefusedAndTheCachedGoodCopyStillStarts()
    {
        var served = Served();
        var good = File.ReadAllBytes(served);
        ReleaseSigner.SignFile(studio, served, 7);
        await using var env = await Start(served, studio.PublicKey);
        env.Boot();
        Assert.True(env.RunUntilStarted(), string.Join("\n", env.Logs.Messages));

        // The server now offers another .NET assembly under the same URL; the configuration names its MD5, and the
        // only record there is the good assembly's.
        File.WriteAllBytes(served, File.ReadAllBytes(typeof(ReleaseRecord).Assembly.Location));
        env.Restart();
        ReleaseSigner.Trust(env.InstallRoot, studio.PublicKey);
        env.Boot();
        Assert.True(AlertShown(env), string.Join("\n", env.Logs.Messages));
        // Another assembly is another size: the record's first check refuses it.
        Assert.True(env.Logs.Contains(ReleaseVerifier.LOG_REFUSED + Name + ": " + ReleaseVerifier.SIZE));
        Assert.False(env.Logs.Contains(HotFixManager.LOG_GAME_STARTED));
        var cache = Path.Combine(env.DataRoot, "DLL");
        // Exactly one file may remain, named by the good assembly's MD5: the refused one was
        // neither added nor put in its place.
        Assert.Equal([Convert.ToHexStringLower(MD5.HashData(good))], Directory.GetFiles(cache).Select(Path.GetFileName));
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(cache, Convert.ToHexStringLower(MD5.HashData(good)))));

        // The server is put right: the good copy starts from the cache, without fetching the assembly again.
        File.WriteAllBytes(served, good);
        // Taken before the restart, so an equal count afterwards proves that the third boot did
        // not request the assembly.
        var fetched = env.Servers!.CountRequests(LocalServers.HOTFIX_PATH);
        env.Restart();
        env.Boot();
        Assert.True(env.RunUntilStarted(), string.Join("\n", env.Logs.Messages));
        Assert.Equal(fetched, env.Servers.CountRequests(LocalServers.HOTFIX_PATH));
        Assert.True(env.Logs.Contains(HotFixManager.LOG_NO_UPDATE));
    }

    /// <summary>
    /// The sequence rises with each accepted release, from 1 to 2 to 3, so a rollback refusal
    /// cannot be mistaken for a key refusal.
    /// </summary>
    [Fact]
    public async Task AKeyIsRotatedByTrustingBothThenOnlyTheNewOne()
    {
        var retired = new ReleaseSigner();
        var served = Served();
        ReleaseSigner.SignFile(retired, served, 1);
        await using var env = await Start(served, retired.PublicKey, studio.PublicKey);

        env.Boot();
        Assert.True(env.RunUntilStarted(), "the old key, still trusted: " + string.Join("\n", env.Logs.Messages));

        ReleaseSigner.SignFile(studio, served, 2);
        env.Restart();
        ReleaseSigner.Trust(env.InstallRoot, retired.PublicKey, studio.PublicKey);
        env.Boot();
        Assert.True(env.RunUntilStarted(), "the new key, both trusted: " + string.Join("\n", env.Logs.Messages));
        Assert.Equal(2, ReleaseVerifier.AcceptedSequence(ReleaseRecord.KIND_CODE));

        // The retired key is dropped from the build: what it signs is refused, even with a higher sequence.
        ReleaseSigner.SignFile(retired, served, 3);
        env.Restart();
        ReleaseSigner.Trust(env.InstallRoot, studio.PublicKey);
        env.Boot();
        Assert.True(AlertShown(env), string.Join("\n", env.Logs.Messages));
        // The refusal names the ".sig" file and not the assembly, because the record itself failed
        // its signature check.
        Assert.True(env.Logs.Contains(ReleaseVerifier.LOG_REFUSED + Name + ".sig: " + ReleaseVerifier.SIGNATURE + " (not signed by a trusted key)"));

        // The same sequence 3 is accepted once the trusted key signs it: the refused record did
        // not use it up.
        ReleaseSigner.SignFile(studio, served, 3);
        env.Restart();
        ReleaseSigner.Trust(env.InstallRoot, studio.PublicKey);
        env.Boot();
        Assert.True(env.RunUntilStarted(), "the new key alone: " + string.Join("\n", env.Logs.Messages));
    }

    /// <summary>
    /// With no trusted keys a missing record is tolerated and logged as not verified, but a record
    /// that is present must still describe the assembly.
    /// </summary>
    [Fact]
    public async Task WithoutKeysTheAssemblyStartsAsBeforeButAServedRecordItDoesNotMatchStillRefusesIt()
    {
        var served = Served();
        await using var env = await Start(served);
        env.Boot();
        Assert.True(env.RunUntilStarted(), "no record, no keys: " + string.Join("\n", env.Logs.Messages));
        Assert.Equal(1, env.Logs.Count(ReleaseVerifier.LOG_NOT_VERIFIED));

        // With the cache emptied, the next boot has to fetch the assembly again and compare it
        // with the record now served.
        Directory.Delete(Path.Combine(env.DataRoot, "DLL"), recursive: true);
        // The record is unsigned and describes a three-byte file, so the real assembly fails on
        // its size.
        ReleaseSigner.SignFile(null, served, 1, bytes: [1, 2, 3]);
        env.Restart();
        env.Boot();
        Assert.True(AlertShown(env), string.Join("\n", env.Logs.Messages));
        Assert.True(env.Logs.Contains(ReleaseVerifier.LOG_REFUSED + Name + ": " + ReleaseVerifier.SIZE));
        Assert.Equal(1, env.Logs.Count(ReleaseVerifier.LOG_NOT_VERIFIED));
    }

    /// <summary>
    /// The suffix goes before the first "?" or "#", since appending it to the whole URL would put
    /// it into the query or fragment.
    /// </summary>
    [Theory]
    [InlineData("https://cdn/x/HotFix_Project.dll", "https://cdn/x/HotFix_Project.dll.sig")]
    [InlineData("https://cdn/x/HotFix_Project.dll?v=3", "https://cdn/x/HotFix_Project.dll.sig?v=3")]
    [InlineData("https://cdn/x/HotFix_Project.dll?v=3&a=b#part", "https://cdn/x/HotFix_Project.dll.sig?v=3&a=b#part")]
    [InlineData("file:///data/DLL/abc", "file:///data/DLL/abc.sig")]
    public void TheRecordUrlPutsTheSuffixAfterThePathAndKeepsTheQuery(string assembly, string record) =>
        Assert.Equal(record, HotFixManager.RecordUrl(assembly));

    /// <summary>
    /// The query and fragment are cut off before the last slash is sought, so the slash in "#a/b"
    /// does not count. Percent escapes are decoded, and text that is no URL still yields its last
    /// segment.
    /// </summary>
    [Theory]
    [InlineData("https://cdn/x/HotFix_Project.dll?v=3", "HotFix_Project.dll")]
    [InlineData("https://cdn/x/Hot%20Fix.dll#a/b", "Hot Fix.dll")]
    [InlineData("not a url/名字.dll", "名字.dll")]
    public void TheRecordNamesTheAssemblyByItsUrlsLastSegment(string url, string name) =>
        Assert.Equal(name, HotFixManager.FileNameOf(url));

    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    /// <summary>
    /// Until the loading screen and its alert exist, the chain yields null, which compares as
    /// false, so polling goes on. The limit of 60 seconds is real time.
    /// </summary>
    private static bool AlertShown(BootEnvironment env) =>
        env.Host.RunUntil(() => LoadingUI.Instance?.loadingAlert?.SceneObject.ActiveSelf == true, realTimeout: TimeSpan.FromSeconds(60));

    /// <summary>
    /// Starts the server and environment but does not boot, leaving the caller time to change
    /// stored state. Keys are written to the install root only when some are given; calling it with
    /// none leaves the settings as they are.
    /// </summary>
    private async Task<BootEnvironment> Start(string served, params string[] trusted)
    {
        var env = await BootEnvironment.StartAsync(new DevServerOptions { HotFixPath = served });
        if (trusted.Length > 0)
        {
            ReleaseSigner.Trust(env.InstallRoot, trusted);
        }

        return env;
    }

    /// <summary>A copy of the test assembly that the server serves and the test may sign or replace.</summary>
    private string Served()
    {
        Directory.CreateDirectory(temp["served"]);
        var path = Path.Combine(temp["served"], Name);
        // Working on a copy lets a test overwrite the assembly or write a ".sig" beside it without
        // touching the build output that other tests read.
        File.Copy(BootEnvironment.HotFixPath, path, overwrite: true);
        return path;
    }
}
