using System.Diagnostics;
using System.Text;
using AB;

namespace ContentBuilder;

/// <summary>
/// Patches from earlier releases' server sets to a new build: for every bundle whose key is in an earlier set
/// under another full name, a <see cref="BundlePatchCodec"/> patch from the old file, kept only when it is
/// <see cref="Worthwhile"/> (else fetching the whole file is as cheap and simpler), and the index
/// "ResourcesPatches.cfg" naming them.
/// </summary>
public static class PatchBuild
{
    /// <summary>The largest patch worth offering, as a share of the new bundle's size.</summary>
    public const double MaxShare = 0.6;

    private const int MaxParallelPatches = 4;

    /// <summary>What <see cref="Plan"/> found: the files to write beside the bundles and one line per pair for the report.</summary>
    public sealed record Result(IReadOnlyList<(string Name, byte[] Data)> Files, IReadOnlyList<Pair> Pairs, TimeSpan Elapsed);

    /// <summary>One (old, new) pair looked at: the sizes and whether its patch was written.</summary>
    public sealed record Pair(string OldName, string NewName, long NewSize, long PatchSize, bool Written);

    /// <summary>
    /// Reads each earlier server set (its "ResourcesManifest.cfg" and the bundles it names) and computes the
    /// patches to the new <paramref name="outputs"/>; nothing is written. An earlier set without a readable
    /// manifest, or whose bundle is missing or not the one its row describes, fails the build: a patch from the
    /// wrong bytes would fail on every device.
    /// </summary>
    public static Result Plan(IReadOnlyList<ContentBuild.Output> outputs, string version, IReadOnlyList<string> previousSets, IProgress<(int Done, int Total, string Item)>? progress = null)
    {
        var clock = Stopwatch.StartNew();
        var candidates = new List<(string OldPath, AssetItem Old, ContentBuild.Output New)>();
        var seen = new HashSet<(string, string)>();
        var byKey = outputs.Where(o => o.Hash.Length > 0).ToDictionary(o => o.Key, StringComparer.Ordinal);
        foreach (var set in previousSets)
        {
            var manifest = ResourcesManifestBuilder.DeSerialize(Path.Combine(set, Common.RESOURCES_MANIFEST_FILE_NAME))
                ?? throw new BuildException("--previous " + set + ": no readable " + Common.RESOURCES_MANIFEST_FILE_NAME);
            foreach (var old in manifest.assetItems)
            {
                if (byKey.TryGetValue(old.Name, out var next) && old.FullName() != next.Name && seen.Add((old.FullName(), next.Name)))
                {
                    candidates.Add((ContentBuild.Inside(set, old.FullName()), old, next));
                }
            }
        }

        // Read and check every earlier bundle first, so a bad set fails before any work and with its own message;
        // then compress a few pairs at once (a high level is slow and the pairs are independent; each compressor of
        // a MiB-sized bundle holds some 100 MiB of match tables, hence the cap), keeping their order.
        var oldBytes = candidates.Select(c => ReadPrevious(c.OldPath, c.Old)).ToArray();
        var patches = new byte[candidates.Count][];
        var done = 0;
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, MaxParallelPatches) };
        Parallel.For(0, candidates.Count, parallel, i =>
        {
            patches[i] = BundlePatchCodec.Create(oldBytes[i], candidates[i].New.Data);
            lock (patches)
            {
                progress?.Report((++done, candidates.Count, "patch " + candidates[i].New.Key));
            }
        });

        var files = new List<(string, byte[])>();
        var pairs = new List<Pair>();
        var entries = new List<BundlePatchEntry>();
        for (var i = 0; i < candidates.Count; i++)
        {
            var (_, old, next) = candidates[i];
            var patch = patches[i];
            var entry = new BundlePatchEntry(old.FullName(), next.Name, BundlePatchIndex.PatchNameFor(old.FullName(), next.Hash), patch.Length, next.Data.Length, BundleContentHash.Of(next.Data));
            var written = Worthwhile(entry);
            pairs.Add(new Pair(old.FullName(), next.Name, next.Data.Length, patch.Length, written));
            if (written)
            {
                entries.Add(entry);
                files.Add((entry.PatchName, patch));
            }
        }

        if (previousSets.Count > 0)
        {
            files.Add((BundlePatchIndex.FILE_NAME, Encoding.UTF8.GetBytes(new BundlePatchIndex(version, entries).Serialize())));
        }

        return new Result(files, pairs, clock.Elapsed);
    }

    /// <summary>
    /// True when the patch is at most <see cref="MaxShare"/> of its bundle and saves more than its index row
    /// costs: every updating player fetches the whole index, so a row that saves a few bytes on a tiny bundle
    /// makes the update larger.
    /// </summary>
    public static bool Worthwhile(BundlePatchEntry entry) =>
        entry.PatchSize <= entry.NewSize * MaxShare && entry.NewSize - entry.PatchSize > Encoding.UTF8.GetByteCount(entry.ToRow()) + 1;

    /// <summary>One line for the console: patches written and skipped, their bytes against the bundles', the time.</summary>
    public static string Summary(Result result)
    {
        var written = result.Pairs.Where(p => p.Written).ToList();
        return FormattableString.Invariant(
            $"patches: {written.Count} written ({written.Sum(p => p.PatchSize)} bytes for {written.Sum(p => p.NewSize)} bytes of bundles), {result.Pairs.Count - written.Count} not worth their bytes, {result.Elapsed.TotalSeconds:0.00} s");
    }

    /// <summary>
    /// Fails the build when two output files would land on one path (in any case, for case-blind file systems) or
    /// one would need a folder where another is a file (a build target named like the patch folder).
    /// </summary>
    internal static void RefuseClashes(IEnumerable<string> paths)
    {
        var files = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var path in paths)
        {
            if (!files.Add(path))
            {
                throw new BuildException("two output files would share one name: " + path);
            }
        }

        foreach (var path in files)
        {
            for (var folder = Path.GetDirectoryName(path); !string.IsNullOrEmpty(folder); folder = Path.GetDirectoryName(folder))
            {
                if (files.Contains(folder))
                {
                    throw new BuildException("an output file would need a folder of the same name: " + folder);
                }
            }
        }
    }

    private static byte[] ReadPrevious(string path, AssetItem row)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new BuildException("--previous: cannot read " + path + ": " + exception.Message);
        }

        if (data.Length != row.Size || (BundleContentHash.IsWellFormed(row.HashCode) && BundleContentHash.Of(data) != row.HashCode))
        {
            throw new BuildException("--previous: " + path + " is not the bundle its manifest row describes");
        }

        return data;
    }
}
