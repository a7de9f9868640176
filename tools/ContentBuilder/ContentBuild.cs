using System.Text;
using AB;
using Engine.Content;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace ContentBuilder;

/// <summary>
/// Builds a content folder (assets under "Assets/", config "content.json") into bundles, the main dependency
/// manifest bundle (named after the build target), its companion "assetbundlemanifest.manifest" and
/// "ResourcesManifest.cfg"; writes OUT/server (everything) and OUT/install/AssetBundle (stage-0 bundles and the
/// manifests). Every list is sorted and nothing time-dependent is stored, so the same input gives the same bytes.
/// All output is computed and checked before the first file is written.
/// </summary>
public static class ContentBuild
{
    public const string CompanionName = "assetbundlemanifest.manifest";
    public const string ServerFolder = "server";
    public const string InstallFolder = "install";

    /// <summary>One output file: its name relative to the set folder, bytes and manifest row data.</summary>
    public sealed record Output(string Name, byte[] Data, string Key, string Hash, int Stage);

    /// <summary>Builds and writes; returns the bundle rows (manifests first). Throws <see cref="BuildException"/> on bad input.</summary>
    public static IReadOnlyList<Output> Run(string contentDir, string outDir, string? version, IProgress<(int Done, int Total, string Item)>? progress = null) =>
        Build(contentDir, outDir, version, [], progress).Outputs;

    /// <summary>
    /// <see cref="Run"/>, plus patches into the server set from each earlier release's server set in
    /// <paramref name="previousSets"/> (<see cref="PatchBuild"/>); an earlier set may be this build's own
    /// OUT/server, since every file is read before the output is replaced.
    /// </summary>
    /// <remarks>
    /// The server set also gets "ResourcesRelease.sig", the release record naming every file of the set with its
    /// size and SHA-256: signed with <paramref name="release"/>'s key, unsigned without one. It is the one output
    /// that differs from build to build (sequence and expiry).
    /// </remarks>
    public static BuildReport Build(string contentDir, string outDir, string? version, IReadOnlyList<string> previousSets, IProgress<(int Done, int Total, string Item)>? progress = null, ReleaseOptions? release = null)
    {
        var config = BuildConfig.Load(contentDir);
        var assetsRoot = Path.Combine(contentDir, Common.PROJECT_ASSET_ROOT_NAME);
        if (!Directory.Exists(assetsRoot))
        {
            throw new BuildException("no \"Assets\" folder in " + contentDir);
        }

        var assets = Directory.EnumerateFiles(assetsRoot, "*", SearchOption.AllDirectories)
            .Select(f => Common.PROJECT_ASSET_ROOT_NAME + "/" + Path.GetRelativePath(assetsRoot, f).Replace('\\', '/'))
            .Where(p => AssetKinds.ForPath(p) is not null)
            .Order(StringComparer.Ordinal)
            .ToList();
        if (DecodeCheck.Problems(contentDir, assets) is { Count: > 0 } problems)
        {
            throw new BuildException(string.Join('\n', problems));
        }

        var bundles = new SortedDictionary<string, BundlePlan>(StringComparer.Ordinal);
        var bundleOfAsset = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var asset in assets)
        {
            var group = config.Groups.FirstOrDefault(g => g.Include.Any(p => p.Matches(asset)));
            var key = Common.CorrectPath(group?.Bundle ?? asset).ToLowerInvariant();
            var stage = group?.Stage ?? config.Stages.FirstOrDefault(s => s.Match.Matches(asset))?.Stage ?? config.DefaultStage;
            if (!bundles.TryGetValue(key, out var plan))
            {
                bundles[key] = plan = new BundlePlan(key, stage);
            }

            plan.Stage = Math.Min(plan.Stage, stage);
            plan.Assets.Add(asset);
            bundleOfAsset[asset] = key;
        }

