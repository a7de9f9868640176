using System.Formats.Tar;
using System.IO.Compression;

namespace Package;

/// <summary>Writes a folder into one archive under a top folder, executables marked as such.</summary>
public static class ArchiveWriter
{
    private const UnixFileMode Executable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    private const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>
    /// Writes every file under <paramref name="folder"/> into <paramref name="archive"/> as "top/relative path"; the
    /// files <paramref name="isExecutable"/> picks get mode 755, the rest 644. Written to a temporary file first, so
    /// a failed run never leaves a partial archive under the final name.
    /// </summary>
    public static void Write(string folder, string top, string archive, ArchiveKind kind, Func<string, bool> isExecutable)
    {
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (Path: f, Name: top + "/" + Path.GetRelativePath(folder, f).Replace('\\', '/')))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .ToList();
        var temp = archive + ".partial";
        try
        {
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                if (kind == ArchiveKind.Zip)
                {
                    WriteZip(output, files, isExecutable);
                }
                else
                {
                    WriteTarGz(output, files, isExecutable);
                }
            }

            File.Move(temp, archive, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    private static void WriteZip(Stream output, List<(string Path, string Name)> files, Func<string, bool> isExecutable)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create);
        foreach (var (path, name) in files)
        {
            var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
            entry.LastWriteTime = File.GetLastWriteTime(path);

            // Unix tools read the mode from the high half of the external attributes (S_IFREG | permissions).
            var mode = isExecutable(name) ? Executable : Plain;
            entry.ExternalAttributes = (0x8000 | (int)mode) << 16;
            using var source = File.OpenRead(path);
            using var target = entry.Open();
            source.CopyTo(target);
        }
    }

    private static void WriteTarGz(Stream output, List<(string Path, string Name)> files, Func<string, bool> isExecutable)
    {
        using var gzip = new GZipStream(output, CompressionLevel.Optimal);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax);
        foreach (var folder in files.SelectMany(f => Parents(f.Name)).Distinct().Order(StringComparer.Ordinal))
        {
            tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, folder + "/") { Mode = Executable });
        }

        foreach (var (path, name) in files)
        {
            using var source = File.OpenRead(path);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, name)
            {
                Mode = isExecutable(name) ? Executable : Plain,
                ModificationTime = File.GetLastWriteTimeUtc(path),
                DataStream = source,
            });
        }
    }

    private static IEnumerable<string> Parents(string name)
    {
        for (var slash = name.IndexOf('/'); slash > 0; slash = name.IndexOf('/', slash + 1))
        {
            yield return name[..slash];
        }
    }
}
