using System.Diagnostics;
using Newtonsoft.Json.Linq;

namespace Publish.Tests;

/// <summary>A fact that needs node for the S3-compatible test server; skipped with the reason when node is not installed.</summary>
public sealed class S3FactAttribute : FactAttribute
{
    public S3FactAttribute()
    {
        if (S3TestServer.Node is null)
        {
            Skip = "node is not installed (apt-get install nodejs npm): the publishing tests need its S3-compatible server";
        }
    }
}

/// <summary>
/// The S3-compatible server of tools/Publish/s3-test-server (installed by npm ci), on a loopback port the system
/// picks, keeping its objects under a folder of the test. Its credentials are its fixed test pair.
/// </summary>
internal sealed class S3TestServer : IAsyncDisposable
{
    public const string AccessKey = "S3RVER";
    public const string SecretKey = "S3RVER";

    private readonly Process process;

    private S3TestServer(Process process, int port)
    {
        this.process = process;
        Endpoint = "http://127.0.0.1:" + port;
    }

    public static string? Node { get; } = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, "node"))
        .FirstOrDefault(File.Exists);

    public string Endpoint { get; }

    // The server's packages come from its lock file the first time a test needs them, so `dotnet test` alone is enough
    // on a fresh machine (with node and npm); .ci/run installs them ahead.
    private static readonly Lazy<string> Installed = new(Install, LazyThreadSafetyMode.ExecutionAndPublication);

    private static string Install()
    {
        var folder = Path.Combine(Demo.DemoPaths.FindRepositoryRoot()!, "tools", "Publish", "s3-test-server");
        if (File.Exists(Path.Combine(folder, "node_modules", "s3rver", "package.json")))
        {
            return folder;
        }

        using var npm = Process.Start(new ProcessStartInfo("npm", ["ci", "--no-audit", "--no-fund", "--loglevel=error"])
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("npm did not start");
        var output = npm.StandardOutput.ReadToEndAsync();
        var error = npm.StandardError.ReadToEndAsync();
        if (!npm.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            npm.Kill(entireProcessTree: true);
            throw new InvalidOperationException("npm ci in " + folder + " did not end within 5 minutes");
        }

        if (npm.ExitCode != 0)
        {
            throw new InvalidOperationException("npm ci in " + folder + " failed (" + npm.ExitCode + "): " + output.Result + error.Result);
        }

        return folder;
    }

    public Publish.StoreSettings Settings(string? secret = null) => new(Endpoint, "us-east-1", true, AccessKey, secret ?? SecretKey);

    public static async Task<S3TestServer> StartAsync(string dataFolder, params string[] buckets)
    {
        var folder = Installed.Value;

        Directory.CreateDirectory(dataFolder);
        var start = new ProcessStartInfo(Node!, [Path.Combine(folder, "serve.js"), dataFolder, .. buckets])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var line = process.StandardOutput.ReadLineAsync();
        if (await Task.WhenAny(line, Task.Delay(TimeSpan.FromSeconds(60))) != line || await line is not { } text)
        {
            process.Kill();
            throw new InvalidOperationException("the S3-compatible test server did not start: " + await errors);
        }

        return new S3TestServer(process, JObject.Parse(text).Value<int>("port"));
    }

    public async ValueTask DisposeAsync()
    {
        // Closing its standard input stops it; a server that does not stop is ended.
        process.StandardInput.Close();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await process.WaitForExitAsync(wait.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
        }

        process.Dispose();
    }
}
