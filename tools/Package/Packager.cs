using System.Diagnostics;
using System.Security.Cryptography;
using ContentBuilder;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Package;

/// <summary>
/// What to package and where. The game's hot-fix project, player project and content folder default to the
/// repository's sample game; a game of its own names all three, and then needs no repository.
/// </summary>
public sealed record PackageRequest(
    string? RepositoryRoot,
    IReadOnlyList<PackageTarget> Targets,
    string OutDir,
    string? BuildSettingsFile = null,
    string? ContentDir = null,
    bool ReadyToRun = true,
    string? HotFixProject = null,
    string? PlayerProject = null,
    string? Name = null,
    string? SigningKeyFile = null);

/// <summary>What a packaging run wrote.</summary>
public sealed record PackageResult(string Product, string Version, string TopFolder, IReadOnlyDictionary<string, string> Archives, string ServerFolder);

/// <summary>
/// Builds a release: the hot-fix assembly (Release) and its packaged copy, the content's install and server sets,
/// and for every target the player published self-contained (ReadyToRun unless asked otherwise) with its install
/// root beside the executable, the licences and one archive. The server folder beside the archives holds what the
/// studio's servers serve: the same hot-fix assembly and the content server set.
/// </summary>
public static class Packager
{
    public const string PlayerProject = "src/Player/Player.csproj";
    public const string HotFixProject = "src/HotFix/HotFix.csproj";
    /// <summary>
    /// The build output and the server set use this file name; the copy inside the player is named
    /// by its MD5 instead.
    /// </summary>
    public const string HotFixAssembly = "HotFix_Project.dll";
    public const string InstallFolder = "Install";
    /// <summary>
    /// Sits inside InstallFolder, so the packaged hot-fix copy ends up under Install/DLL.
    /// </summary>
    public const string DllFolder = "DLL";
    public const string ServerContentFolder = "content";
    /// <summary>
    /// Source folder name under the content folder. The server set writes it in lower case, so the
    /// two spellings are different paths on a case-sensitive file system.
    /// </summary>
    public const string CoversFolder = "Covers";

