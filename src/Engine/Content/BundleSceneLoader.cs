using System.Text;
using Engine.Content.Templates;

namespace Engine.Content;

/// <summary>
/// Loads scenes packed in loaded bundles, by scene name (file name without extension), by scene path, or by the
/// name of a bundle that holds a scene (its first). The file is read and parsed on the thread pool; the scene is
/// built on the main thread: with <see cref="LoadSceneMode.Single"/> the new scene becomes active and the others are
/// unloaded before its objects wake; then the scene-loaded event is raised and the operation finishes.
/// </summary>
public sealed class BundleSceneLoader : ISceneLoader
{
    internal const string NotFoundLog = "[SceneLoader] - scene not found in the loaded bundles: ";
    internal const string ReadFailedLog = "[SceneLoader] - cannot read scene ";

    private static readonly BundleSceneLoader Instance = new();

    /// <summary>Becomes the scene manager's loader unless another one is set; called whenever a bundle is loaded.</summary>
    internal static void Install() => SceneManager.Loader ??= Instance;

    /// <inheritdoc/>
    public AsyncOperation LoadSceneAsync(string sceneName, LoadSceneMode mode)
    {
        var operation = new SceneLoadOperation();
        var (bundle, index) = Find(sceneName);
        if (bundle is null)
        {
            Log.Error(NotFoundLog + sceneName);
            operation.Complete(null);
            return operation;
        }

        var entryName = bundle.Entries[index].Name;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            var data = bundle.ReadEntry(index);
            var document = data is null ? null : TemplateReader.Parse(Encoding.UTF8.GetString(data), entryName);
            operation.SetProgress(0.9f);
            MainThread.Post(() =>
            {
                if (document is null)
                {
                    Log.Error(ReadFailedLog + entryName + " in " + bundle.FilePath);
                    operation.Complete(null);
                    return;
                }

                var scene = SceneManager.CreateScene(Path.GetFileNameWithoutExtension(entryName));
                if (mode == LoadSceneMode.Single)
                {
                    SceneManager.SetActiveScene(scene);
                    foreach (var other in SceneManager.GetLoadedScenes())
                    {
                        if (other != scene)
                        {
                            SceneManager.UnloadScene(other);
                        }
                    }
                }

                var tree = TemplateReader.Build(document, entryName, (reference, type) => AssetResolver.Resolve(reference, type, bundle, entryName));
                foreach (var root in tree.Roots)
                {
                    SceneManager.MoveToScene(root, scene);
                }

                tree.Activate();
                SceneManager.CompleteSceneLoad(scene, mode);
                operation.Complete(scene);
            });
        });
        return operation;
    }

    private static (AssetBundle? Bundle, int Index) Find(string name)
    {
        var bundles = AssetBundle.GetAllLoadedAssetBundles();
        foreach (var bundle in bundles)
        {
            var index = bundle.FindScene(name);
            if (index >= 0)
            {
                return (bundle, index);
            }
        }

        foreach (var bundle in bundles)
        {
            if (bundle.MatchesName(name) && bundle.FirstScene() is var first and >= 0)
            {
                return (bundle, first);
            }
        }

        return (null, -1);
    }
}
