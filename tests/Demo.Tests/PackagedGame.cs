using System.Diagnostics;
using Newtonsoft.Json.Linq;
using Package;

namespace Demo.Tests;

/// <summary>
/// Every platform's archive, packaged once for all the tests that look at them: the build settings point at a
/// loopback port picked here, where the tests start the local servers.
/// </summary>
public sealed class PackagedGame : IDisposable
{
    private readonly TempFolder folder = new("packaged-game");

    public PackagedGame()
    {
        Port = Loopback.FreePort();
        var defaults = File.ReadAllText(Path.Combine(RepositoryRoot, "src", "Player", "Install", BuildSettings.FILE_NAME));
        var settings = JObject.Parse(defaults.Replace("127.0.0.1:8080", "127.0.0.1:" + Port, StringComparison.Ordinal));
        Directory.CreateDirectory(folder.Path);
        BuildSettingsFile = Path.Combine(folder.Path, "studio-settings.json");
        File.WriteAllText(BuildSettingsFile, settings.ToString());

        var watch = Stopwatch.StartNew();
        Result = Packager.Run(new PackageRequest(RepositoryRoot, PackageTarget.All, Path.Combine(folder.Path, "out"), BuildSettingsFile), TextWriter.Null);
        PackagingSeconds = watch.Elapsed.TotalSeconds;
    }

    public static string RepositoryRoot => DemoPaths.FindRepositoryRoot() ?? throw new InvalidOperationException("no repository around " + AppContext.BaseDirectory);

    public int Port { get; }

    public string BuildSettingsFile { get; }

    public PackageResult Result { get; }

    public double PackagingSeconds { get; }

    /// <summary>A folder of this run's, deleted with the fixture.</summary>
    public string NewFolder(string name)
    {
        var path = Path.Combine(folder.Path, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(path);
        return path;
    }

    public void Dispose() => folder.Dispose();
}

// Packaging builds content and reads build settings in this process, so the collection runs by itself after the others.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PackagedGameCollection : ICollectionFixture<PackagedGame>
{
    public const string Name = "packaged game";
}
