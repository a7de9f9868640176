using System.Collections;
using Engine;
using Engine.Content;
using Engine.Scripting;

namespace AB;

public partial class AssetBundleManager
{
    public const string LOG_BUNDLE_LOAD_FAILED_PREFIX = "ab资源";
    public const string LOG_BUNDLE_LOAD_FAILED_SUFFIX = "加载失败";
    public const string LOG_DEPENDENCIES_NAME_EMPTY = "【LoadDependenciesAssetBundle】assetbundlename为空";
    public const string LOG_DEPENDENCIES_TABLE_MISSING = "【LoadDependenciesAssetBundle】AssetBundleManifest 为空";
    public const string LOG_DEPENDENCY_MISSING = "'s Dependencie AssetBundle can't find. Name is (";
    public const string LOG_ASSET_LOAD_FAILED = "资源加载失败";
    public const string LOG_LOAD_FAILED = "AssetBundleManager.LoadAsset is falid!\n";

    /// <summary>Bundles loaded by this manager, by full name. Emptied (without unloading) by every launch and every reported error.</summary>
    [NonSerialized]
    public Dictionary<string, Cache> assetbundle_cache = new(StringComparer.Ordinal);

    /// <summary>Full names of the bundles whose load is in flight.</summary>
    [NonSerialized]
    public HashSet<string> assetbundle_async_loading = new(StringComparer.Ordinal);

    /// <summary>
    /// The asset of type T at project path <paramref name="asset"/> (its dependencies and bundle loaded first),
    /// or none, logged. Synchronous.
    /// </summary>
    public T? Load<T>(string asset)
        where T : class
    {
        try
        {
            var name = Common.GetAssetHashName(asset);
            if (string.IsNullOrEmpty(name))
            {
                return null;
            }

            LoadDependenciesAssetBundle(name);
            var bundle = LoadAssetBundle(name, false)
                ?? throw new InvalidOperationException(LOG_BUNDLE_LOAD_FAILED_PREFIX + name + LOG_BUNDLE_LOAD_FAILED_SUFFIX);
            var result = bundle.LoadAsset(Path.GetFileName(asset), typeof(T)) as T;
            if (result is null)
            {
                Log.Error(asset + LOG_ASSET_LOAD_FAILED);
            }

            return result;
        }
        catch (Exception exception)
        {
            Log.Error(LOG_LOAD_FAILED + exception.Message);
            return null;
        }
    }

    /// <summary>
    /// Loads the asset as a routine of this manager; callBack(asset as T, or none) runs when the load ends,
    /// also when its bundle failed. None, and no callback, when the live manifest does not list the asset.
    /// A relaunch or a reported error abandons the load (its request then never becomes done).
    /// </summary>
    public AssetLoadRequest? LoadAssetAsync<T>(string asset, Action<T?>? callBack, bool unload_assetbundle = false)
        where T : class
    {
        try
        {
            var name = Common.GetAssetHashName(asset);
            if (string.IsNullOrEmpty(name))
            {
                return null;
            }

            var loader = new AssetAsyncLoader(name, asset, unload_assetbundle, typeof(T));
            var request = new AssetLoadRequest(loader);
            StartCoroutine(RunAssetLoad(loader, callBack));
            return request;
        }
        catch (Exception exception)
        {
            Log.Error(LOG_LOAD_FAILED + exception.Message);
            return null;
        }
    }

    /// <summary>
    /// Loads the scene packed in the bundle of <paramref name="scene_name"/> (after its dependencies) as a routine
    /// of this manager; the scene is asked for by the bundle's full name. None when the asset is not listed.
    /// </summary>
    public SceneLoadRequest? LoadSceneAsync(string scene_name, LoadSceneMode mode, bool unload_assetbundle = false)
    {
        try
        {
            var name = Common.GetAssetHashName(scene_name);
            if (string.IsNullOrEmpty(name))
            {
                return null;
            }

            var loader = new SceneAsyncLoader(name, mode, unload_assetbundle);
            var request = new SceneLoadRequest(loader);
            StartCoroutine(loader.StartLoadSceneAsync(this));
            return request;
        }
        catch (Exception exception)
        {
            Log.Error(LOG_LOAD_FAILED + exception.Message);
            return null;
        }
    }

