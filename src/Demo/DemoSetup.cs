using System.Diagnostics;
using ContentBuilder;
using DevServer;
using Engine;

namespace Demo;

/// <summary>Builds the hot-fix assembly and the content, and starts the local servers that serve them.</summary>
public static class DemoSetup
{
    public const string BuildHotFixLog = "Demo: building the hot-fix assembly: ";
    public const string BuildContentLog = "Demo: building the content: ";
    public const string ServersLog = "Demo: local servers at ";
    public const string UpToDateLog = "Demo: up to date, not rebuilt: ";
    public const string CoversFolder = "Covers";

    /// <summary>Written into the content build folder after a whole build: the content folder it was built from.</summary>
    public const string ContentStampFile = ".built-from";

    /// <summary>Runs `dotnet build` on the hot-fix project; returns the assembly's path, or none with the build's output on standard error.</summary>
    public static string? BuildHotFix(string repositoryRoot)
    {
        var project = Path.Combine(repositoryRoot, "src", "HotFix", "HotFix.csproj");
        var built = DemoPaths.HotFixOutput(repositoryRoot);
        if (UpToDate.IsCurrent(built, HotFixInputs(repositoryRoot)))
        {
            Console.WriteLine(UpToDateLog + built + " (no source of src/HotFix, src/Shell or src/Engine changed since)");
            return built;
        }

        Console.WriteLine(BuildHotFixLog + project);
        if (!BuildProject(project, out var output))
        {
            Console.Error.WriteLine(output);
            return null;
        }

        return File.Exists(built) ? built : null;
    }

    /// <summary>Runs `dotnet build` on a project, in the demo's own configuration, in a child process; false when it failed, with everything it printed in <paramref name="output"/>.</summary>
    public static bool BuildProject(string project, out string output)
    {
        var start = new ProcessStartInfo("dotnet", ["build", project, "-c", DemoPaths.Configuration, "--nologo", "-v", "q", "-clp:NoSummary"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start);
        if (process is null)
        {
            output = "Demo: cannot start dotnet";
            return false;
        }

        var printed = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        output = printed.Result + errors.Result;
        return process.ExitCode == 0;
    }

    /// <summary>The assembly a project's Debug build writes (`dotnet msbuild -getProperty:TargetPath`); none when it cannot be read.</summary>
    public static string? BuildOutput(string project)
    {
        // The configuration BuildProject builds in, so the path is that build's.
        var start = new ProcessStartInfo("dotnet", ["msbuild", project, "-getProperty:TargetPath", "-p:Configuration=" + DemoPaths.Configuration, "-nologo"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start);
        if (process is null)
        {
            return null;
        }

        var path = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        return process.ExitCode == 0 && path.Length > 0 ? path : null;
    }

    /// <summary>Builds the content folder into a server set and an install set under <paramref name="outDir"/>.</summary>
    public static (string Server, string Install) BuildContent(string contentDir, string outDir)
    {
        var server = Path.Combine(outDir, ContentBuild.ServerFolder);
        var install = Path.Combine(outDir, ContentBuild.InstallFolder);
        var stamp = Path.Combine(outDir, ContentStampFile);
        contentDir = Path.GetFullPath(contentDir);
        if (UpToDate.IsCurrent(stamp, [contentDir, typeof(ContentBuild).Assembly.Location]) && File.ReadAllText(stamp) == contentDir
            && Directory.Exists(server) && Directory.Exists(install))
        {
            Console.WriteLine(UpToDateLog + outDir + " (nothing in " + contentDir + " changed since)");
            return (server, install);
        }

        Console.WriteLine(BuildContentLog + contentDir);
        if (File.Exists(stamp))
        {
            File.Delete(stamp);
        }

        ContentBuild.Run(contentDir, outDir, ContentVersion(contentDir));
        CopyCovers(contentDir, server);
        File.WriteAllText(stamp, contentDir);
        return (server, install);
    }

    /// <summary>What the hot-fix assembly is built from: its sources, the shell and engine it compiles against, the build's shared settings.</summary>
    public static IEnumerable<string> HotFixInputs(string repositoryRoot) =>
    [
        Path.Combine(repositoryRoot, "src", "HotFix"),
        Path.Combine(repositoryRoot, "src", "Shell"),
        Path.Combine(repositoryRoot, "src", "Engine"),
        Path.Combine(repositoryRoot, "Directory.Build.props"),
        Path.Combine(repositoryRoot, "Directory.Packages.props"),
    ];

    /// <summary>
    /// "1.0." + a number from the digest of every content file: a player that cached an older build sees another
    /// version and updates, one that has this build sees the same and does not.
    /// </summary>
    public static string ContentVersion(string contentDir)
    {
        using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        foreach (var file in Directory.GetFiles(contentDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(contentDir, file).Replace('\\', '/')));
            sha.AppendData(File.ReadAllBytes(file));
        }

        var digest = sha.GetHashAndReset();
        return "1.0." + (BitConverter.ToUInt32(digest, 0) % 1_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The script covers are pictures the game fetches by URL, not bundles: they go beside the bundles on the content server only.</summary>
    public static void CopyCovers(string contentDir, string serverSet)
    {
        var covers = Path.Combine(contentDir, CoversFolder);
        if (!Directory.Exists(covers))
        {
            return;
        }

        var target = Path.Combine(serverSet, "covers");
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(covers, "*.png"))
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
        }
    }

    /// <summary>
    /// Copies the install set into the install root (bundles and manifest under "AssetBundle"), replacing an older
    /// copy, and gives the root the sample game's connection settings (kept connections, the system proxy) when it
    /// has no build settings of its own.
    /// </summary>
    public static void InstallPackage(string installSet, string installRoot)
    {
        var target = Path.Combine(installRoot, AB.Common.ROOT_FOLDER_NAME);
        if (Directory.Exists(target))
        {
            Directory.Delete(target, true);
        }

        CopyTree(installSet, installRoot);

        // The sample game's connection settings, as its shipped build settings have them; a file already there is the user's.
        var settings = Path.Combine(installRoot, BuildSettings.FILE_NAME);
        if (!File.Exists(settings))
        {
            File.WriteAllText(settings, "{\n  \"keepAlive\": true,\n  \"useSystemProxy\": true\n}\n");
        }
    }

    /// <summary>
    /// Starts the local servers on a free loopback port; <paramref name="contentRateKBps"/> above 0 slows the content
    /// server's bodies to that rate; with <paramref name="hotFixSigningKey"/> an assembly rebuilt meanwhile is served
    /// with a fresh record.
    /// </summary>
    public static async Task<LocalServers> StartServersAsync(string hotFixPath, string contentServer, string serverData, int contentRateKBps = 0, string? hotFixSigningKey = null)
    {
        var servers = await LocalServers.StartAsync(new DevServerOptions
        {
            Port = 0,
            HotFixPath = hotFixPath,
            HotFixSigningKey = hotFixSigningKey,
            ContentPath = contentServer,
            DataPath = serverData,
            ContentRateKBps = contentRateKBps,
        });
        Console.WriteLine(ServersLog + servers.BaseUrl);
        return servers;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
