using ContentBuilder;
using Demo;

namespace Publish.Tests;

/// <summary>Builds the sample game's content into server sets and runs the tool in this process against the test server.</summary>
internal sealed class ReleaseFixture(S3TestServer s3, string folder)
{
    public const string Bucket = "game";
    public const string To = "s3://" + Bucket + "/shop";

    public static string Repository { get; } = DemoPaths.FindRepositoryRoot()!;

    /// <summary>The sample game's built assembly; the demo signs it in place, so publish <see cref="HotFix"/> instead.</summary>
    public static string BuiltHotFix { get; } = DemoPaths.HotFixOutput(Repository);

    /// <summary>This fixture's copy of the built assembly, with no record beside it that another test run could sign.</summary>
    public string HotFix => hotFix ??= CopyHotFix();

    private string? hotFix;

    public S3TestServer S3 => s3;

    /// <summary>A copy of the sample content, for a test to change.</summary>
    public string CopyContent(string name)
    {
        var target = Path.Combine(folder, name);
        var source = Path.Combine(Repository, "content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        return target;
    }

    /// <summary>The content builder's server and install sets of <paramref name="content"/>, as the demo builds them (covers beside the bundles).</summary>
    public (string Server, string Install) Build(string content, string name, string version, params string[] previous)
    {
        var output = Path.Combine(folder, name);
        ContentBuild.Build(content, output, version, previous);
        var server = Path.Combine(output, ContentBuild.ServerFolder);
        DemoSetup.CopyCovers(content, server);
        return (server, Path.Combine(output, ContentBuild.InstallFolder));
    }

    private string CopyHotFix()
    {
        var copy = Path.Combine(folder, "hotfix", Path.GetFileName(BuiltHotFix));
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(BuiltHotFix, copy);
        return copy;
    }

    public string CloudConfig(string gameServerUrl)
    {
        var path = Path.Combine(folder, "cloud-config-template.json");
        File.WriteAllText(path, "{\"cloudConfig\": {\"LoadType\": 0, \"Stage\": 1, \"ParallelCount\": 10}, \"gameServerUrl\": \"" + gameServerUrl + "\", \"apkMD5\": \"kept\"}");
        return path;
    }

    public string[] PublishArgs(string serverSet, string cloudConfig, params string[] extra) =>
    [
        "--server-set", serverSet, "--hotfix", HotFix, "--cloud-config", cloudConfig, "--to", To,
        "--endpoint", s3.Endpoint, "--path-style", "--access-key", S3TestServer.AccessKey, "--secret-key", S3TestServer.SecretKey, .. extra,
    ];

    public static Task<(int Code, string Out, string Err)> RunAsync(params string[] args) => RunAsync(null, args);

    /// <param name="beforePut">Called before each upload with its key (to fail one).</param>
    public static async Task<(int Code, string Out, string Err)> RunAsync(Action<string>? beforePut, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await PublishCommand.RunAsync(args, output, error, _ => null, settings => new ObjectStore(settings) { BeforePut = beforePut });
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Every object of the bucket: key, size and MD5.</summary>
    public async Task<Dictionary<string, StoredObject>> BucketAsync()
    {
        using var store = new ObjectStore(s3.Settings());
        return await store.ListAsync(Bucket, string.Empty, CancellationToken.None);
    }

    public async Task<byte[]> GetAsync(string key)
    {
        using var store = new ObjectStore(s3.Settings());
        return await store.GetBytesAsync(Bucket, key, CancellationToken.None);
    }

    /// <summary>The keys a publish's output says it uploaded ("upload KEY (N bytes)").</summary>
    public static IReadOnlyList<string> Uploaded(string output, string verb = "upload ") =>
        output.Split('\n').Where(line => line.StartsWith(verb, StringComparison.Ordinal)).Select(line => line[verb.Length..line.LastIndexOf(" (", StringComparison.Ordinal)]).ToList();
}
