using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Xunit.Abstractions;

namespace Studio.Tests;

/// <summary>
/// A studio's road from the packages to a shipped game, outside the repository: pack the feed, install the template
/// into a hive of the test's own, create a game, run it headless against the local servers (the tool from the
/// feed) to its first screen, package it for Linux and run the unpacked game to its first screen. Nothing is
/// installed for the user: the CLI home, the template hive and the NuGet packages folder are the test's, filled
/// from the feed and the machine's package cache.
/// </summary>
public sealed class TemplateGameTests(ITestOutputHelper output) : IDisposable
{
    private const string GameName = "StarCafe";
    private const string FirstScreenLog = "[Game] - first screen";
    private static readonly TimeSpan Ceiling = TimeSpan.FromMinutes(10);

    private readonly string root = Path.Combine(Path.GetTempPath(), "mysteryshop-studio-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void TemplateGameBuildsRunsAndPackagesFromTheFeedAlone()
    {
        var repository = RepositoryRoot();
        Directory.CreateDirectory(root);
        Assert.False(IsInside(root, repository), "the game must be made outside the repository");
        var feed = Path.Combine(root, "feed");
        var hive = Path.Combine(root, "hive");
        var game = Path.Combine(root, GameName);
        var studio = new Dictionary<string, string>
        {
            ["DOTNET_CLI_HOME"] = Path.Combine(root, "home"),
            ["NUGET_PACKAGES"] = Path.Combine(root, "nuget"),
            ["DOTNET_NOLOGO"] = "1",
            ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1",
            ["DOTNET_GENERATE_ASPNET_CERTIFICATE"] = "false",

            // No build node or compiler server outlives the test in its folder.
            ["MSBUILDDISABLENODEREUSE"] = "1",
            ["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0",
            ["UseSharedCompilation"] = "false",
        };

        // The packages come from the feed; everything else from the machine's package cache, so nothing is downloaded
        // twice (the game's own nuget.config maps the MysteryShop packages to the feed alone).
        File.WriteAllText(Path.Combine(root, "nuget.config"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <packageSources>
                <add key="machine-cache" value="{MachinePackageCache(repository)}" />
              </packageSources>
              <packageSourceMapping>
                <packageSource key="machine-cache">
                  <package pattern="*" />
                </packageSource>
              </packageSourceMapping>
            </configuration>
            """);

        Step("pack the feed", () => Dotnet(repository, new Dictionary<string, string>(), "pack", Path.Combine(repository, "MysteryShop.slnx"), "-c", Configuration, "--no-build", "-o", feed));
        foreach (var id in new[] { "Engine", "Shell", "Player", "ContentBuilder", "DevServer", "Package", "Templates" })
        {
            Assert.True(File.Exists(Path.Combine(feed, "MysteryShop." + id + ".1.0.0.nupkg")), "the feed lacks MysteryShop." + id);
        }

        Step("install the template", () => Dotnet(root, studio, "new", "install", Path.Combine(feed, "MysteryShop.Templates.1.0.0.nupkg"), "--debug:custom-hive", hive));
        Step("create the game", () => Dotnet(root, studio, "new", "mysteryshop-game", "-n", GameName, "-o", game, "--feed", feed, "--debug:custom-hive", hive));
        var hotFixProject = Path.Combine("HotFix", GameName + ".HotFix.csproj");
        var playerProject = Path.Combine("Player", GameName + ".Player.csproj");
        Assert.Contains("<AssemblyName>HotFix_Project</AssemblyName>", File.ReadAllText(Path.Combine(game, hotFixProject)), StringComparison.Ordinal);
        Assert.Contains("value=\"" + feed + "\"", File.ReadAllText(Path.Combine(game, "nuget.config")), StringComparison.Ordinal);

        // The README's test command: build, content, the local servers on a free port, the player headless.
        var devLog = Path.Combine(root, "dev.log");
        var dev = Step("run it against the local servers to its first screen", () =>
            Run("bash", game, studio, "dev.sh", "--headless", "--quit-on-log", FirstScreenLog, "--timeout", "300", "--log-file", devLog));
        var played = File.ReadAllText(devLog);

        // The game's own executable names the run: the player project's product and version.
        Assert.Contains("Player start: " + GameName + " 1.0.0, headless", played, StringComparison.Ordinal);
        Assert.Contains("[Game] - GameStart", played, StringComparison.Ordinal);
        Assert.Contains(FirstScreenLog, played, StringComparison.Ordinal);
        Assert.Contains("Player end after", played, StringComparison.Ordinal);

        // Fetched from the servers: nothing of the game ships beside the framework-dependent player.
        Assert.Contains("本地代码过时", played, StringComparison.Ordinal);
        Assert.Contains("主配置文件下载成功", played, StringComparison.Ordinal);
        Assert.Contains("Serving content from: " + Path.Combine(game, "out", "content", "server"), File.ReadAllText(Path.Combine(game, "out", "devserver.log")), StringComparison.Ordinal);
        Assert.Contains("built 3 files", dev, StringComparison.Ordinal);

        // The shell's package put its launch screens and the engine's the font licence beside the player.
        var playerOut = Path.Combine(game, "Player", "bin", "Debug", "net10.0");
        Assert.True(File.Exists(Path.Combine(playerOut, "BuiltinResources", "UI", "LoadingUI.prefab")), "no built-in resources beside the player");
        Assert.True(File.Exists(Path.Combine(playerOut, "Licenses", "wqy-microhei.LICENSE.txt")), "no font licence beside the player");
        Assert.False(Directory.Exists(Path.Combine(game, "HotFix", "bin", "Debug", "net10.0", "BuiltinResources")), "the hot-fix library got the player's files");

        // Outside the repository the packager needs the game's projects named, and says which it lacks.
        var (refused, why) = ChildProcess.Run("dotnet", ["mysteryshop-package", "--rid", "linux-x64", "--out", "out/refused", "--content", "content"], game, studio, Ceiling);
        Assert.NotEqual(0, refused);
        Assert.Contains("--hotfix, --player not given", why, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(game, "out", "refused")));

        var port = FreeLoopbackPort();
        // The studio's key signs what the package ships and serves; the packaged player trusts only its public half.
        var privateKey = Path.Combine(root, "keys", "studio.key");
        var publicKey = Path.Combine(root, "keys", "studio.pub");
        Run("dotnet", game, studio, "mysteryshop-content", "keygen", "--private", privateKey, "--public", publicKey);
        var settings = Path.Combine(root, "studio-settings.json");
        var settingsJson = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(game, "Player", "Install", "build-settings.json")).Replace("127.0.0.1:8080", "127.0.0.1:" + port, StringComparison.Ordinal))!;
        settingsJson["trustedKeys"] = new System.Text.Json.Nodes.JsonArray(File.ReadAllText(publicKey).Trim());
        File.WriteAllText(settings, settingsJson.ToJsonString());
        Step("package it for linux-x64, signed", () => Run("dotnet", game, studio,
            "mysteryshop-package", "--rid", "linux-x64", "--out", "out/release", "--name", GameName, "--hotfix", hotFixProject, "--player", playerProject, "--content", "content", "--build-settings", settings, "--sign", privateKey));
        var archive = Path.Combine(game, "out", "release", GameName + "-1.0.0-linux-x64.tar.gz");
        var server = Path.Combine(game, "out", "release", GameName + "-1.0.0-server");
        Assert.True(File.Exists(archive), "no archive at " + archive);

        var unpacked = Path.Combine(root, "unpacked");
        Directory.CreateDirectory(unpacked);
        Run("tar", root, studio, "-xzf", archive, "-C", unpacked);
        var top = Path.Combine(unpacked, GameName + "-1.0.0");
        foreach (var file in new[] { GameName, "README.txt", "lib/libraylib.so", "lib/BuiltinResources/UI/LoadingUI.prefab", "Licenses/wqy-microhei.LICENSE.txt", "Licenses/MysteryShop.Shell.LICENSE.txt", "lib/Install/build-settings.json" })
        {
            Assert.True(File.Exists(Path.Combine(top, file)), "the archive lacks " + file);
        }

        // The game finds the servers through its build settings: the tool from the feed serves the server set.
        using var servers = ChildProcess.Start("dotnet", [
            "mysteryshop-devserver", "--port", port.ToString(CultureInfo.InvariantCulture), "--hotfix", Path.Combine(server, "HotFix_Project.dll"),
            "--content", Path.Combine(server, "content"), "--data", Path.Combine(root, "server-data"),
        ], game, studio);
        servers.WaitForLine("Press Ctrl+C to stop.", Ceiling);
        // Without --data-dir the game keeps its data in a folder of its own name under the user's application data.
        var packagedLog = Path.Combine(root, "packaged.log");
        var userData = Path.Combine(root, "user-data");
        var player = new Dictionary<string, string>(studio) { ["XDG_DATA_HOME"] = userData };
        Step("run the package to its first screen", () => Run(Path.Combine(top, GameName), root, player,
            "--headless", "--quit-on-log", FirstScreenLog, "--timeout", "300", "--log-file", packagedLog));
        var shipped = File.ReadAllText(packagedLog);
        Assert.Contains(FirstScreenLog, shipped, StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(userData, GameName, "AssetBundle")), "the game's bundles are not in its own data folder");

        // The install root's copy of the code runs: the game downloads none.
        Assert.Contains("本地代码可用", shipped, StringComparison.Ordinal);

        // The code's record verified by the studio's key, and nothing refused.
        Assert.Contains("[Release] - accepted code", shipped, StringComparison.Ordinal);
        Assert.DoesNotContain("[Release] - refused", shipped, StringComparison.Ordinal);
        Assert.DoesNotContain("[Release] - no trusted keys", shipped, StringComparison.Ordinal);
        servers.Stop();
    }

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }

    private static string Configuration =>
        typeof(TemplateGameTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";

    private T Step<T>(string name, Func<T> step)
    {
        var watch = Stopwatch.StartNew();
        var result = step();
        output.WriteLine(name + ": " + watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        return result;
    }

    private static string Dotnet(string folder, IReadOnlyDictionary<string, string> environment, params string[] arguments) =>
        Run("dotnet", folder, environment, arguments);

    private static string Run(string file, string folder, IReadOnlyDictionary<string, string> environment, params string[] arguments)
    {
        var (code, printed) = ChildProcess.Run(file, arguments, folder, environment, Ceiling);
        Assert.True(code == 0, file + " " + string.Join(' ', arguments) + " exited " + code + ":\n" + printed);
        return printed;
    }

    /// <summary>The machine's NuGet packages folder, as the SDK reports it (the variable or the user's default).</summary>
    private static string MachinePackageCache(string folder)
    {
        var listed = Run("dotnet", folder, new Dictionary<string, string>(), "nuget", "locals", "global-packages", "--list");
        var line = listed.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith("global-packages:", StringComparison.Ordinal));
        return line["global-packages:".Length..].Trim();
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "MysteryShop.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("no repository around " + AppContext.BaseDirectory);
    }

    private static bool IsInside(string path, string folder) =>
        !Path.GetRelativePath(folder, path).StartsWith("..", StringComparison.Ordinal);

    private static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
