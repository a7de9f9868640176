namespace Package;

/// <summary>
/// A platform the game ships on: its runtime identifier, executable extension, Raylib's native library and archive
/// kind. The archive's top folder holds only the launcher, the README and the licences: on Linux and Windows the
/// launcher is the executable, which starts the game from <see cref="LibraryFolder"/>; on macOS it is an app
/// bundle with the game inside.
/// </summary>
public sealed record PackageTarget(string Rid, string ExecutableExtension, string NativeLibrary, ArchiveKind Archive)
{
    /// <summary>The subfolder of the runtime, the libraries and the install root, beside the launcher.</summary>
    public const string LibraryFolder = "lib";

    /// <summary>The executable's name in every archive, before the platform's extension, unless the game names its own.</summary>
    public const string ExecutableName = "MysteryShop";

    public static readonly IReadOnlyList<PackageTarget> All =
    [
        new("linux-x64", string.Empty, "libraylib.so", ArchiveKind.TarGz),
        new("win-x64", ".exe", "raylib.dll", ArchiveKind.Zip),
        new("osx-arm64", string.Empty, "libraylib.dylib", ArchiveKind.Zip),
    ];

    /// <summary>The executable under the default name.</summary>
    public string Executable => ExecutableFor(ExecutableName);

    /// <summary>The executable of a game called <paramref name="name"/> on this platform.</summary>
    public string ExecutableFor(string name) => name + ExecutableExtension;

    /// <summary>The file name the SDK gives the published application host.</summary>
    public string PublishedHost(string assemblyName) => ExecutableFor(assemblyName);

    /// <summary>True where the launcher is an app bundle (macOS).</summary>
    public bool IsAppBundle => Rid.StartsWith("osx", StringComparison.Ordinal);

    /// <summary>The launcher at the top of the archive: the executable, or the app bundle's folder.</summary>
    public string LauncherFor(string name) => IsAppBundle ? name + ".app" : ExecutableFor(name);

    /// <summary>The folder, from the top, that holds the published game: the runtime, its libraries and the install root.</summary>
    public string GameFolderFor(string name) => IsAppBundle ? name + ".app/Contents/MacOS" : LibraryFolder;

    /// <summary>The executable's path from the top (inside the bundle on macOS).</summary>
    public string ExecutablePathFor(string name) => IsAppBundle ? GameFolderFor(name) + "/" + name : ExecutableFor(name);

    public string ArchiveExtension => Archive == ArchiveKind.Zip ? ".zip" : ".tar.gz";

    public static PackageTarget? Find(string rid) => All.FirstOrDefault(t => t.Rid == rid);
}
