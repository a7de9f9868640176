namespace AB;

/// <summary>
/// Whether the device holds a manifest row's file whole: present with the row's size in the bundle root or in the
/// updater cache. A stat, no read: a truncated or grown file counts as missing and is fetched again.
/// </summary>
public static class BundlePresence
{
    /// <summary>True when the bundle root or the updater cache holds name with its row's size (any size when the manifest lacks the row).</summary>
    public static bool IsWhole(ResourcesManifest manifest, string name) =>
        IsWholeAt(Common.PATH + "/" + name, manifest, name) || IsWholeInCache(manifest, name);

    /// <summary>True when the updater cache holds name with its row's size.</summary>
    public static bool IsWholeInCache(ResourcesManifest manifest, string name) =>
        IsWholeAt(Common.UPDATER_CACHE_PATH + "/" + name, manifest, name);

    private static bool IsWholeAt(string path, ResourcesManifest manifest, string name)
    {
        var size = manifest.assetHashMap.TryGetValue(name, out var item) ? item.Size : 0;
        return new FileExpectation(size, null).SizeMatches(path);
    }
}
