using System.Collections;
using Engine;

namespace AB;

/// <summary>One asynchronous scene load from a bundle; main thread.</summary>
public class SceneAsyncLoader
{
    public SceneAsyncLoader(string assetBundleName, LoadSceneMode loadMode, bool unloadAssetBundle)
    {
        AssetBundleName = assetBundleName;
        LoadMode = loadMode;
        UnloadAssetBundle = unloadAssetBundle;
    }

    public string AssetBundleName { get; }

    public LoadSceneMode LoadMode { get; }

    /// <summary>Recorded only.</summary>
    public bool UnloadAssetBundle { get; }

    public bool IsDone { get; private set; }

    public float Progress { get; private set; }

    /// <summary>
    /// Loads the dependencies and the bundle, then the scene named by the bundle's full name. Always ends done:
    /// when the bundle did not load (logged) the scene is not asked for.
    /// </summary>
    public IEnumerator StartLoadSceneAsync(AssetBundleManager mgr)
    {
        if (string.IsNullOrEmpty(AssetBundleName))
        {
            IsDone = true;
            yield break;
        }

        IsDone = false;
        Progress = 0;
        foreach (var step in AssetAsyncLoader.LoadBundles(mgr, AssetBundleName, p => Progress = p))
        {
            yield return step;
        }

        if (mgr.FindLoadedAssetBundle(AssetBundleName) is null)
        {
            Log.Error(AssetBundleManager.LOG_BUNDLE_LOAD_FAILED_PREFIX + AssetBundleName + AssetBundleManager.LOG_BUNDLE_LOAD_FAILED_SUFFIX);
        }
        else
        {
            var operation = SceneManager.LoadSceneAsync(AssetBundleName, LoadMode);
            while (!operation.IsDone)
            {
                yield return null;
            }
        }

        Progress = 1;
        IsDone = true;
    }
}
