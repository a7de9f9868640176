using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Content.Templates;

namespace Engine.Content;

/// <summary>
/// The dependency table of a set of bundles: for each bundle (by full name) the bundles it needs. Stored as the
/// asset "assetbundlemanifest" of the main dependency-manifest bundle. Immutable; safe from any thread.
/// </summary>
public sealed class AssetBundleManifest
{
    /// <summary>The asset name of the table inside the main manifest bundle.</summary>
    public const string AssetName = "assetbundlemanifest";

    private readonly SortedDictionary<string, string[]> direct = new(StringComparer.Ordinal);

    /// <summary>Makes a table from each bundle's direct dependencies; names are kept as given, lists sorted.</summary>
    public AssetBundleManifest(IEnumerable<KeyValuePair<string, IEnumerable<string>>> dependencies)
    {
        foreach (var (bundle, deps) in dependencies)
        {
            direct[bundle] = deps.Where(d => d != bundle).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>Every bundle of the table, sorted by name.</summary>
    public string[] GetAllAssetBundles() => [.. direct.Keys];

    /// <summary>The bundles <paramref name="bundle"/> names itself; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundle) => direct.TryGetValue(bundle, out var deps) ? [.. deps] : [];

    /// <summary>
    /// All bundles <paramref name="bundle"/> needs, directly or through others: the direct ones first, then theirs,
    /// breadth first, each once, never the bundle itself. Empty for an unknown bundle.
    /// </summary>
    public string[] GetAllDependencies(string bundle)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var queue = new Queue<string>([bundle]);
        while (queue.Count > 0)
        {
            foreach (var dep in GetDirectDependencies(queue.Dequeue()))
            {
                if (seen.Add(dep))
                {
                    result.Add(dep);
                    queue.Enqueue(dep);
                }
            }
        }

        return [.. result];
    }

    /// <summary>The stored form: JSON {"bundles": [{"name", "dependencies": [...]}]} sorted by name.</summary>
    public string ToJson()
    {
        var bundles = new JsonArray();
        foreach (var (name, deps) in direct)
        {
            bundles.Add(new JsonObject { ["name"] = name, ["dependencies"] = new JsonArray([.. deps.Select(d => (JsonNode?)d)]) });
        }

        return JsonNodes.ToText(new JsonObject { ["bundles"] = bundles });
    }

    /// <summary>Reads the stored form; throws <see cref="JsonException"/> when it is not one.</summary>
    public static AssetBundleManifest FromJson(string json)
    {
        var root = JsonNodes.ParseObject(json);
        var bundles = root["bundles"] as JsonArray ?? throw new JsonException("no bundles list");
        var pairs = new List<KeyValuePair<string, IEnumerable<string>>>();
        foreach (var item in bundles)
        {
            var name = JsonNodes.OptionalString((item as JsonObject)?["name"]) ?? throw new JsonException("a bundle without name");
            var deps = (item!["dependencies"] as JsonArray)?.Select(d => JsonNodes.OptionalString(d) ?? string.Empty) ?? [];
            pairs.Add(new(name, deps.ToArray()));
        }

        return new AssetBundleManifest(pairs);
    }
}
