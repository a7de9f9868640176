using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Publish.Tests;

/// <summary>The command line: usage errors exit 2 with one line naming the option, failures exit 1 with one line and no stack trace.</summary>
public sealed class PublishCommandTests : IDisposable
{
    private readonly TempFolder folder = new("publish-command");

    public void Dispose() => folder.Dispose();

    private static readonly string[] Credentials = ["--access-key", "id", "--secret-key", "key"];

    private static string[] Publish(params string[] overrides)
    {
        var values = new Dictionary<string, string?>
        {
            ["--server-set"] = "set",
            ["--hotfix"] = "HotFix_Project.dll",
            ["--cloud-config"] = "config.json",
            ["--to"] = "s3://game/shop",
            ["--endpoint"] = "http://127.0.0.1:9",
        };
        for (var i = 0; i < overrides.Length; i += 2)
        {
            values[overrides[i]] = overrides[i + 1];
        }

        return [.. values.Where(pair => pair.Value is not null).SelectMany(pair => new[] { pair.Key, pair.Value! }), .. Credentials];
    }

    public static TheoryData<string, string[]> UsageErrors => new()
    {
        { "--bogus", [.. Publish(), "--bogus"] },
        { "--server-set", Publish("--server-set", null!) },
        { "--to", Publish("--to", "http://game/shop") },
        { "bucket", Publish("--to", "s3://Game_Bucket/shop") },
        { "--to", Publish("--to", "s3://game/../elsewhere") },
        { "--keep", [.. Publish(), "--keep", "0"] },
        { "--keep", [.. Publish(), "--keep", "two"] },
        { "--endpoint", Publish("--endpoint", "ftp://127.0.0.1") },
        { "--endpoint", Publish("--endpoint", "http://user:pass@127.0.0.1:9") },
        { "--public-url", Publish("--endpoint", null!) },
        { "--public-url", [.. Publish(), "--public-url", "https://cdn-a.example.test/", "--public-url", "ftp://cdn-b.example.test/"] },
        { "--config-name", [.. Publish(), "--config-name", "../config.json"] },
        { "--out", ["fetch", "--from", "s3://game/shop", .. Credentials] },
        { "--from", ["fetch", "--from", "game/shop", "--out", "x", .. Credentials] },
        { "--release", ["fetch", "--from", "s3://game/shop", "--out", "x", "--release", "../other", .. Credentials] },
    };

    [Theory]
    [MemberData(nameof(UsageErrors))]
    public async Task AUsageErrorExitsTwoWithOneLineNamingTheOption(string named, string[] args)
    {
        var (code, output, error) = await ReleaseFixture.RunAsync(args);

        Assert.Equal(PublishCommand.ExitUsage, code);
        var line = Assert.Single(error.TrimEnd().Split('\n'));
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.EndsWith(" --help')", line, StringComparison.Ordinal);
        Assert.Empty(output);
    }