    /// <summary>
    /// The bundle of that full name, from the cache or its file, recording one reference; none (logged
    /// "ab资源" + name + "加载失败") when it is missing or does not load. While an asynchronous load of the same
    /// bundle is in flight it fails at once the same way: waiting here would block the frame that load needs.
    /// <paramref name="isdep"/> has no effect.
    /// </summary>
    public AssetBundle? LoadAssetBundle(string? assetHashName, bool isdep = false)
    {
        if (assetHashName is null)
        {
            return null;
        }

        var cached = FindLoadedAssetBundle(assetHashName);
        if (cached is null && assetbundle_async_loading.Contains(assetHashName))
        {
            Log.Error(LOG_BUNDLE_LOAD_FAILED_PREFIX + assetHashName + LOG_BUNDLE_LOAD_FAILED_SUFFIX);
            return null;
        }

        assetbundle_async_loading.Add(assetHashName);
        var bundle = cached;
        if (bundle is null && IsExist(assetHashName))
        {
            bundle = AssetBundle.LoadFromFile(Common.ConvertFileFullName(assetHashName));
        }

        if (bundle is null)
        {
            Log.Error(LOG_BUNDLE_LOAD_FAILED_PREFIX + assetHashName + LOG_BUNDLE_LOAD_FAILED_SUFFIX);
        }
        else
        {
            SaveAssetBundleToCache(assetHashName, bundle);
        }

        assetbundle_async_loading.Remove(assetHashName);
        return bundle;
    }

    /// <summary>
    /// A routine that loads the bundle into the cache (one reference recorded, also for a failed load, whose
    /// entry then holds no bundle). It first waits, a frame at a time, while another load of it is in flight.
    /// </summary>
    public IEnumerator LoadAssetBundleAsync(string? assetHashName)
    {
        if (assetHashName is null)
        {
            yield break;
        }

        while (assetbundle_async_loading.Contains(assetHashName))
        {
            yield return null;
        }

        if (FindLoadedAssetBundle(assetHashName) is { } cached)
        {
            SaveAssetBundleToCache(assetHashName, cached);
            yield break;
        }

        assetbundle_async_loading.Add(assetHashName);
        AssetBundle? bundle = null;
        if (Common.IsSafeRelativeName(assetHashName))
        {
            var request = AssetBundle.LoadFromFileAsync(Common.ConvertFileFullName(assetHashName));
            while (!request.IsDone)
            {
                yield return null;
            }

            bundle = request.AssetBundle;
        }

        SaveAssetBundleToCache(assetHashName, bundle);
        assetbundle_async_loading.Remove(assetHashName);
    }

    /// <summary>The cached bundle; none when the name is none, no dependency table is loaded, or it is not cached.</summary>
    public AssetBundle? FindLoadedAssetBundle(string? assetbundlename)
    {
        if (assetbundlename is null || AssetBundleManifest is null)
        {
            return null;
        }

        return assetbundle_cache.TryGetValue(assetbundlename, out var entry) ? entry.RefAssetBundle : null;
    }

    /// <summary>All dependencies of the bundle (direct and indirect), in reverse table order; none without a table.</summary>
    public string[]? GetAllDependencies(string? assetbundlename)
    {
        if (assetbundlename is null || AssetBundleManifest is null)
        {
            return null;
        }

        var deps = AssetBundleManifest.GetAllDependencies(assetbundlename);
        Array.Reverse(deps);
        return deps;
    }

    public bool HasDependencies(string? assetbundlename) => GetAllDependencies(assetbundlename) is { Length: > 0 };

    /// <summary>True when the bundle file exists in the bundle root (never for a name that would leave it).</summary>
    public bool IsExist(string? assetbundlename) =>
        Common.IsSafeRelativeName(assetbundlename) && File.Exists(Common.ConvertFileFullName(assetbundlename!));

    /// <summary>Releases one reference: the last one unloads the bundle and removes its entry.</summary>
    public void DisposeAssetBundleCache(string assetbundleName, bool unload_all_loaded_objects)
    {
        if (!assetbundle_cache.TryGetValue(assetbundleName, out var entry))
        {
            return;
        }

        if (entry.RefCount == 1)
        {
            entry.RefAssetBundle?.Unload(unload_all_loaded_objects);
            assetbundle_cache.Remove(assetbundleName);
        }
        else
        {
            assetbundle_cache[assetbundleName] = entry with { RefCount = entry.RefCount - 1 };
        }
    }

