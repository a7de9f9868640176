namespace Package;

/// <summary>A platform the game ships on: its runtime identifier, executable, Raylib's native library and archive kind.</summary>
public sealed record PackageTarget(string Rid, string Executable, string NativeLibrary, ArchiveKind Archive)
{
    /// <summary>The executable's name in every archive, before the platform's extension.</summary>
    public const string ExecutableName = "MysteryShop";

    public static readonly IReadOnlyList<PackageTarget> All =
    [
        new("linux-x64", ExecutableName, "libraylib.so", ArchiveKind.TarGz),
        new("win-x64", ExecutableName + ".exe", "raylib.dll", ArchiveKind.Zip),
        new("osx-arm64", ExecutableName, "libraylib.dylib", ArchiveKind.Zip),
    ];

    /// <summary>The file name the SDK gives the published application host.</summary>
    public string PublishedHost(string assemblyName) => Executable.EndsWith(".exe", StringComparison.Ordinal) ? assemblyName + ".exe" : assemblyName;

    public string ArchiveExtension => Archive == ArchiveKind.Zip ? ".zip" : ".tar.gz";

    public static PackageTarget? Find(string rid) => All.FirstOrDefault(t => t.Rid == rid);
}
