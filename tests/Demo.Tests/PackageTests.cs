using System.Diagnostics;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using DevServer;
using Newtonsoft.Json.Linq;
using Package;
using Xunit.Abstractions;

namespace Demo.Tests;

/// <summary>The release archives: what each holds, and the Linux one run as a player would, unpacked into a fresh folder.</summary>
[Collection(PackagedGameCollection.Name)]
public sealed class PackageTests(PackagedGame packaged, ITestOutputHelper output)
{
    public static readonly TheoryData<string> Rids = new(PackageTarget.All.Select(t => t.Rid));

    private string Top => packaged.Result.TopFolder + "/";

    [Theory]
    [MemberData(nameof(Rids))]
    public void ArchiveHoldsTheExecutableNativeLibraryInstallRootAndLicences(string rid)
    {
        output.WriteLine("packaging every platform took " + packaged.PackagingSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
        var target = PackageTarget.Find(rid)!;
        var archive = packaged.Result.Archives[rid];
        Assert.EndsWith(target.Archive == ArchiveKind.Zip ? ".zip" : ".tar.gz", archive, StringComparison.Ordinal);
        var contents = ArchiveContents.Read(archive, name => name.EndsWith(".json", StringComparison.Ordinal) || name.Contains("/Install/DLL/", StringComparison.Ordinal)
            || name.Contains("/Licenses/", StringComparison.Ordinal) || name == Top + "Engine.dll" || name == Top + target.Executable);

        Assert.All(contents.Modes.Keys, name => Assert.StartsWith(Top, name, StringComparison.Ordinal));
        Assert.Contains(Top + target.Executable, contents.Modes.Keys);
        Assert.DoesNotContain(Top + "Player", contents.Modes.Keys);
        Assert.DoesNotContain(Top + "Player.exe", contents.Modes.Keys);
        Assert.DoesNotContain(contents.Modes.Keys, name => name.EndsWith(".pdb", StringComparison.Ordinal));
        Assert.DoesNotContain(Top + Packager.SamplesAssembly + ".dll", contents.Modes.Keys);
        Assert.Contains(Top + target.NativeLibrary, contents.Modes.Keys);
        var executable = contents.Data[Top + target.Executable];
        if (rid.StartsWith("win", StringComparison.Ordinal))
        {
            Assert.Equal("MZ"u8.ToArray(), executable[..2]);
        }
        else
        {
            Assert.True((contents.Modes[Top + target.Executable] & UnixFileMode.UserExecute) != 0, "the executable is not marked executable");
        }

        // The install root: the studio's build settings, the content's install set and the hot-fix assembly's packaged copy.
        Assert.Equal(JObject.Parse(File.ReadAllText(packaged.BuildSettingsFile)).ToString(), JObject.Parse(Text(contents, "Install/" + BuildSettings.FILE_NAME)).ToString());
        Assert.Contains(Top + "Install/" + AB.Common.ROOT_FOLDER_NAME + "/ResourcesManifest.cfg", contents.Modes.Keys);
        var hotFix = File.ReadAllBytes(Path.Combine(packaged.Result.ServerFolder, Packager.HotFixAssembly));
        Assert.Equal(hotFix, contents.Data[Top + "Install/DLL/" + Convert.ToHexStringLower(MD5.HashData(hotFix))]);

        // Compiled ahead of time for the platform.
        using (var pe = new PEReader(new MemoryStream(contents.Data[Top + "Engine.dll"])))
        {
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, "Engine.dll holds no ReadyToRun code");
        }

        // A licence for the font and for every library the deps file names, the runtime among them.
        var licences = contents.Data.Where(e => e.Key.StartsWith(Top + "Licenses/", StringComparison.Ordinal)).ToDictionary(e => e.Key[(Top.Length + "Licenses/".Length)..], e => e.Value);
        Assert.Contains("wqy-microhei.LICENSE.txt", licences.Keys);
        var deps = JObject.Parse(Text(contents, "Player.deps.json"));
        Assert.DoesNotContain(Packager.SamplesAssembly + "/", deps.ToString(), StringComparison.Ordinal);
        var libraries = ((JObject)deps["libraries"]!).Properties().Where(p => p.Value["type"]?.ToString() is "package" or "runtimepack").Select(p => p.Name.Split('/')[0].Replace("runtimepack.", string.Empty, StringComparison.Ordinal)).ToList();
        Assert.Contains("Raylib-cs", libraries);
        Assert.Contains(libraries, l => l.StartsWith("Microsoft.NETCore.App.Runtime.", StringComparison.Ordinal));
        Assert.All(libraries, library => Assert.True(licences.TryGetValue(library + ".LICENSE.txt", out var text) && text.Length > 200, "no licence for " + library));
    }