        var total = bundles.Count + 3;
        var done = 0;
        var outputs = new List<Output>();
        var dependencies = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var plan in bundles.Values)
        {
            progress?.Report((done++, total, plan.Key));
            var writer = new BundleWriter();
            var deps = new HashSet<string>(StringComparer.Ordinal);
            foreach (var asset in plan.Assets)
            {
                var kind = AssetKinds.ForPath(asset)!;
                var data = File.ReadAllBytes(Path.Combine(contentDir, asset));
                if (AssetKinds.MayReferenceAssets(kind))
                {
                    foreach (var reference in References(data, asset))
                    {
                        if (!bundleOfAsset.TryGetValue(reference, out var depKey))
                        {
                            throw new BuildException(asset + " names an asset that is not in the content: " + reference);
                        }

                        if (depKey != plan.Key)
                        {
                            deps.Add(depKey);
                        }
                    }
                }

                writer.Add(asset, kind, AssetCodecs.Find(kind)?.AssetType.FullName ?? kind, data);
            }

            var bytes = writer.ToArray();
            var hash = BundleContentHash.Of(bytes);
            plan.FullName = plan.Key + "_" + hash;
            outputs.Add(new Output(plan.FullName, bytes, plan.Key, hash, plan.Stage));
            dependencies[plan.Key] = deps;
        }

        progress?.Report((done++, total, config.BuildTarget));
        var table = new AssetBundleManifest(dependencies.Select(d =>
            new KeyValuePair<string, IEnumerable<string>>(bundles[d.Key].FullName!, d.Value.Select(k => bundles[k].FullName!))));
        var mainWriter = new BundleWriter();
        mainWriter.Add(AssetBundleManifest.AssetName, AssetKinds.Manifest, typeof(AssetBundleManifest).FullName!, Encoding.UTF8.GetBytes(table.ToJson()));
        var main = new Output(config.BuildTarget, mainWriter.ToArray(), config.BuildTarget, string.Empty, 0);
        var companion = new Output(CompanionName, Encoding.UTF8.GetBytes(Companion(table)), CompanionName, string.Empty, 0);
        outputs.InsertRange(0, [main, companion]);

        progress?.Report((done++, total, Common.RESOURCES_MANIFEST_FILE_NAME));
        var manifest = new ResourcesManifest { Version = version ?? config.Version, BuildTarget = config.BuildTarget };
        foreach (var output in outputs)
        {
            manifest.assetItems.Add(new AssetItem { Name = output.Key, HashCode = output.Hash, Size = output.Data.Length, Stage = output.Stage });
        }

        var manifestBytes = Encoding.UTF8.GetBytes(manifest.Serialize());
        var serverDir = Path.Combine(outDir, ServerFolder);
        var installDir = Path.Combine(outDir, InstallFolder, Common.ROOT_FOLDER_NAME);
        var files = new List<(string Path, byte[] Data)>();
        foreach (var output in outputs)
        {
            files.Add((Inside(serverDir, output.Name), output.Data));
            if (output.Stage <= 0)
            {
                files.Add((Inside(installDir, output.Name), output.Data));
            }
        }

        files.Add((Inside(serverDir, Common.RESOURCES_MANIFEST_FILE_NAME), manifestBytes));
        files.Add((Inside(installDir, Common.RESOURCES_MANIFEST_FILE_NAME), manifestBytes));
        var patches = PatchBuild.Plan(outputs, manifest.Version, previousSets, progress);
        files.AddRange(patches.Files.Select(f => (Inside(serverDir, f.Name), f.Data)));
        var serverFiles = outputs.Select(o => (o.Name, o.Data))
            .Append((Common.RESOURCES_MANIFEST_FILE_NAME, manifestBytes))
            .Concat(patches.Files);
        var record = ReleaseSigning.RecordFile(ReleaseRecord.KIND_CONTENT, manifest.Version, serverFiles, release ?? new ReleaseOptions());
        files.Add((Inside(serverDir, ReleaseVerifier.CONTENT_RECORD_FILE_NAME), record));
        PatchBuild.RefuseClashes(files.Select(f => f.Path));

        progress?.Report((done, total, "write"));
        Replace(serverDir);
        Replace(Path.Combine(outDir, InstallFolder));
        foreach (var (path, data) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".temp";
            File.WriteAllBytes(temp, data);
            File.Move(temp, path, overwrite: true);
        }

        progress?.Report((total, total, "done"));
        return new BuildReport(outputs, patches);
    }

    /// <summary>The full path of <paramref name="name"/> under <paramref name="folder"/>; refuses names that would leave it.</summary>
    internal static string Inside(string folder, string name) =>
        SafePath.Join(folder, name) ?? throw new BuildException("output name would leave the output folder: " + name);

    /// <summary>The asset paths named with "$asset" anywhere in a JSON asset.</summary>
    internal static IEnumerable<string> References(byte[] data, string asset)
    {
        JToken root;
        try
        {
            root = JToken.Parse(Encoding.UTF8.GetString(data));
        }
        catch (JsonException exception)
        {
            throw new BuildException(asset + " is not valid JSON: " + exception.Message);
        }

        // Searches at any depth and drops null values. Paths differing only in case count as one,
        // so "Assets/a.png" and "assets/A.png" yield just the first spelling.
        return root.SelectTokens("$..['$asset']").Select(t => (string?)t).OfType<string>().Distinct(StringComparer.OrdinalIgnoreCase).ToList();
    }

    /// <summary>
    /// Only deletes, with everything inside; the write loop creates the folders again as it needs
    /// them.
    /// </summary>
    private static void Replace(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Writes "\n" explicitly rather than the platform's line ending, so the bytes do not depend on
    /// the system that runs the build.
    /// </summary>
    private static string Companion(AssetBundleManifest table)
    {
        var text = new StringBuilder();
        text.Append("ManifestFileVersion: 1\n");
        text.Append("AssetBundleManifest:\n");
        text.Append("  AssetBundleInfos:\n");
        var bundles = table.GetAllAssetBundles();
        for (var i = 0; i < bundles.Length; i++)
        {
            text.Append("    Info_").Append(i).Append(":\n");
            text.Append("      Name: ").Append(bundles[i]).Append('\n');
            text.Append("      Dependencies:\n");
            var deps = table.GetDirectDependencies(bundles[i]);
            for (var j = 0; j < deps.Length; j++)
            {
                text.Append("        Dependency_").Append(j).Append(": ").Append(deps[j]).Append('\n');
            }
        }

        return text.ToString();
    }

    private sealed class BundlePlan(string key, int stage)
    {
        public string Key { get; } = key;

        public int Stage { get; set; } = stage;

        public List<string> Assets { get; } = [];

        /// <summary>
        /// Null until the bundle's bytes have been hashed.
        /// </summary>
        public string? FullName { get; set; }
    }
}
