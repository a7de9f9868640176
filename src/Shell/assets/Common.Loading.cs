using Engine;
using Engine.Content;

namespace AB;

public static partial class Common
{
    public const string LOG_MANIFEST_ROW_MISSING = "资源清单未找到";
    public const string MAIN_MANIFEST_ASSET_NAME = "assetbundlemanifest";

    /// <summary>
    /// The bundle full name of a project path: the lower-case <see cref="CorrectPath"/> key looked up in the live
    /// manifest of the bundle manager. None after the logs "AssetItem 未找到 " + key and "资源清单未找到" + key
    /// when the manifest lacks the key, and none (logged "资源清单未找到" + key) before a live manifest is loaded.
    /// </summary>
    public static string? GetAssetHashName(string? asset)
    {
        if (string.IsNullOrEmpty(asset))
        {
            return null;
        }

        var key = CorrectPath(asset).ToLowerInvariant();
        var item = AssetBundleManager.ResourcesManifest?.Find(key);
        if (item is null)
        {
            Log.Error(LOG_MANIFEST_ROW_MISSING + key);
            return null;
        }

        return item.FullName();
    }

    /// <summary>The dependency table of the bundle root's main dependency manifest named <paramref name="BuildTarget"/>, or none.</summary>
    public static AssetBundleManifest? LoadMainManifest(string BuildTarget) =>
        IsSafeRelativeName(BuildTarget) ? LoadMainManifestByPath(PATH + "/" + BuildTarget) : null;

    /// <summary>
    /// A routine giving what <see cref="LoadMainManifest"/> gives, with the bundle opened and the table read on
    /// worker threads: a big game's table takes longer than a frame. A small one is read at once.
    /// </summary>
    internal static System.Collections.IEnumerator LoadMainManifestOffFrame(string BuildTarget, Action<AssetBundleManifest?> done)
    {
        var path = PATH + "/" + BuildTarget;
        if (!IsSafeRelativeName(BuildTarget) || !File.Exists(path))
        {
            done(null);
            yield break;
        }

        if (new FileInfo(path).Length <= ResourcesManifestBuilder.READ_IN_FRAME_BYTES)
        {
            done(LoadMainManifestByPath(path));
            yield break;
        }

        var open = AssetBundle.LoadFromFileAsync(path);
        yield return open;
        if (open.AssetBundle is not { } bundle)
        {
            done(null);
            yield break;
        }

        var read = bundle.LoadAssetAsync<AssetBundleManifest>(MAIN_MANIFEST_ASSET_NAME);
        yield return read;
        bundle.Unload(false);
        done(read.Asset as AssetBundleManifest);
    }

    /// <summary>
    /// The dependency table read from the bundle file at full_name: none when the file is missing, does not load
    /// or holds no "assetbundlemanifest". The bundle is unloaded again; the table stays usable.
    /// </summary>
    public static AssetBundleManifest? LoadMainManifestByPath(string full_name)
    {
        if (!File.Exists(full_name))
        {
            return null;
        }

        var bundle = AssetBundle.LoadFromFile(full_name);
        if (bundle is null)
        {
            return null;
        }

        var manifest = bundle.LoadAsset<AssetBundleManifest>(MAIN_MANIFEST_ASSET_NAME);
        bundle.Unload(false);
        return manifest;
    }
}
