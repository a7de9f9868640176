/*
 * Collects entries in memory and serialises them as an uncompressed zip that AssetBundle can read
 * back. The Add methods reduce their input to a kind, a name and bytes and return the writer for
 * chaining; ToArray builds the archive from that list, and Write puts the result on disk.
 */
using System.IO.Compression;
using System.Text;

namespace AB.ContentStandIn;

/// <summary>Writes stand-in bundle files (tests and benchmarks build their bundles with it).</summary>
public sealed class StandInBundleWriter
{
    private readonly List<(string Kind, string Name, byte[] Data)> entries = [];

    public StandInBundleWriter AddText(string name, string text) => Add(StandInCodecs.Text, name, Encoding.UTF8.GetBytes(text));

    /// <summary>A template whose instance is a scene object named <paramref name="objectName"/>.</summary>
    public StandInBundleWriter AddTemplate(string name, string objectName) => Add(StandInCodecs.Template, name, Encoding.UTF8.GetBytes(objectName));

    public StandInBundleWriter AddScene(string name) => Add(StandInCodecs.Scene, name, []);

    /// <summary>The dependency table asset "assetbundlemanifest": bundle name to its direct dependencies.</summary>
    public StandInBundleWriter AddDependencyTable(IReadOnlyDictionary<string, string[]> direct)
    {
        var text = new StringBuilder();
        foreach (var (name, deps) in direct)
        {
            // Must match what AssetBundleManifest.Parse splits on: a with b and c becomes "a:b,c",
            // so a colon, comma or line break inside a name would corrupt the table.
            text.Append(name).Append(':').AppendJoin(',', deps).Append('\n');
        }

        return Add(StandInCodecs.Manifest, "assetbundlemanifest", Encoding.UTF8.GetBytes(text.ToString()));
    }

    public StandInBundleWriter Add(string kind, string name, byte[] data)
    {
        // The array is kept by reference, so changes made to it before ToArray end up in the
        // archive.
        entries.Add((kind, name, data));
        return this;
    }

    public byte[] ToArray()
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the archive before the buffer is read, because the zip
        // directory is written on disposal; the last argument keeps the buffer open.
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, true))
        {
            foreach (var (kind, name, data) in entries)
            {
                // The reader splits at the first bar, so a kind must be non-empty and contain
                // none.
                using var stream = archive.CreateEntry(kind + "|" + name, CompressionLevel.NoCompression).Open();
                stream.Write(data);
            }
        }

        return buffer.ToArray();
    }

    public void Write(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        File.WriteAllBytes(path, ToArray());
    }
}
