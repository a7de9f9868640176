namespace Package;

public enum ArchiveKind
{
    /// <summary>A gzip-compressed tar (Linux): keeps the executable bit.</summary>
    TarGz,

    /// <summary>A zip (Windows, macOS); Unix modes go into the entries' external attributes.</summary>
    Zip,
}
