/*
 * Tests the release packaging from three sides: what the archives contain, whether the unpacked
 * Linux and Windows games play, and which requests are refused. The archive and play tests share
 * one PackagedGame, whose Result gives the archives by platform and the server folder that belongs
 * to them. The play tests start LocalServers on the fixture's port, run the game with a time limit
 * and then judge the exit code, the log and the servers' request counts. The refusal tests call
 * Packager.Run themselves with a bad request and check that the output folder was never made.
 */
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
    /// <summary>
    /// Built from PackageTarget.All, so a platform added there gets its own archive test without a
    /// change here.
    /// </summary>
    public static readonly TheoryData<string> Rids = new(PackageTarget.All.Select(t => t.Rid));

    /// <summary>
    /// Archive entries are compared by this prefix; the closing slash keeps a folder whose name
    /// merely starts the same from matching.
    /// </summary>
    private string Top => packaged.Result.TopFolder + "/";

    [Theory]
    [MemberData(nameof(Rids))]
    public void ArchiveHoldsTheLauncherReadmeAndLicencesAtTheTopAndTheGameInItsFolder(string rid)
    {
        output.WriteLine("packaging every platform took " + packaged.PackagingSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
        var target = PackageTarget.Find(rid)!;
        var name = PackageTarget.ExecutableName;
        var game = Top + target.GameFolderFor(name) + "/";
        var archive = packaged.Result.Archives[rid];
        Assert.EndsWith(target.Archive == ArchiveKind.Zip ? ".zip" : ".tar.gz", archive, StringComparison.Ordinal);
        // Modes is used below for the names of the entries, Data for the bytes of those this
        // filter picks. Anything read later through Data or Text must match one of these
        // conditions, or the lookup fails, so a new content check may need a new condition here.
        var contents = ArchiveContents.Read(archive, entry => entry.EndsWith(".json", StringComparison.Ordinal) || entry.Contains("/Install/DLL/", StringComparison.Ordinal)
            || entry.Contains("/Licenses/", StringComparison.Ordinal) || entry == game + "Engine.dll" || entry == Top + target.ExecutablePathFor(name)
            || entry == Top + Packager.ReadmeFile || entry.EndsWith("Info.plist", StringComparison.Ordinal));

        // No entry may lie outside the top folder, so unpacking puts a single folder where the
        // player is.
        Assert.All(contents.Modes.Keys, entry => Assert.StartsWith(Top, entry, StringComparison.Ordinal));

        // A player who unpacks it sees the launcher, the README and the licences; the runtime and the libraries are in one folder.
        var topLevel = contents.Modes.Keys.Select(entry => entry[Top.Length..].Split('/')[0]).Distinct().Order(StringComparer.Ordinal).ToList();
        // An app bundle keeps its libraries inside itself, so the library folder becomes null
        // there and OfType drops it: three names are expected for a bundle and four otherwise.
        // Both sides are sorted by ordinal value, since the order in the archive does not matter.
        Assert.Equal(new[] { target.LauncherFor(name), Licences.FolderName, Packager.ReadmeFile, target.IsAppBundle ? null : PackageTarget.LibraryFolder }.OfType<string>().Order(StringComparer.Ordinal), topLevel);
        var readme = Text(contents, Packager.ReadmeFile);
        // The README must tell the player how to start this platform's build: the bundle's name, a
        // double click where the executable has an extension, or else ./ and the name.
        Assert.Contains(target.IsAppBundle ? name + ".app" : target.ExecutableExtension.Length > 0 ? "双击 " + target.Executable : "./" + name, readme, StringComparison.Ordinal);
        Assert.Contains("--help", readme, StringComparison.Ordinal);
        if (target.IsAppBundle)
        {
            Assert.Contains("<key>CFBundleExecutable</key><string>" + name + "</string>", Text(contents, name + ".app/Contents/Info.plist"), StringComparison.Ordinal);
        }

        var executablePath = Top + target.ExecutablePathFor(name);
        Assert.Contains(executablePath, contents.Modes.Keys);
        // The executable carries the game's name, so none may be left under the project's own
        // name, Player.
        Assert.DoesNotContain(contents.Modes.Keys, entry => entry.EndsWith("/Player", StringComparison.Ordinal) || entry.EndsWith("/Player.exe", StringComparison.Ordinal));
        Assert.DoesNotContain(contents.Modes.Keys, entry => entry.EndsWith(".pdb", StringComparison.Ordinal));
        Assert.DoesNotContain(game + Packager.SamplesAssembly + ".dll", contents.Modes.Keys);
        Assert.Contains(game + target.NativeLibrary, contents.Modes.Keys);
        var executable = contents.Data[executablePath];
        if (rid.StartsWith("win", StringComparison.Ordinal))
        {
            Assert.Equal("MZ"u8.ToArray(), executable[..2]);
        }
        else
        {
            // The mode is read from the archive itself; without the execute bit, an unpacked game
            // could not be started directly on Linux or macOS.
            Assert.True((contents.Modes[executablePath] & UnixFileMode.UserExecute) != 0, "the executable is not marked executable");
        }

        // The launcher starts the assembly in the game folder (the bundle's executable sits beside it).
        var assemblyPath = target.IsAppBundle ? "Player.dll" : PackageTarget.LibraryFolder + (rid.StartsWith("win", StringComparison.Ordinal) ? "\\" : "/") + "Player.dll";
        // The path is searched for as UTF-8 bytes with a closing zero, so a longer name that goes
        // on after "Player.dll" does not count as a match.
        Assert.True(executable.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(assemblyPath + "\0")) >= 0, "the launcher does not name " + assemblyPath);

        // The install root: the studio's build settings, the content's install set and the hot-fix assembly's packaged copy.
        var folder = target.GameFolderFor(name) + "/";
        // Both files are parsed and printed again, so spacing is ignored, but values and the order
        // of properties must agree. The folder variable lacks the top folder because Text adds it.
        Assert.Equal(JObject.Parse(File.ReadAllText(packaged.BuildSettingsFile)).ToString(), JObject.Parse(Text(contents, folder + "Install/" + BuildSettings.FILE_NAME)).ToString());
        Assert.Contains(game + "Install/" + AB.Common.ROOT_FOLDER_NAME + "/ResourcesManifest.cfg", contents.Modes.Keys);
        var hotFix = File.ReadAllBytes(Path.Combine(packaged.Result.ServerFolder, Packager.HotFixAssembly));
        // The packaged copy is stored under the lowercase hex MD5 of its bytes. It must equal the
        // server's assembly, which is what lets the unpacked game start without a download.
        Assert.Equal(hotFix, contents.Data[game + "Install/DLL/" + Convert.ToHexStringLower(MD5.HashData(hotFix))]);

        // Compiled ahead of time for the platform.
        using (var pe = new PEReader(new MemoryStream(contents.Data[game + "Engine.dll"])))
        {
            // An assembly with plain IL leaves this header directory empty; precompiled native
            // code fills it.
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, "Engine.dll holds no ReadyToRun code");
        }

        // A licence for the font and for every library the deps file names, the runtime among them.
        var licences = contents.Data.Where(e => e.Key.StartsWith(Top + "Licenses/", StringComparison.Ordinal)).ToDictionary(e => e.Key[(Top.Length + "Licenses/".Length)..], e => e.Value);
        Assert.Contains("wqy-microhei.LICENSE.txt", licences.Keys);
        var deps = JObject.Parse(Text(contents, folder + "Player.deps.json"));
        Assert.DoesNotContain(Packager.SamplesAssembly + "/", deps.ToString(), StringComparison.Ordinal);
        // Keeps packages and runtime packs and so drops the project's own entries. The name is the
        // part before the slash, and a runtime pack also loses its prefix:
        // "runtimepack.Microsoft.NETCore.App.Runtime.linux-x64/..." becomes
        // "Microsoft.NETCore.App.Runtime.linux-x64", which is how its licence file is named.
        var libraries = ((JObject)deps["libraries"]!).Properties().Where(p => p.Value["type"]?.ToString() is "package" or "runtimepack").Select(p => p.Name.Split('/')[0].Replace("runtimepack.", string.Empty, StringComparison.Ordinal)).ToList();
        Assert.Contains("Raylib-cs", libraries);
        Assert.Contains(libraries, l => l.StartsWith("Microsoft.NETCore.App.Runtime.", StringComparison.Ordinal));
        // A licence needs more than 200 bytes, so an empty or nearly empty file fails like a
        // missing one.
        Assert.All(libraries, library => Assert.True(licences.TryGetValue(library + ".LICENSE.txt", out var text) && text.Length > 200, "no licence for " + library));
    }

    [XvfbFact]
    public async Task UnpackedLinuxGameBootsToTheShopAgainstTheServersOfItsBuildSettingsAndQuits()
    {
        var unpacked = packaged.NewFolder("unpacked");
        Run("tar", ["-xzf", packaged.Result.Archives["linux-x64"], "-C", unpacked], TimeSpan.FromMinutes(2));
        var server = packaged.Result.ServerFolder;
        // The servers must be listening before the game starts, and on the fixture's port, because
        // the game is given no address and takes it from the packaged settings. They serve the
        // same packaging run's assembly and content.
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
        using var display = VirtualDisplay.Start();
        var environment = display.Environment();
        // The .NET runtime runs a startup hook before the program's Main, so the script that plays
        // the game gets in without any change to the unpacked files.
        environment["DOTNET_STARTUP_HOOKS"] = Path.Combine(AppContext.BaseDirectory, "PackagedPlay.dll");
        // The game's own limit of 150 seconds lies well below the four minutes allowed here, so a
        // stuck run can normally end by itself and leave a log before it is killed.
        var (code, printed) = Run(executable, ["--data-dir", packaged.NewFolder("data"), "--log-file", log, "--timeout", "150"], TimeSpan.FromMinutes(4), environment);
        output.WriteLine("unpacked game to the shop and out: " + watch.Elapsed.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");

        // A game that died before opening its log gives an empty text, so the assertion below
        // still reports the exit code and the printed output.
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
        // The log line about usable local code is backed up from the server's side: the
        // configuration was requested, the hot-fix file never.
        Assert.Equal(0, servers.CountRequests(LocalServers.HOTFIX_PATH));
    }

    [Fact]
    public void TheSameHotFixSourceGivesTheSameBytesInEveryPackagingRun()
    {
        var project = Path.Combine(PackagedGame.RepositoryRoot, Packager.HotFixProject);
        // Each build gets a work folder of its own, so a path that slipped into the assembly would
        // change its bytes, and with them the MD5 under which the archive stores it.
        var first = Packager.BuildHotFix(project, packaged.NewFolder("work"), PackagedGame.RepositoryRoot);
        var second = Packager.BuildHotFix(project, packaged.NewFolder("other-work"), PackagedGame.RepositoryRoot);

        // The fixture's own packaging built it in a third work folder.
        var shipped = File.ReadAllBytes(Path.Combine(packaged.Result.ServerFolder, Packager.HotFixAssembly));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(shipped)), Convert.ToHexStringLower(MD5.HashData(first)));
        Assert.Equal(shipped, second);
        // Equal bytes alone would not catch a part of the path that the work folders share, so the
        // temporary folder's path is searched for as well.
        Assert.True(first.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(Path.GetTempPath())) < 0, "the assembly names its work folder");
    }

    [WineFact]
    public async Task UnpackedWindowsGameBootsToTheShopUnderWineHeadlessAndInAWindow()
    {
        var unpacked = packaged.NewFolder("unpacked-win");
        System.IO.Compression.ZipFile.ExtractToDirectory(packaged.Result.Archives["win-x64"], unpacked);
        var game = Path.Combine(unpacked, packaged.Result.TopFolder);
        // The runtime reads this file when it starts, so the change has to be made before the
        // first run under Wine.
        WineWorkarounds.ForceEmitInvoke(Path.Combine(game, PackageTarget.LibraryFolder, "Player.runtimeconfig.json"));
        var server = packaged.Result.ServerFolder;
        await using var servers = await LocalServers.StartAsync(new DevServerOptions
        {
            Port = packaged.Port,
            HotFixPath = Path.Combine(server, Packager.HotFixAssembly),
            ContentPath = Path.Combine(server, Packager.ServerContentFolder),
            DataPath = packaged.NewFolder("server-data"),
        });

        var wine = new WineWorkarounds(packaged.NewFolder("wine-prefix"), game);
        try
        {
            var watch = Stopwatch.StartNew();
            wine.Boot();
            output.WriteLine("fresh Wine prefix: " + Seconds(watch));

            // No --cloud-config-url: the game finds the servers through the build settings in its install root.
            var logs = packaged.NewFolder("wine-logs");
            var headless = Path.Combine(logs, "headless.log");
            watch.Restart();
            // The game runs as a Windows program and needs Windows paths, while the test reads the
            // same log back through the host path kept in headless.
            var (code, printed) = wine.Run(["MysteryShop.exe", "--headless", "--timeout", "150", "--data-dir", WineWorkarounds.WindowsPath(packaged.NewFolder("data")), "--log-file", WineWorkarounds.WindowsPath(headless)]);
            output.WriteLine("headless to the shop and out: " + Seconds(watch));
            ShopReached(code, printed, headless);

            // A window run while the last run's Wine desktop lingers display-less would fail to open its window.
            wine.WaitForServer();
            var window = Path.Combine(logs, "window.log");
            var shot = Path.Combine(logs, "shop.png");
            watch.Restart();
            // The display is needed only while the game runs, so the block ends it before the
            // screenshot is examined.
            using (var display = VirtualDisplay.Start())
            {
                (code, printed) = wine.Run([
                    "MysteryShop.exe", "--timeout", "150",
                    "--data-dir", WineWorkarounds.WindowsPath(packaged.NewFolder("data")), "--log-file", WineWorkarounds.WindowsPath(window), "--screenshot", WineWorkarounds.WindowsPath(shot),
                ], display);
            }

            output.WriteLine("window to the shop and out: " + Seconds(watch) + "; screenshot " + shot);
            ShopReached(code, printed, window);
            var png = File.ReadAllBytes(shot);
            // These eight bytes are the signature that opens every PNG file.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
            // Width and height are big-endian numbers at offsets 16 and 20: eight bytes of
            // signature, four of chunk length and four of chunk type come before them.
            var (width, height) = (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
            Assert.True(width > 0 && height > 0 && png.Length > 20_000, "the shop screenshot is " + width + "x" + height + ", " + png.Length + " bytes");
            // One pair of servers handled the headless and the windowed run, so the count covers
            // both and has to reach at least two.
            Assert.True(servers.CountRequests(LocalServers.CONFIG_PATH) >= 2, "the game never asked the servers of its build settings");
            Assert.Equal(0, servers.CountRequests(LocalServers.HOTFIX_PATH));
        }
        finally
        {
            // Runs after a failed assertion too, so no Wine process is left behind by a test that
            // stopped halfway.
            wine.Stop();
        }
    }

    private static string Seconds(Stopwatch watch) => watch.Elapsed.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// Used for the headless and the windowed run alike. The exit code comes first because its
    /// message carries the printed text and the whole log, which the later checks for single log
    /// lines do not.
    /// </summary>
    private static void ShopReached(int code, string printed, string log)
    {
        var text = File.Exists(log) ? File.ReadAllText(log) : string.Empty;
        Assert.True(code == 0, "exit code " + code + "\n" + printed + text);
        Assert.Contains("本地代码可用", text, StringComparison.Ordinal);
        Assert.Contains(HotFix_Project.GameEntry.START_LOG, text, StringComparison.Ordinal);
        Assert.Contains(HotFix_Project.Game.SHOP_OPEN_LOG, text, StringComparison.Ordinal);
        Assert.Contains(PackagedPlay.ScriptedStart.QuitLog, text, StringComparison.Ordinal);
        Assert.Contains("exit code 0", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second column is what the error must name: the offending key, for an unknown key, a
    /// value of the wrong length or one of the wrong type, or "not valid" when the text is no JSON
    /// object at all, as with the array.
    /// </summary>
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
        // The output folder is not created beforehand, so its absence shows that the settings were
        // refused before the packager wrote there.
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
        // Turns a word from the row into a path: "sample" points into the repository, "absent"
        // below a folder that was never made, and null stays null for a part not given. In the
        // third row the hot-fix project becomes a path under "absent", which yields "no project
        // file at".
        string? Part(string? kind, string sample) => kind switch
        {
            "sample" => Path.Combine(PackagedGame.RepositoryRoot, sample),
            "absent" => Path.Combine(folder.Path, "absent", sample),
            _ => null,
        };
        var outDir = Path.Combine(folder.Path, "out");
        // The repository root is null here, so a part left out has nothing to fall back on and
        // must be reported by its option name.
        var request = new PackageRequest(null, PackageTarget.All, outDir, ContentDir: Part(content, "content"),
            HotFixProject: Part(hotFix, Packager.HotFixProject), PlayerProject: Part(player, Packager.PlayerProject));

        var error = Assert.Throws<PackageException>(() => Packager.Run(request, TextWriter.Null));

        Assert.Contains(named, error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(outDir));
    }

    /// <summary>
    /// The names cover an empty text, a path that climbs out of the folder, a space and a leading
    /// dot.
    /// </summary>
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

        // The message puts the name in quotes, so even the empty name is visible, as "".
        Assert.Contains("\"" + name + "\" cannot name the executable", error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(outDir));
    }

    [Fact]
    public void MissingBuildSettingsFileIsNamed()
    {
        // The random part ensures that no such file exists, and the output path is built from it
        // so that it is just as unique.
        var file = Path.Combine(Path.GetTempPath(), "no-such-settings-" + Guid.NewGuid().ToString("N") + ".json");
        var error = Assert.Throws<PackageException>(() => Packager.Run(new PackageRequest(PackagedGame.RepositoryRoot, PackageTarget.All, file + ".out", file), TextWriter.Null));
        Assert.Contains(file, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes a path without the top folder and works for entries whose bytes the filter loaded.
    /// </summary>
    private string Text(ArchiveContents contents, string relative) => System.Text.Encoding.UTF8.GetString(contents.Data[Top + relative]);

    private static (int Code, string Output) Run(string file, IEnumerable<string> arguments, TimeSpan ceiling, Dictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The given variables are added to the inherited environment or replace entries in it;
        // without a dictionary the loop has nothing to do.
        foreach (var (key, value) in environment ?? [])
        {
            start.Environment[key] = value;
        }

        using var process = Process.Start(start)!;
        // Both streams are read from the start, while the process runs. Waiting first could hang,
        // because a child that fills one pipe stops until somebody empties it.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ceiling))
        {
            // The whole tree is killed, since a child process left running could outlive the test
            // and hold on to its files or ports.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(file + " did not exit within " + ceiling);
        }

        process.WaitForExit();
        // Result waits until each stream has reached its end. The error text follows the complete
        // output, so the two are not in the order they were printed.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