    [Fact]
    public async Task WithoutCredentialsThePublishIsAUsageErrorNamingTheVariables()
    {
        var (code, _, error) = await ReleaseFixture.RunAsync(Publish()[..^Credentials.Length]);

        Assert.Equal(PublishCommand.ExitUsage, code);
        Assert.Contains(PublishCommand.AccessKeyVariable, error.TrimEnd().Split('\n')[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new string[] { "--help" }, "--server-set", "--keep")]
    [InlineData(new string[] { "fetch", "--help" }, "--from", "--release")]
    public async Task HelpExitsZeroAndListsTheOptions(string[] args, string first, string second)
    {
        var (code, output, _) = await ReleaseFixture.RunAsync(args);

        Assert.Equal(PublishCommand.ExitOk, code);
        Assert.Contains(first, output, StringComparison.Ordinal);
        Assert.Contains(second, output, StringComparison.Ordinal);
    }

    [Fact]
    public void TheExecutableKeepsTheExitCodes()
    {
        foreach (var (args, expected) in new[] { ("--bogus", PublishCommand.ExitUsage), ("--help", PublishCommand.ExitOk) })
        {
            var (code, _, error) = ToolProcess.Run("Publish", args, folder.Path);
            Assert.True(expected == code, args + " exited " + code + ": " + error);
            Assert.True(expected == PublishCommand.ExitOk ? error.Length == 0 : error.TrimEnd().Split('\n').Length == 1, error);
        }
    }

    [Fact]
    public async Task AMissingFolderAndAnUnreachableStoreFailWithOneLine()
    {
        var config = Path.Combine(folder.Path, "config.json");
        Directory.CreateDirectory(folder.Path);
        File.WriteAllText(config, "{}");
        var missing = Path.Combine(folder.Path, "no-such-set");

        var cases = new (string[] Args, string Says)[]
        {
            (Publish("--server-set", missing, "--hotfix", ReleaseFixture.BuiltHotFix, "--cloud-config", config), "does not exist"),
            (Publish("--server-set", Path.Combine(ReleaseFixture.Repository, "content"), "--hotfix", ReleaseFixture.BuiltHotFix, "--cloud-config", config), "ResourcesManifest.cfg"),
            (["fetch", "--from", "s3://game/shop", "--out", Path.Combine(folder.Path, "fetched"), "--endpoint", "http://127.0.0.1:" + ClosedPort(), .. Credentials], "cannot be reached"),
        };
        foreach (var (args, says) in cases)
        {
            var (code, _, error) = await ReleaseFixture.RunAsync(args);

            Assert.True(code == PublishCommand.ExitFailed, string.Join(' ', args) + " exited " + code + ": " + error);
            var line = Assert.Single(error.TrimEnd().Split('\n'));
            Assert.Contains(says, line, StringComparison.Ordinal);
            Assert.DoesNotContain(" at ", line, StringComparison.Ordinal);
        }

        Assert.False(Directory.Exists(Path.Combine(folder.Path, "fetched")), "a failed fetch left its folder");
    }

    [S3Fact]
    public async Task RefusedCredentialsFailWithOneLineThatHoldsNoSecret()
    {
        await using var s3 = await S3TestServer.StartAsync(Path.Combine(folder.Path, "s3"), ReleaseFixture.Bucket);
        var release = new ReleaseFixture(s3, folder.Path);
        var set = release.Build(release.CopyContent("content"), "build", "1.0.1");
        const string secret = "wrong-secret-4f9a2c";
        var args = release.PublishArgs(set.Server, release.CloudConfig("http://127.0.0.1:9/game/"));
        // The test server checks the access key id only (it does not recompute this client's signatures).
        args[Array.IndexOf(args, "--access-key") + 1] = "NOSUCHKEY";
        args[Array.IndexOf(args, "--secret-key") + 1] = secret;

        var (code, output, error) = await ReleaseFixture.RunAsync(args);

        Assert.Equal(PublishCommand.ExitFailed, code);
        Assert.Contains("refused the credentials", Assert.Single(error.TrimEnd().Split('\n')), StringComparison.Ordinal);
        Assert.DoesNotContain(secret, output + error, StringComparison.Ordinal);
        Assert.Empty(await release.BucketAsync());
    }

    [S3Fact]
    public async Task FetchIntoAFolderThatHoldsFilesChangesNothingThere()
    {
        await using var s3 = await S3TestServer.StartAsync(Path.Combine(folder.Path, "s3"), ReleaseFixture.Bucket);
        var target = Path.Combine(folder.Path, "busy");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "keep.txt"), "mine");

        var (code, _, error) = await ReleaseFixture.RunAsync("fetch", "--from", ReleaseFixture.To, "--out", target, "--endpoint", s3.Endpoint, "--path-style",
            "--access-key", S3TestServer.AccessKey, "--secret-key", S3TestServer.SecretKey);

        Assert.Equal(PublishCommand.ExitFailed, code);
        Assert.Contains("not empty", error, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(target, "keep.txt")));
    }

    [Theory]
    [InlineData("http://127.0.0.1:9000", true, "http://127.0.0.1:9000/game/")]
    [InlineData("https://store.example.test/s3/", true, "https://store.example.test/s3/game/")]
    [InlineData("https://store.example.test:8443", false, "https://game.store.example.test:8443/")]
    public void TheDefaultPublicUrlIsTheEndpointsUrlOfTheBucket(string endpoint, bool pathStyle, string expected) =>
        Assert.Equal(expected, PublishCommand.BucketUrl(endpoint, "game", pathStyle));

    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "https://b.example.test/" }, "https://a.example.test/s/ https://b.example.test/s/")]
    [InlineData(new[] { "https://b.example.test/", "https://a.example.test/", "https://c.example.test/" }, "https://a.example.test/s/ https://b.example.test/s/ https://c.example.test/s/")]
    public void FurtherPublicUrlsBecomeTheConfigurationsListOfRootsAfterTheFirst(string[] mirrors, string? expected)
    {
        var template = Newtonsoft.Json.Linq.JObject.Parse("{\"cloudConfig\": {\"Stage\": 2}}");

        var bytes = Publisher.ComposeConfig(template, new string('0', 32), "https://a.example.test/h.dll", 1, "1.0.0", "https://a.example.test/s/", [.. mirrors.Select(m => m + "s/")]);

        var cloud = Newtonsoft.Json.Linq.JObject.Parse(System.Text.Encoding.UTF8.GetString(bytes))["cloudConfig"]!;
        Assert.Equal("https://a.example.test/s/", cloud.Value<string>("CDNRoot"));
        Assert.Equal(expected, cloud["CDNRoots"] is { } list ? string.Join(' ', list.Values<string>()) : null);
        Assert.Equal(2, cloud.Value<int>("Stage"));
    }

    /// <summary>A loopback port nothing listens on (bound, then released).</summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
