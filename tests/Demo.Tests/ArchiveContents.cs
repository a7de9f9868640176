/*
 * Reads a release archive once, front to back, into two dictionaries keyed by the entry name as
 * stored. Read picks the format from the file name, fills both dictionaries and closes the archive
 * before returning, so the result needs no disposal.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Demo.Tests;

/// <summary>The entries of a release archive (tar.gz or zip): every name with its Unix mode, the bytes of those asked for.</summary>
internal sealed class ArchiveContents
{
    private ArchiveContents(Dictionary<string, UnixFileMode> modes, Dictionary<string, byte[]> data)
    {
        Modes = modes;
        Data = data;
    }

    public IReadOnlyDictionary<string, UnixFileMode> Modes { get; }

    public IReadOnlyDictionary<string, byte[]> Data { get; }

    /// <summary>
    /// Names compare ordinally, and a repeated name keeps its last entry. The predicate limits
    /// which contents are held in memory; modes are recorded regardless of it.
    /// </summary>
    public static ArchiveContents Read(string archive, Func<string, bool> keepData)
    {
        var modes = new Dictionary<string, UnixFileMode>(StringComparer.Ordinal);
        var data = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var entry in zip.Entries)
            {
                // The upper 16 bits hold the Unix mode and the mask drops the file type: 0x81ED
                // becomes 0x1ED, octal 755.
                modes[entry.FullName] = (UnixFileMode)((entry.ExternalAttributes >> 16) & 0xFFF);
                if (keepData(entry.FullName))
                {
                    using var stream = entry.Open();
                    data[entry.FullName] = ReadAll(stream);
                }
            }
        }
        else
        {
            using var file = File.OpenRead(archive);
            using var gzip = new GZipStream(file, CompressionMode.Decompress);
            using var tar = new TarReader(gzip);
            while (tar.GetNextEntry() is { } entry)
            {
                // Directories and links are left out here, whereas the zip branch records whatever
                // entries it meets.
                if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile))
                {
                    continue;
                }

                modes[entry.Name] = entry.Mode;
                // An empty file has no data stream, so it appears in Modes but not in Data.
                if (keepData(entry.Name) && entry.DataStream is { } stream)
                {
                    data[entry.Name] = ReadAll(stream);
                }
            }
        }

        return new ArchiveContents(modes, data);
    }

    private static byte[] ReadAll(Stream stream)
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }
}
