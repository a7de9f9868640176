/*
 * Answers dependency queries from a map of bundle name to direct dependencies, which Parse builds
 * from text with one line per bundle. GetAllDependencies follows that map recursively through
 * Walk, and a name without a line counts as having no dependencies.
 */
namespace AB.ContentStandIn;

/// <summary>The dependency table: for every bundle the bundles it depends on, direct and indirect.</summary>
public sealed class AssetBundleManifest
{
    private readonly Dictionary<string, string[]> direct;

    internal AssetBundleManifest(Dictionary<string, string[]> direct) => this.direct = direct;

    /// <summary>Every bundle the table lists.</summary>
    public string[] GetAllAssetBundles() => [.. direct.Keys];

    public string[] GetDirectDependencies(string name) => direct.TryGetValue(name, out var deps) ? [.. deps] : [];

    /// <summary>All dependencies, direct and indirect, each once, nearest first (depth-first order).</summary>
    public string[] GetAllDependencies(string name)
    {
        var result = new List<string>();
        // Seeding the set with the queried name keeps it out of its own result and lets cycles
        // end: with a:b and b:a, a gives only b.
        var seen = new HashSet<string>(StringComparer.Ordinal) { name };
        Walk(name, seen, result);
        return [.. result];
    }

    private void Walk(string name, HashSet<string> seen, List<string> result)
    {
        foreach (var dep in GetDirectDependencies(name))
        {
            if (seen.Add(dep))
            {
                // Added before descending, so a:b,c with b:d gives b, d, c for a.
                result.Add(dep);
                Walk(dep, seen, result);
            }
        }
    }

    internal static AssetBundleManifest Parse(string text)
    {
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // A line without a colon lists a bundle with no dependencies; for a repeated name the
            // last line wins.
            var colon = line.IndexOf(':');
            var name = colon < 0 ? line : line[..colon];
            map[name] = colon < 0 ? [] : line[(colon + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }

        return new AssetBundleManifest(map);
    }
}