    public static PackageResult Run(PackageRequest request, TextWriter log)
    {
        var settings = request.BuildSettingsFile is { } file ? ReadBuildSettings(file) : null;
        var contentDir = request.ContentDir ?? InRepository(request, "content", "--content");
        if (!Directory.Exists(contentDir))
        {
            throw new PackageException("no content folder at " + contentDir);
        }

        var name = request.Name ?? PackageTarget.ExecutableName;
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.') || name.StartsWith('.'))
        {
            throw new PackageException("the name \"" + name + "\" cannot name the executable: letters, digits, '-', '_' and '.' only");
        }

        var player = request.PlayerProject ?? InRepository(request, PlayerProject, "--player");
        var hotFixProject = request.HotFixProject ?? InRepository(request, HotFixProject, "--hotfix");
        foreach (var project in new[] { player, hotFixProject })
        {
            if (!File.Exists(project))
            {
                throw new PackageException("no project file at " + project);
            }
        }

        Directory.CreateDirectory(request.OutDir);
        var work = Path.Combine(Path.GetTempPath(), "mysteryshop-package-" + Guid.NewGuid().ToString("N"));
        try
        {
            var properties = ProjectProperties(player, "Version", "AssemblyName", "Product");
            var version = properties["Version"];
            var top = name + "-" + version;
            log.WriteLine("Package: " + top + " for " + string.Join(", ", request.Targets.Select(t => t.Rid)));

            log.WriteLine("Package: building the hot-fix assembly (Release)");
            var hotFix = BuildHotFix(hotFixProject, work, request.RepositoryRoot);
            var md5 = Convert.ToHexStringLower(MD5.HashData(hotFix));

            log.WriteLine("Package: building the content " + contentDir + " (version " + version + ")");
            var contentOut = Path.Combine(work, "content");
            // With the studio's key the release records are signed: players with its public key take only these files.
            var release = ReleaseOptions.From(request.SigningKeyFile, null, null);
            ContentBuild.Build(contentDir, contentOut, version, [], release: release);

            var server = Path.Combine(request.OutDir, top + "-server");
            WriteServerSet(server, hotFix, Path.Combine(contentOut, ContentBuild.ServerFolder), Path.Combine(contentDir, CoversFolder));
            if (request.SigningKeyFile is not null)
            {
                log.WriteLine("Package: signing the release records");
                ReleaseSigning.SignFile(Path.Combine(server, HotFixAssembly), null, release);
            }
            log.WriteLine("Package: server set in " + server);

            var archives = new Dictionary<string, string>();
            foreach (var target in request.Targets)
            {
                var publish = Path.Combine(work, "publish", target.Rid);
                log.WriteLine("Package: publishing the player for " + target.Rid + (request.ReadyToRun ? " (self-contained, ReadyToRun)" : " (self-contained)"));
                Dotnet([
                    "publish", player, "-c", "Release", "-r", target.Rid, "--self-contained", "true",
                    "-p:PublishReadyToRun=" + (request.ReadyToRun ? "true" : "false"), "-p:DebugType=none",
                    "--artifacts-path", Path.Combine(work, "artifacts"), "-o", publish,
                ]);
                Layout(publish, target, name, properties["AssemblyName"], settings, Path.Combine(contentOut, ContentBuild.InstallFolder), hotFix, md5);
                var deps = Path.Combine(publish, properties["AssemblyName"] + ".deps.json");
                LeaveOutSamples(publish, deps);
                Licences.Write(publish, deps, PackageFolders(work, Path.GetFileNameWithoutExtension(player)));
                var tidy = Path.Combine(work, "tidy", target.Rid);
                Tidy(publish, tidy, target, name, properties["AssemblyName"], properties["Product"], version);

                var archive = Path.Combine(request.OutDir, top + "-" + target.Rid + target.ArchiveExtension);
                var executable = top + "/" + target.ExecutablePathFor(name);
                ArchiveWriter.Write(tidy, top, archive, target.Archive, entry => entry == executable || IsMarkedExecutable(tidy, top, entry));
                archives[target.Rid] = archive;
                log.WriteLine("Package: wrote " + archive);
            }

            return new PackageResult(name, version, top, archives, server);
        }
        finally
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, true);
            }
        }
    }

    /// <summary>
    /// Builds the hot-fix assembly (Release) under <paramref name="work"/> and returns its bytes. The same source gives
    /// the same bytes wherever it and the work folder lie: the compiler writes the paths it keeps (the debug file's,
    /// the sources') as seen from fixed roots, so the MD5 that names the assembly changes only with the code.
    /// </summary>
    public static byte[] BuildHotFix(string hotFixProject, string work, string? repositoryRoot)
    {
        var output = Path.Combine(work, "hotfix");
        var roots = new List<(string From, string To)> { (work, "/_/build/"), (Path.GetDirectoryName(Path.GetFullPath(hotFixProject))!, "/_/project/") };
        if (repositoryRoot is not null)
        {
            roots.Add((repositoryRoot, "/_/"));
        }

        // The map's pairs are comma-separated; the command line takes an escaped comma inside one property.
        var pathMap = string.Join("%2C", roots.Select(r => Path.TrimEndingDirectorySeparator(Path.GetFullPath(r.From)) + Path.DirectorySeparatorChar + "=" + r.To));
        Dotnet(["build", hotFixProject, "-c", "Release", "--artifacts-path", Path.Combine(work, "artifacts"), "-o", output, "-p:Deterministic=true", "-p:PathMap=" + pathMap]);
        var file = Path.Combine(output, HotFixAssembly);
        if (!File.Exists(file))
        {
            throw new PackageException(hotFixProject + " built no " + HotFixAssembly + " (the shell loads the assembly HotFix_Project)");
        }

        return File.ReadAllBytes(file);
    }

    /// <summary>A path of the repository's sample game, for a request that does not name its own.</summary>
    private static string InRepository(PackageRequest request, string relative, string option) =>
        request.RepositoryRoot is { } root
            ? Path.Combine(root, relative)
            : throw new PackageException(option + " not given, and no repository (" + Package.RepositoryRoot.SolutionFile + ") to take the sample game's from");

    /// <summary>
    /// Reads a build-settings file the way the shipped game will, but strictly: a misspelt key, a value of the
    /// wrong kind or a bad key table stops the packaging instead of shipping a game that talks to the defaults.
    /// </summary>
    public static string ReadBuildSettings(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new PackageException("cannot read the build settings " + file + ": " + exception.Message);
        }

        try
        {
            BuildSettings.Parse(text, strict: true);
        }
        catch (Exception exception) when (exception is System.Text.Json.JsonException or InvalidDataException)
        {
            throw new PackageException("the build settings " + file + " are not valid: " + exception.Message);
        }

        return text;
    }

    /// <summary>
    /// Rebuilds the server folder from nothing, with the content and covers in a subfolder and the
    /// assembly at its root.
    /// </summary>
    private static void WriteServerSet(string server, byte[] hotFix, string contentServerSet, string covers)
    {
        if (Directory.Exists(server))
        {
            // Files from an earlier run of the same version would otherwise survive, because
            // CopyTree merges into what is there.
            Directory.Delete(server, true);
        }

        // Also creates the server folder itself, which the write of the assembly at the end
        // depends on.
        CopyTree(contentServerSet, Path.Combine(server, ServerContentFolder));
        if (Directory.Exists(covers))
        {
            // Covers are pictures the game fetches by URL, served beside the bundles.
            CopyTree(covers, Path.Combine(server, ServerContentFolder, "covers"));
        }

        File.WriteAllBytes(Path.Combine(server, HotFixAssembly), hotFix);
    }

    /// <summary>Names the executable, fills the install root: build settings, the content's install set, the hot-fix assembly's packaged copy.</summary>
    /// <summary>The assembly of the showcases (the UI and widget galleries), left out of every archive.</summary>
    public const string SamplesAssembly = "Galleries";

    private static void Layout(string publish, PackageTarget target, string name, string assemblyName, string? settings, string installSet, byte[] hotFix, string md5)
    {
        var host = Path.Combine(publish, target.PublishedHost(assemblyName));
        if (!File.Exists(host))
        {
            throw new PackageException("the publish wrote no application host " + host);
        }

        File.Move(host, Path.Combine(publish, target.ExecutableFor(name)), overwrite: true);
        if (!File.Exists(Path.Combine(publish, target.NativeLibrary)))
        {
            throw new PackageException("the publish for " + target.Rid + " holds no " + target.NativeLibrary);
        }

        var install = Path.Combine(publish, InstallFolder);
        if (settings is not null)
        {
            File.WriteAllText(Path.Combine(install, BuildSettings.FILE_NAME), settings);
        }

        CopyTree(installSet, install);
        var dll = Path.Combine(install, DllFolder);
        Directory.CreateDirectory(dll);
        File.WriteAllBytes(Path.Combine(dll, md5), hotFix);
    }

    /// <summary>
    /// The showcases are no part of a game a studio ships: their assembly leaves the folder and the deps file, and
    /// the player's --gallery and --widgets then say that this build has no samples.
    /// </summary>
    private static void LeaveOutSamples(string publish, string depsFile)
    {
        foreach (var extension in new[] { ".dll", ".pdb" })
        {
            // Deleting a file that does not exist is no error, so a publish without symbols
            // passes.
            File.Delete(Path.Combine(publish, SamplesAssembly + extension));
        }

        var deps = JObject.Parse(File.ReadAllText(depsFile));
        // The deps file names a library in "libraries" and again under each entry of "targets", so
        // both are walked as one list. A missing section comes through as null and is skipped.
        foreach (var section in new[] { deps["libraries"] as JObject }.Concat((deps["targets"] as JObject)?.Properties().Select(p => p.Value as JObject) ?? []))
        {
            // Keys look like "Galleries/1.0.0"; the slash in the prefix keeps a library such as
            // "GalleriesExtra" from matching. The list is copied first because removing a property
            // changes the collection being walked.
            foreach (var library in section?.Properties().Where(p => p.Name.StartsWith(SamplesAssembly + "/", StringComparison.Ordinal)).ToList() ?? [])
            {
                library.Remove();
            }

            // Other libraries refer to the assembly by its bare name, without a version. Those
            // references go too, so that none points at an entry just removed.
            foreach (var dependencies in section?.Properties().Select(p => p.Value["dependencies"]).OfType<JObject>() ?? [])
            {
                dependencies.Remove(SamplesAssembly);
            }
        }

        File.WriteAllText(depsFile, deps.ToString(Formatting.Indented));
    }

    /// <summary>
    /// Moves a publish into the archive's layout: the launcher, README.txt and the licences at the top, everything
    /// else in the game folder of <paramref name="target"/>. On Linux and Windows the launcher is the application
    /// host with the path of the game's assembly it carries pointed into that folder, so the runtime beside the
    /// assembly is the one it starts; on macOS the game goes into an app bundle as it is.
    /// </summary>
    private static void Tidy(string publish, string tidy, PackageTarget target, string name, string assemblyName, string product, string version)
    {
        var game = Path.Combine(tidy, target.GameFolderFor(name));
        Directory.CreateDirectory(Path.GetDirectoryName(game)!);
        Directory.Move(publish, game);
        Directory.Move(Path.Combine(game, Licences.FolderName), Path.Combine(tidy, Licences.FolderName));
        if (target.IsAppBundle)
        {
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(game)!, "Info.plist"), InfoPlist(name, product, version));
        }
        else
        {
            var host = Path.Combine(game, target.ExecutableFor(name));
            var separator = target.ExecutableExtension.Length > 0 ? "\\" : "/";
            File.WriteAllBytes(Path.Combine(tidy, target.ExecutableFor(name)), PointHostAt(File.ReadAllBytes(host), assemblyName + ".dll", PackageTarget.LibraryFolder + separator + assemblyName + ".dll"));
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(Path.Combine(tidy, target.ExecutableFor(name)), File.GetUnixFileMode(host));
            }

            File.Delete(host);
        }

        File.WriteAllText(Path.Combine(tidy, ReadmeFile), Readme(target, name, product, version).ReplaceLineEndings(target.ExecutableExtension.Length > 0 ? "\r\n" : "\n"));
    }

    public const string ReadmeFile = "README.txt";

    /// <summary>Size of the host's slot for the assembly path: the build writes the name into it and zeros the rest.</summary>
    private const int HostPathSlot = 1024;

    /// <summary>The application host with the assembly path in its slot replaced by <paramref name="path"/> (relative to the host).</summary>
    internal static byte[] PointHostAt(byte[] host, string assembly, string path)
    {
        var from = System.Text.Encoding.UTF8.GetBytes(assembly + "\0");
        var to = System.Text.Encoding.UTF8.GetBytes(path);
        var at = host.AsSpan().IndexOf(from);
        if (at < 0 || host.AsSpan(at + 1).IndexOf(from) >= 0 || to.Length >= HostPathSlot || at + HostPathSlot > host.Length
            || host.AsSpan(at + from.Length, HostPathSlot - from.Length).ContainsAnyExcept((byte)0))
        {
            throw new PackageException("the application host holds no single slot naming " + assembly);
        }

        var patched = (byte[])host.Clone();
        patched.AsSpan(at, HostPathSlot).Clear();
        to.CopyTo(patched, at);
        return patched;
    }

    private static string Readme(PackageTarget target, string name, string product, string version)
    {
        var start = target.IsAppBundle
            ? "双击 " + name + ".app。第一次打开时如果系统提示无法验证开发者，请按住 Control 点按它，选择“打开”。"
            : target.ExecutableExtension.Length > 0
                ? "双击 " + target.ExecutableFor(name) + "。"
                : "在这个文件夹里运行 ./" + name + "（没有显示器的服务器上：xvfb-run -a ./" + name + " 或 ./" + name + " --headless）。";
        var startEnglish = target.IsAppBundle
            ? "Open " + name + ".app (the first time: Control-click it and choose Open)."
            : target.ExecutableExtension.Length > 0
                ? "Double-click " + target.ExecutableFor(name) + "."
                : "Run ./" + name + " in this folder (on a server without a display: xvfb-run -a ./" + name + ", or ./" + name + " --headless).";
        var data = target.IsAppBundle ? "~/Library/Application Support/" : target.ExecutableExtension.Length > 0 ? "%LOCALAPPDATA%\\" : "~/.local/share/";
        return $"""
            {product} {version}

            开始游戏：{start}
            存档和下载的资源在 {data}{PackageTarget.ExecutableName} 里；同一个文件夹一次只能运行一个游戏。
            命令行选项：{name} --help（例如 --data-dir 换一个存档文件夹）。
            {Licences.FolderName} 文件夹里是游戏用到的字体、运行时和各个库的许可证。

            To play: {startEnglish}
            Saves and downloads live in {data}{PackageTarget.ExecutableName}; one game at a time per data folder.
            Options: {name} --help. The {Licences.FolderName} folder holds the licences of the font, the runtime and the libraries.
            {(target.IsAppBundle ? string.Empty : "The runtime and the libraries are in " + PackageTarget.LibraryFolder + "/; start the game from the file above.\n")}
            """;
    }

    private static string InfoPlist(string name, string product, string version) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleExecutable</key><string>{name}</string>
          <key>CFBundleIdentifier</key><string>game.{name.ToLowerInvariant()}</string>
          <key>CFBundleName</key><string>{System.Security.SecurityElement.Escape(product)}</string>
          <key>CFBundlePackageType</key><string>APPL</string>
          <key>CFBundleShortVersionString</key><string>{System.Security.SecurityElement.Escape(version)}</string>
          <key>CFBundleVersion</key><string>{System.Security.SecurityElement.Escape(version)}</string>
          <key>LSMinimumSystemVersion</key><string>12.0</string>
          <key>NSHighResolutionCapable</key><true/>
        </dict>
        </plist>

        """;

    private static bool IsMarkedExecutable(string publish, string top, string name)
    {
        // Windows has no Unix modes and reading one throws there, so archives made on Windows mark
        // just the target's main executable.
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        // Strips the top folder and its slash: with top "MysteryShop-1.2.0" (17 characters), 18
        // are skipped and "MysteryShop-1.2.0/a/b" becomes "a/b".
        var path = Path.Combine(publish, name[(top.Length + 1)..]);
        return (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0;
    }

    /// <summary>The package folders the publish restored from (its assets file, under the project's name).</summary>
    private static IReadOnlyList<string> PackageFolders(string work, string projectName)
    {
        var assets = Path.Combine(work, "artifacts", "obj", projectName, "project.assets.json");
        var folders = (JObject.Parse(File.ReadAllText(assets))["packageFolders"] as JObject)?.Properties().Select(p => p.Name).ToList() ?? [];
        return folders.Count > 0 ? folders : throw new PackageException("no package folders in " + assets);
    }

    /// <summary>
    /// Asks msbuild for evaluated values, so properties set in imported files count as well. Pass
    /// at least two names: msbuild prints JSON for several properties but a bare value for one,
    /// which would not parse here. An empty value is treated as missing.
    /// </summary>
    private static Dictionary<string, string> ProjectProperties(string project, params string[] names)
    {
        var output = Dotnet(["msbuild", project, .. names.Select(n => "-getProperty:" + n)]);
        var properties = (JObject.Parse(output)["Properties"] as JObject) ?? throw new PackageException("msbuild gave no properties for " + project);
        return names.ToDictionary(n => n, n => properties[n]?.ToString() is { Length: > 0 } value ? value : throw new PackageException(project + " has no " + n));
    }

    /// <summary>Runs the dotnet CLI; its output, or a failure with everything it printed.</summary>
    private static string Dotnet(IReadOnlyList<string> arguments)
    {
        // Arguments go in as a list, so paths with spaces need no quoting.
        var start = new ProcessStartInfo("dotnet", [.. arguments, "--nologo"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var process = Process.Start(start) ?? throw new PackageException("cannot start dotnet");
        // Both streams are drained while the process runs. Waiting first could hang for good, as a
        // child blocks once a pipe's buffer is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new PackageException("dotnet " + string.Join(' ', arguments) + " failed:\n" + output.Result + errors.Result);
        }

        // Errors printed by a successful run are dropped, which keeps the text parseable for
        // ProjectProperties.
        return output.Result;
    }

    /// <summary>
    /// Copies files with their relative paths, overwriting same-named ones and leaving others in
    /// place. Empty subfolders are not carried over, and a missing source folder throws.
    /// </summary>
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
