using System.Collections;
using Engine;
using Engine.Scripting;

namespace AB;

/// <summary>One asynchronous asset load. Properties are written only by the loader; main thread.</summary>
public class AssetAsyncLoader
{
    private readonly Type assetType;
    private float progress;

    public AssetAsyncLoader(string assetBundleName, string orignalAssetName, bool unloadAssetBundle, Type? assetType = null)
    {
        AssetBundleName = assetBundleName;
        OrignalAssetName = orignalAssetName;
        UnloadAssetBundle = unloadAssetBundle;
        this.assetType = assetType ?? typeof(object);
    }

    /// <summary>The bundle's full name.</summary>
    public string AssetBundleName { get; }

    /// <summary>The asset's project path as the caller gave it.</summary>
    public string OrignalAssetName { get; }

    /// <summary>The caller's wish to unload the bundle after the load; recorded only.</summary>
    public bool UnloadAssetBundle { get; }

    public bool IsDone { get; private set; }

    /// <summary>Share of the load's steps done: one per dependency, one for the bundle, one for the asset.</summary>
    public float Progress
    {
        get => progress;
        private set
        {
            progress = value;
            GameCallback.Invoke(ProgressChanged, value, "AssetAsyncLoader.ProgressChanged");
        }
    }

    /// <summary>Raised with every new <see cref="Progress"/> value, including those that last less than a frame.</summary>
    internal event Action<float>? ProgressChanged;

    /// <summary>The loaded asset; none until done, and when the bundle or the asset did not load.</summary>
    public object? Asset { get; private set; }

    /// <summary>Stays none: the load takes out a single asset.</summary>
    public object[]? AllAssets { get; private set; }

    /// <summary>
    /// Loads the dependencies and the bundle into the manager's cache, then takes the asset out. Always ends done:
    /// when the bundle did not load (logged "ab资源" + name + "加载失败") the asset stays none.
    /// </summary>
    public IEnumerator StartLoadAssetAsync(AssetBundleManager mgr)
    {
        if (string.IsNullOrEmpty(AssetBundleName))
        {
            IsDone = true;
            yield break;
        }

        IsDone = false;
        Progress = 0;
        foreach (var step in LoadBundles(mgr, AssetBundleName, p => Progress = p))
        {
            yield return step;
        }

        var bundle = mgr.FindLoadedAssetBundle(AssetBundleName);
        if (bundle is not null)
        {
            // Pictures and sounds decode on a worker thread; the main thread only makes the engine object.
            var request = bundle.LoadAssetAsync(OrignalAssetName, assetType);
            yield return request;
            Asset = request.Asset;
            if (Asset is null)
            {
                Log.Error(OrignalAssetName + AssetBundleManager.LOG_ASSET_LOAD_FAILED);
            }
        }
        else
        {
            Log.Error(AssetBundleManager.LOG_BUNDLE_LOAD_FAILED_PREFIX + AssetBundleName + AssetBundleManager.LOG_BUNDLE_LOAD_FAILED_SUFFIX);
        }

        Progress = 1;
        IsDone = true;
    }

    /// <summary>Steps 1 to 4 shared with the scene loader: dependencies one by one, then the bundle; steps := 2 + dependencies.</summary>
    internal static IEnumerable<IEnumerator> LoadBundles(AssetBundleManager mgr, string name, Action<float> progress)
    {
        var done = 0;
        var steps = 2;
        var deps = mgr.GetAllDependencies(name);
        if (deps is { Length: > 0 })
        {
            steps += deps.Length;
            foreach (var dependency in deps)
            {
                yield return mgr.LoadAssetBundleAsync(dependency);
                done++;
                progress((float)done / steps);
            }
        }

        yield return mgr.LoadAssetBundleAsync(name);
        done++;
        progress((float)done / steps);
    }
}
