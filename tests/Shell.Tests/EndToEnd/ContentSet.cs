using System.Security.Cryptography;
using System.Text;
using AB;
using Shell.Tests.Support;

namespace Shell.Tests.EndToEnd;

/// <summary>
/// A set of engine bundles as the content builder lays it out: every bundle named key + "_" + content hash, the
/// main dependency manifest named after the build target, and "ResourcesManifest.cfg" with true sizes.
/// </summary>
internal sealed class ContentSet
{
    public const string BuildTarget = "android";

    private readonly List<Bundle> bundles = [];

    public ContentSet(string version) => Version = version;

    public string Version { get; }

    public IReadOnlyList<Bundle> Bundles => bundles;

    /// <summary>Adds a bundle; its content hash comes from its bytes as a build makes it, so changed content gives a new full name.</summary>
    public ContentSet Add(string key, int stage, TestBundles content, params string[] deps)
    {
        var bytes = content.ToArray();
        var hash = BundleContentHash.Of(bytes);
        bundles.Add(new Bundle(key, hash, stage, bytes, deps));
        return this;
    }

    /// <summary>A bundle holding one text asset at <paramref name="asset"/>, keyed by the asset's project path.</summary>
    public ContentSet Text(string asset, string text, int stage, params string[] deps) =>
        Add(Key(asset), stage, new TestBundles().Text(asset, text), deps);

    public static string Key(string asset) => Common.CorrectPath(asset).ToLowerInvariant();

    /// <summary>The full name of the bundle holding <paramref name="asset"/> (its key).</summary>
    public string FullName(string asset) => bundles.Single(b => b.Key == Key(asset)).FullName;

    /// <summary>Writes the bundles of stage <paramref name="maxStage"/> or lower, the dependency table and the manifest into folder.</summary>
    public void Write(string folder, int maxStage = int.MaxValue)
    {
        Directory.CreateDirectory(folder);
        var table = TestBundles.DependencyTable(bundles.Select(b =>
            new KeyValuePair<string, string[]>(b.FullName, b.Deps.Select(d => bundles.Single(o => o.Key == d).FullName).ToArray()))).ToArray();
        var manifest = new StringBuilder(Version + "|" + BuildTarget + "\n");
        foreach (var bundle in bundles.Where(b => b.Stage <= maxStage))
        {
            var path = Path.Combine(folder, bundle.FullName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bundle.Bytes);
        }

        foreach (var bundle in bundles)
        {
            manifest.Append(bundle.Key).Append('|').Append(bundle.Hash).Append('|').Append(bundle.Bytes.Length).Append('|').Append(bundle.Stage).Append('\n');
        }

        File.WriteAllBytes(Path.Combine(folder, BuildTarget), table);
        manifest.Append(BuildTarget).Append("||").Append(table.Length).Append("|0\n");
        File.WriteAllText(Path.Combine(folder, Common.RESOURCES_MANIFEST_FILE_NAME), manifest.ToString());
    }

    /// <summary>Name, size per row of the manifest (the dependency table included).</summary>
    public static Dictionary<string, long> Sizes(string folder)
    {
        var manifest = ResourcesManifestBuilder.DeSerialize(Path.Combine(folder, Common.RESOURCES_MANIFEST_FILE_NAME))!;
        return manifest.assetHashMap.Values.ToDictionary(i => i.FullName(), i => i.Size);
    }

    internal sealed record Bundle(string Key, string Hash, int Stage, byte[] Bytes, string[] Deps)
    {
        public string FullName => Key + "_" + Hash;
    }
}