    /// <summary>Does nothing.</summary>
    public void DisposeAssetBundleCache(string[] assetbundlesName, bool unload_all_loaded_objects)
    {
    }

    /// <summary>
    /// Unloads a cached bundle whatever its references, and, when it was cached and
    /// <paramref name="unload_all_dependencies_ab"/> is true, every cached dependency of it.
    /// </summary>
    public void UnloadAssetBundle(string assetHashName, bool unload_all_dependencies_ab, bool unload_all_loaded_objects)
    {
        if (!assetbundle_cache.TryGetValue(assetHashName, out var entry))
        {
            return;
        }

        entry.RefAssetBundle?.Unload(unload_all_loaded_objects);
        assetbundle_cache.Remove(assetHashName);
        if (!unload_all_dependencies_ab || AssetBundleManifest is null)
        {
            return;
        }

        foreach (var dependency in AssetBundleManifest.GetAllDependencies(assetHashName))
        {
            if (assetbundle_cache.Remove(dependency, out var dep))
            {
                dep.RefAssetBundle?.Unload(unload_all_loaded_objects);
            }
        }
    }

    public void UnloadAllAssetBundle(bool unload_all_loaded_objects) => UnloadAssetBundleCache(unload_all_loaded_objects);

    /// <summary>Unloads every cached bundle and empties the cache.</summary>
    public void UnloadAssetBundleCache(bool unload_all_loaded_objects)
    {
        if (assetbundle_cache.Count == 0)
        {
            return;
        }

        foreach (var entry in assetbundle_cache.Values)
        {
            entry.RefAssetBundle?.Unload(unload_all_loaded_objects);
        }

        assetbundle_cache.Clear();
    }

    /// <summary>Asks the engine to release every asset nothing references; assetName has no effect.</summary>
    public void UnloadAsset(string? assetName) => Resources.UnloadUnusedAssets();

    /// <summary>Does nothing.</summary>
    public void UnloadHashAsset(string? assetHashName)
    {
    }

    /// <summary>
    /// Loads the dependencies of the bundle synchronously, skipping those in flight; stops at the first that
    /// does not load (logged). None when the name is empty or no dependency table is loaded.
    /// </summary>
    internal List<AssetBundle>? LoadDependenciesAssetBundle(string? assetbundlename)
    {
        if (string.IsNullOrEmpty(assetbundlename))
        {
            Log.Error(LOG_DEPENDENCIES_NAME_EMPTY);
            return null;
        }

        if (AssetBundleManifest is null)
        {
            Log.Error(LOG_DEPENDENCIES_TABLE_MISSING);
            return null;
        }

        var list = new List<AssetBundle>();
        foreach (var dependency in GetAllDependencies(assetbundlename)!)
        {
            if (assetbundle_async_loading.Contains(dependency))
            {
                continue;
            }

            var bundle = LoadAssetBundle(dependency, true);
            if (bundle is null)
            {
                Log.Error(assetbundlename + LOG_DEPENDENCY_MISSING + dependency + ")!");
                return null;
            }

            list.Add(bundle);
        }

        return list;
    }

    private void SaveAssetBundleToCache(string name, AssetBundle? bundle)
    {
        assetbundle_cache[name] = assetbundle_cache.TryGetValue(name, out var entry)
            ? new Cache(entry.RefCount + 1, bundle ?? entry.RefAssetBundle)
            : new Cache(1, bundle);
    }

    private IEnumerator RunAssetLoad<T>(AssetAsyncLoader loader, Action<T?>? callBack)
        where T : class
    {
        yield return loader.StartLoadAssetAsync(this);
        GameCallback.Invoke(callBack, loader.Asset as T, "AssetBundleManager.LoadAssetAsync");
    }

    /// <summary>One cache entry: the references recorded since the bundle entered the cache, and the bundle (none after a failed asynchronous load).</summary>
    public readonly record struct Cache(int RefCount, AssetBundle? RefAssetBundle);
}
