/*
 * Follows one development key through its life in a single test: made, reused, used to sign a
 * content record and a hot-fix file, then added to an install root's settings and removed again.
 * Each stage needs the files the stage before it left in the temporary folder, so the order
 * matters. The verifier is run against the process-wide BuildSettings.Current, which the test
 * replaces and Dispose resets.
 */
using AB;
using Newtonsoft.Json.Linq;

namespace Demo.Tests;

/// <summary>The demo's development key: made once, signing what the demo serves, trusted (and unpinned) in the install root's settings.</summary>
public sealed class DemoSigningTests : IDisposable
{
    private readonly TempFolder folder = new("demo-signing");

    public void Dispose()
    {
        BuildSettings.Current = new BuildSettings();
        folder.Dispose();
    }

    [Fact]
    public void TheKeyIsMadeOnceSignsTheServedFilesAndIsTrustedThenUnpinnedKeepingTheOtherSettings()
    {
        var keys = Path.Combine(folder.Path, "dev-keys");
        var key = DemoSigning.EnsureKey(keys);
        // A second call on the same folder must return the key already there and not make a new
        // one.
        Assert.Equal(key, DemoSigning.EnsureKey(keys));
        var publicKey = File.ReadAllText(Path.Combine(keys, DemoSigning.PublicKeyFile)).Trim();

        var server = Path.Combine(folder.Path, "server");
        Directory.CreateDirectory(server);
        File.WriteAllText(Path.Combine(server, "ResourcesManifest.cfg"), "1.0.0|Desktop\n");
        // The content record starts out unsigned, listing the manifest by name and bytes;
        // SignServed then has to leave a record in the same file that passes the check below.
        File.WriteAllBytes(Path.Combine(server, ReleaseVerifier.CONTENT_RECORD_FILE_NAME), ReleaseEnvelope.Unsigned(
            ReleaseRecord.OfFiles(ReleaseRecord.KIND_CONTENT, "1.0.0", [("ResourcesManifest.cfg", File.ReadAllBytes(Path.Combine(server, "ResourcesManifest.cfg")))])).ToBytes());
        var hotFix = Path.Combine(folder.Path, "code", "HotFix_Project.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(hotFix)!);
        File.WriteAllBytes(hotFix, [0x4d, 0x5a, 1]);

        DemoSigning.SignServed(server, hotFix, key);

        // The new public key is the one trusted key while both records are checked.
        BuildSettings.Current = new BuildSettings { trustedKeys = [publicKey] };
        var content = ReleaseVerifier.Check(File.ReadAllBytes(Path.Combine(server, ReleaseVerifier.CONTENT_RECORD_FILE_NAME)), ReleaseRecord.KIND_CONTENT, "content");
        Assert.Equal(["ResourcesManifest.cfg"], content!.Files.Keys);
        var code = ReleaseVerifier.Check(File.ReadAllBytes(hotFix + ".sig"), ReleaseRecord.KIND_CODE, "code");
        // The code record names the assembly without its folder, although SignServed was given a
        // full path.
        Assert.Equal(["HotFix_Project.dll"], code!.Files.Keys);

        var install = Path.Combine(folder.Path, "install");
        Directory.CreateDirectory(install);
        // The file already has a channel, so the test can tell a merged setting from an
        // overwritten file.
        File.WriteAllText(Path.Combine(install, BuildSettings.FILE_NAME), "{\"channel\": \"partner-store\"}");
        DemoSigning.TrustKey(install, key);
        var trusted = BuildSettings.Load(install);
        Assert.Equal([publicKey], trusted.trustedKeys);
        Assert.Equal("partner-store", trusted.channel);

        DemoSigning.TrustKey(install, null);
        var settings = JObject.Parse(File.ReadAllText(Path.Combine(install, BuildSettings.FILE_NAME)));
        // A null key must remove the property itself, not leave an empty list, while the channel
        // stays.
        Assert.Null(settings[nameof(BuildSettings.trustedKeys)]);
        Assert.Equal("partner-store", (string?)settings["channel"]);
    }
}
