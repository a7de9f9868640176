/*
 * Runs the tool's key generation, build and signing commands in a scratch folder, then reads the
 * records they wrote with the ReleaseVerifier, ReleaseEnvelope and ReleaseRecord types in the test
 * process. FilesOf works out the expected file list from the disk, so a record is compared with
 * what was really written. Trusted keys are set through BuildSettings.Current, which is shared by
 * the whole process; a test sets it before it asks the verifier, and Dispose puts a default back.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using AB;

namespace ContentBuilder.Tests;

/// <summary>keygen, sign and --sign as a studio runs them: the records they write verify with the public key and name every file.</summary>
public sealed class ReleaseSigningTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "content-builder-sign-" + Guid.NewGuid().ToString("N"));

    public ReleaseSigningTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "content", "Assets", "Res"));
        File.WriteAllText(Path.Combine(dir, "content", "content.json"), "{}");
        File.WriteAllText(Path.Combine(dir, "content", "Assets", "Res", "hello.txt"), "馆长大大，欢迎回来");
    }

    public void Dispose()
    {
        // Current is static, so trusted keys left in it would reach whichever test runs next in
        // this process.
        BuildSettings.Current = new BuildSettings();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The steps depend on each other: keygen writes the pair, the build and the sign command use
    /// its private half, and the verifier then gets only the public half. The build has sequence 42
    /// and the assembly 43, so a mix-up of the two records would show.
    /// </summary>
    [Fact]
    public void KeygenThenASignedBuildAndASignedAssemblyVerifyWithThePublicKeyAndNameEveryFile()
    {
        var keygen = Run("keygen --private keys/release.key --public keys/release.pub");
        Assert.Equal(0, keygen.Code);
        // Trimmed so that the search through the printed output looks for the key alone; with a
        // line break at its end, a leaked key could go unnoticed.
        var privateKey = File.ReadAllText(Path.Combine(dir, "keys", "release.key")).Trim();
        var publicKey = File.ReadAllText(Path.Combine(dir, "keys", "release.pub"));
        Assert.Single(publicKey.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(ReleaseKeys.PublicOf(privateKey), publicKey.Trim());
        if (!OperatingSystem.IsWindows())
        {
            // Equality, not a flag test: any group or other permission fails it. Windows is left
            // out because GetUnixFileMode isn't supported there.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "keys", "release.key")));
        }

        var build = Run("--content content --out out --version 1.2.3 --sign keys/release.key --sequence 42 --expires 2099-01-01");
        Assert.True(build.Code == 0, build.Error);
        File.WriteAllBytes(Path.Combine(dir, "HotFix_Project.dll"), [0x4d, 0x5a, 7, 7, 7]);
        var sign = Run("sign --key keys/release.key --file HotFix_Project.dll --sequence 43");
        Assert.True(sign.Code == 0, sign.Error);

        // Nothing printed shows the private key.
        foreach (var text in new[] { keygen.Output, keygen.Error, build.Output, build.Error, sign.Output, sign.Error })
        {
            Assert.DoesNotContain(privateKey, text, StringComparison.Ordinal);
        }

        // Has to come before the two Check calls, which run in this process; the tool's runs had
        // settings of their own.
        BuildSettings.Current = new BuildSettings { trustedKeys = [publicKey.Trim()] };
        var server = Path.Combine(dir, "out", "server");
        var content = ReleaseVerifier.Check(File.ReadAllBytes(Path.Combine(server, ReleaseVerifier.CONTENT_RECORD_FILE_NAME)), ReleaseRecord.KIND_CONTENT, "content");
        Assert.NotNull(content);
        // A date given without a time means midnight UTC: "2099-01-01" becomes
        // 2099-01-01T00:00:00+00:00.
        Assert.Equal(("1.2.3", 42L, new DateTimeOffset(2099, 1, 1, 0, 0, 0, TimeSpan.Zero)), (content.Version, content.Sequence, content.Expires));
        // Names, lengths and hashes must all agree, so a file missing from the record fails as
        // surely as one listed too many.
        Assert.Equal(FilesOf(server), content.Files);

        var code = ReleaseVerifier.Check(File.ReadAllBytes(Path.Combine(dir, "HotFix_Project.dll.sig")), ReleaseRecord.KIND_CODE, "code");
        Assert.NotNull(code);
        Assert.Equal(43, code.Sequence);
        // Seen from the test's folder, FilesOf also lists what the build put under "out/", so only
        // the assembly's entry is kept.
        Assert.Equal(FilesOf(dir).Where(f => f.Key == "HotFix_Project.dll"), code.Files);

        // A second keygen over the same file would lose the key releases are signed with.
        Assert.Equal(1, Run("keygen --private keys/release.key --public keys/other.pub").Code);
        // The exit code alone wouldn't show that the first key survived, so the file is read
        // again.
        Assert.Equal(privateKey, File.ReadAllText(Path.Combine(dir, "keys", "release.key")).Trim());
    }

    [Fact]
    public void WithoutAKeyTheRecordIsUnsignedWithTheSameHashesAndALaterBuildGetsAHigherSequence()
    {
        Assert.Equal(0, Run("--content content --out first").Code);
        // Neither build passes --sequence, so the tool picks both numbers, and the second must be
        // strictly higher. The pause puts more than a second between the builds.
        Thread.Sleep(1100);
        Assert.Equal(0, Run("--content content --out second").Code);

        var first = ReleaseEnvelope.Parse(File.ReadAllBytes(Path.Combine(dir, "first", "server", ReleaseVerifier.CONTENT_RECORD_FILE_NAME)));
        var second = ReleaseEnvelope.Parse(File.ReadAllBytes(Path.Combine(dir, "second", "server", ReleaseVerifier.CONTENT_RECORD_FILE_NAME)));
        Assert.False(first.IsSigned);
        // An unsigned envelope has empty strings here, not null.
        Assert.Equal((string.Empty, string.Empty), (first.Key, first.Signature));
        var (a, b) = (ReleaseRecord.Parse(first.RecordBytes), ReleaseRecord.Parse(second.RecordBytes));
        Assert.Equal(FilesOf(Path.Combine(dir, "first", "server")), a.Files);
        Assert.Equal(a.Files, b.Files);
        Assert.True(b.Sequence > a.Sequence, a.Sequence + " then " + b.Sequence);
        // Without --expires the tool picks the date. The bounds are worked out after both builds,
        // a little later than the record's own time, so the range leaves days of room on
        // purpose-free terms: anything from 50 to 60 days ahead passes.
        Assert.InRange(a.Expires, DateTimeOffset.UtcNow.AddDays(50), DateTimeOffset.UtcNow.AddDays(60));

        // A player with keys refuses the unsigned record.
        BuildSettings.Current = new BuildSettings { trustedKeys = [ReleaseKeys.Generate().Public] };
        Assert.NotNull(ReleaseVerifier.Refusal(File.ReadAllBytes(Path.Combine(dir, "first", "server", ReleaseVerifier.CONTENT_RECORD_FILE_NAME)), ReleaseRecord.KIND_CONTENT, out _));
    }

    /// <summary>
    /// Exit code 2 marks values the command line refuses before any work; 1 marks a key file that
    /// exists but turns out unusable once the command runs. The row for a missing key ends at "got
    /// " since only the start of the line is compared.
    /// </summary>
    [Theory]
    [InlineData("--content content --out out --sequence -1", 2, "--sequence: expected a whole number, 0 or more, got -1")]
    [InlineData("--content content --out out --sequence many", 2, "--sequence: expected a whole number, 0 or more, got many")]
    [InlineData("--content content --out out --expires 2001-01-01", 2, "--expires: expected a future UTC date or instant (for example 2027-03-01), got 2001-01-01")]
    [InlineData("--content content --out out --sign missing.key", 2, "--sign: expected an existing file, got ")]
    [InlineData("--content content --out out --sign content/content.json", 1, "build failed: not a private key file (one line of base64, as keygen writes it): content/content.json")]
    [InlineData("sign --key content/content.json --file content/content.json", 1, "failed: not a private key file (one line of base64, as keygen writes it): content/content.json")]
    [InlineData("sign --file content/content.json", 2, "Option '--key' is required.")]
    [InlineData("keygen --private k", 2, "Option '--public' is required.")]
    public void BadSigningValuesAreOneLineAndWriteNothing(string arguments, int code, string line)
    {
        var run = Run(arguments);

        Assert.Equal(code, run.Code);
        Assert.StartsWith(line, run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(dir, "out")));
        // The sign rows name content.json as the file to sign, so a record written in spite of the
        // error would appear right beside it.
        Assert.False(File.Exists(Path.Combine(dir, "content", "content.json.sig")));
    }

    /// <summary>
    /// Maps each file under the root to its length and lowercase SHA-256, under a path relative to
    /// the root with "/" on every platform: "Assets\Res\a.txt" becomes "Assets/Res/a.txt". The
    /// content record is left out because it can't hold its own hash; signatures, keys and the
    /// source content aren't part of a release.
    /// </summary>
    private static Dictionary<string, ReleaseFile> FilesOf(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Name: Path.GetRelativePath(root, f).Replace('\\', '/'), Path: f))
            .Where(f => f.Name != ReleaseVerifier.CONTENT_RECORD_FILE_NAME && !f.Name.EndsWith(".sig", StringComparison.Ordinal) && !f.Name.StartsWith("keys/", StringComparison.Ordinal)
                && !f.Name.StartsWith("content/", StringComparison.Ordinal))
            .ToDictionary(f => f.Name, f => new ReleaseFile(new FileInfo(f.Path).Length, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(f.Path)))), StringComparer.Ordinal);

    private (int Code, string Output, string Error) Run(string arguments) => ToolProcess.Run("ContentBuilder", arguments, dir);
}
