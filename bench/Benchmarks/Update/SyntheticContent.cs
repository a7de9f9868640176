using System.Globalization;
using ContentBuilder;

namespace Benchmarks.Update;

/// <summary>
/// Content sets made by the content builder from generated assets, so names carry true content hashes and the
/// main dependency manifest, its companion and "ResourcesManifest.cfg" are what a real build ships.
/// </summary>
internal static class SyntheticContent
{
    public const string BuildTarget = "android";

    /// <summary>The whole update the update benchmarks fetch: 500 files, 190.8 MiB.</summary>
    public const int UpdateFiles = 500;

    /// <inheritdoc cref="UpdateFiles"/>
    public const long UpdateBytes = 200_068_300;

    /// <summary>The 500-file update's sets under <paramref name="work"/>: "v1" installed, "v2" on the server.</summary>
    public sealed record UpdateSet(string ServerFolder, AB.ResourcesManifest Manifest, List<string> Names, long Bytes);

    /// <inheritdoc cref="UpdateSet"/>
    public static UpdateSet BuildUpdate(string work)
    {
        Build(Path.Combine(work, "v1"), "1.0.0", [4096], stage: 0, seed: 1);
        Build(Path.Combine(work, "v2"), "2.0.0", Sizes(UpdateFiles, 4 * 1024, 8 * 1024 * 1024, UpdateBytes), stage: 1, seed: 2);
        var serverFolder = Path.Combine(work, "v2", "server");
        var manifest = AB.ResourcesManifestBuilder.DeSerialize(Path.Combine(serverFolder, AB.Common.RESOURCES_MANIFEST_FILE_NAME))!;
        var names = manifest.GetAssetBundles(1).Append(AB.Common.RESOURCES_MANIFEST_FILE_NAME).ToList();
        return new UpdateSet(serverFolder, manifest, names, FolderBytes(serverFolder));
    }

    /// <summary>
    /// Builds a set of <paramref name="sizes"/>.Length ".bytes" assets (one bundle each) of the given sizes at
    /// <paramref name="stage"/> into <paramref name="outDir"/> ("server/" and "install/AssetBundle/"). The last
    /// <paramref name="changed"/> assets take other bytes than the same seed gives them otherwise.
    /// </summary>
    public static void Build(string outDir, string version, long[] sizes, int stage, int seed, int changed = 0)
    {
        var content = Path.Combine(outDir, "content");
        if (Directory.Exists(content))
        {
            Directory.Delete(content, true);
        }

        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, BuildConfig.FileName), string.Create(CultureInfo.InvariantCulture, $$"""
            { "buildTarget": "{{BuildTarget}}", "version": "{{version}}", "defaultStage": {{stage}} }
            """));
        var random = new Random(seed);
        var block = new byte[1024 * 1024];
        random.NextBytes(block);
        for (var i = 0; i < sizes.Length; i++)
        {
            var path = Path.Combine(content, "Assets", "Res", "Group" + (i % 20).ToString("D2", CultureInfo.InvariantCulture), "Item" + i.ToString("D4", CultureInfo.InvariantCulture) + ".bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var file = File.Create(path);
            // A different offset into the block per file, so no two bundles are alike.
            var offset = random.Next(block.Length);
            if (i >= sizes.Length - changed)
            {
                offset = (offset + 1) % block.Length;
            }

            for (long left = sizes[i]; left > 0;)
            {
                var count = (int)Math.Min(left, block.Length - offset);
                file.Write(block, offset, count);
                left -= count;
                offset = 0;
            }
        }

        ContentBuild.Run(content, outDir, version);
        Directory.Delete(content, true);
    }

    /// <summary>
    /// <paramref name="count"/> sizes from <paramref name="min"/> to <paramref name="max"/>, many small and few large,
    /// scaled so they add up to about <paramref name="total"/>.
    /// </summary>
    public static long[] Sizes(int count, long min, long max, long total)
    {
        double SizeAt(int i, double k) => min * Math.Pow((double)max / min, Math.Pow(i / (double)(count - 1), k));
        double Total(double k) => Enumerable.Range(0, count).Sum(i => SizeAt(i, k));
        double lo = 1, hi = 50;
        for (var step = 0; step < 60; step++)
        {
            var mid = (lo + hi) / 2;
            if (Total(mid) > total)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return [.. Enumerable.Range(0, count).Select(i => (long)SizeAt(i, hi))];
    }

    /// <summary>Sum of the files' sizes under folder.</summary>
    public static long FolderBytes(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
}
