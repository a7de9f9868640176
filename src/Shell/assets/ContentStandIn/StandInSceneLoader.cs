/*
 * Serves scene loads from the loaded bundles, creating a scene that has only the requested name.
 * AssetBundle.Register installs it through EnsureRegistered, which keeps a loader that is already
 * set.
 */
using Engine;

namespace AB.ContentStandIn;

/// <summary>Loads scenes that loaded stand-in bundles carry: a scene is found by its name or by its bundle's file name.</summary>
internal sealed class StandInSceneLoader : ISceneLoader
{
    public static void EnsureRegistered() => SceneManager.Loader ??= new StandInSceneLoader();

    public AsyncOperation LoadSceneAsync(string sceneName, LoadSceneMode mode)
    {
        var operation = new SceneOperation();
        // Decided at call time, so unloading the bundle before the posted step runs does not
        // cancel the load. A bundle at /data/town that holds any scene also answers to "town",
        // case-sensitively.
        var found = AssetBundle.AllLoaded.Any(b => b.HasScene(sceneName)
            || (b.SceneNames.Any() && b.Path.Replace('\\', '/').EndsWith("/" + sceneName, StringComparison.Ordinal)));
        MainThread.Post(() =>
        {
            if (found)
            {
                var scene = SceneManager.CreateScene(sceneName);
                SceneManager.CompleteSceneLoad(scene, mode);
            }
            else
            {
                Log.Error("Scene '" + sceneName + "' couldn't be loaded because it has not been added to a loaded bundle.");
            }

            // Reached after a failed lookup too, so a caller waiting on the operation is released.
            operation.Done();
        });
        return operation;
    }

    private sealed class SceneOperation : AsyncOperation
    {
        public void Done() => Finish();
    }
}