    [XvfbFact]
    public async Task UnpackedLinuxGameBootsToTheShopAgainstTheServersOfItsBuildSettingsAndQuits()
    {
        var unpacked = packaged.NewFolder("unpacked");
        Run("tar", ["-xzf", packaged.Result.Archives["linux-x64"], "-C", unpacked], TimeSpan.FromMinutes(2));
        var server = packaged.Result.ServerFolder;
        await using var servers = await LocalServers.StartAsync(new DevServerOptions
        {
            Port = packaged.Port,
            HotFixPath = Path.Combine(server, Packager.HotFixAssembly),
            ContentPath = Path.Combine(server, Packager.ServerContentFolder),
            DataPath = packaged.NewFolder("server-data"),
        });
        var log = Path.Combine(packaged.NewFolder("logs"), "player.log");
        var executable = Path.Combine(unpacked, packaged.Result.TopFolder, PackageTarget.Find("linux-x64")!.Executable);

        // No --cloud-config-url: the game finds the servers through the build settings in its install root.
        var watch = Stopwatch.StartNew();
        var (code, printed) = Run("xvfb-run", ["-a", executable, "--data-dir", packaged.NewFolder("data"), "--log-file", log, "--timeout", "150"], TimeSpan.FromMinutes(4), new()
        {
            ["DOTNET_STARTUP_HOOKS"] = Path.Combine(AppContext.BaseDirectory, "PackagedPlay.dll"),
        });
        output.WriteLine("unpacked game to the shop and out: " + watch.Elapsed.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");

        var text = File.Exists(log) ? File.ReadAllText(log) : string.Empty;
        Assert.True(code == 0, "exit code " + code + "\n" + printed + text);
        // The packaged copy of the hot-fix assembly is the one that runs: nothing downloaded.
        Assert.Contains("本地代码可用", text, StringComparison.Ordinal);
        Assert.Contains(HotFix_Project.GameEntry.START_LOG, text, StringComparison.Ordinal);
        Assert.Contains(HotFix_Project.Game.SHOP_OPEN_LOG, text, StringComparison.Ordinal);
        Assert.Contains(ScriptedPlay.ShopTimeLog, text, StringComparison.Ordinal);
        Assert.Contains(PackagedPlay.ScriptedStart.QuitLog, text, StringComparison.Ordinal);
        Assert.Contains("exit code 0", text, StringComparison.Ordinal);
        Assert.True(servers.CountRequests(LocalServers.CONFIG_PATH) > 0, "the game never asked the servers of its build settings");
        Assert.Equal(0, servers.CountRequests(LocalServers.HOTFIX_PATH));
    }

    [Theory]
    [InlineData("{\"cloudConfigUri\":\"http://example.test/config\"}", "cloudConfigUri")]
    [InlineData("{\"aesKey\":\"short\"}", "aesKey")]
    [InlineData("{\"keywordValues\":\"abc\"}", "keywordValues")]
    [InlineData("{\"connectTimeoutSeconds\":\"soon\"}", "connectTimeoutSeconds")]
    [InlineData("[1, 2]", "not valid")]
    [InlineData("not json", "not valid")]
    public void BadBuildSettingsStopThePackagingBeforeAnythingIsBuiltOrWritten(string settings, string named)
    {
        using var folder = new TempFolder("package-settings");
        Directory.CreateDirectory(folder.Path);
        var file = Path.Combine(folder.Path, "settings.json");
        File.WriteAllText(file, settings);
        var outDir = Path.Combine(folder.Path, "out");

        var error = Assert.Throws<PackageException>(() => Packager.Run(new PackageRequest(PackagedGame.RepositoryRoot, PackageTarget.All, outDir, file), TextWriter.Null));

        Assert.Contains(named, error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(outDir));
    }

    // Each part of a game of its own: the sample game's, one that is not there, or not given (no repository to default to).
    public static readonly TheoryData<string?, string?, string?, string> GameParts = new()
    {
        { null, "sample", "sample", "--hotfix not given" },
        { "sample", null, "sample", "--player not given" },
        { "absent", "sample", "sample", "no project file at" },
        { "sample", "absent", "sample", "no project file at" },
        { "sample", "sample", "absent", "no content folder at" },
    };

    [Theory]
    [MemberData(nameof(GameParts))]
    public void GameOfItsOwnWithAMissingPartStopsBeforeAnythingIsWritten(string? hotFix, string? player, string? content, string named)
    {
        using var folder = new TempFolder("package-game");
        Directory.CreateDirectory(folder.Path);
        string? Part(string? kind, string sample) => kind switch
        {
            "sample" => Path.Combine(PackagedGame.RepositoryRoot, sample),
            "absent" => Path.Combine(folder.Path, "absent", sample),
            _ => null,
        };
        var outDir = Path.Combine(folder.Path, "out");
        var request = new PackageRequest(null, PackageTarget.All, outDir, ContentDir: Part(content, "content"),
            HotFixProject: Part(hotFix, Packager.HotFixProject), PlayerProject: Part(player, Packager.PlayerProject));

        var error = Assert.Throws<PackageException>(() => Packager.Run(request, TextWriter.Null));

        Assert.Contains(named, error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(outDir));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../Escape")]
    [InlineData("Star Cafe")]
    [InlineData(".hidden")]
    public void NameThatCannotNameAnExecutableStopsThePackaging(string name)
    {
        using var folder = new TempFolder("package-name");
        var outDir = Path.Combine(folder.Path, "out");

        var error = Assert.Throws<PackageException>(() => Packager.Run(new PackageRequest(PackagedGame.RepositoryRoot, PackageTarget.All, outDir, Name: name), TextWriter.Null));

        Assert.Contains("\"" + name + "\" cannot name the executable", error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(outDir));
    }

    [Fact]
    public void MissingBuildSettingsFileIsNamed()
    {
        var file = Path.Combine(Path.GetTempPath(), "no-such-settings-" + Guid.NewGuid().ToString("N") + ".json");
        var error = Assert.Throws<PackageException>(() => Packager.Run(new PackageRequest(PackagedGame.RepositoryRoot, PackageTarget.All, file + ".out", file), TextWriter.Null));
        Assert.Contains(file, error.Message, StringComparison.Ordinal);
    }

    private string Text(ArchiveContents contents, string relative) => System.Text.Encoding.UTF8.GetString(contents.Data[Top + relative]);

    private static (int Code, string Output) Run(string file, IEnumerable<string> arguments, TimeSpan ceiling, Dictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (key, value) in environment ?? [])
        {
            start.Environment[key] = value;
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ceiling))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(file + " did not exit within " + ceiling);
        }

        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
