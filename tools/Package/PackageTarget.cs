namespace Package;

/// <summary>A platform the game ships on: its runtime identifier, executable extension, Raylib's native library and archive kind.</summary>
public sealed record PackageTarget(string Rid, string ExecutableExtension, string NativeLibrary, ArchiveKind Archive)
{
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

    public string ArchiveExtension => Archive == ArchiveKind.Zip ? ".zip" : ".tar.gz";

    public static PackageTarget? Find(string rid) => All.FirstOrDefault(t => t.Rid == rid);
}
