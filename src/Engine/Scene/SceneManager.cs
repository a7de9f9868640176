namespace Engine;

/// <summary>
/// The loaded scenes. There is always an active scene (new objects go there) and a persistent scene
/// ("DontDestroyOnLoad") that no load or unload touches. Loading scenes by name is delegated to the registered
/// <see cref="Loader"/>. Main thread only.
/// </summary>
public static class SceneManager
{
    /// <summary>Name of the scene that holds objects kept across scene changes.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    /// <summary>Name of the scene every run starts with.</summary>
    public const string DefaultSceneName = "Main";

    internal const string NoLoaderLog = "[SceneManager] - no scene loader registered; cannot load scene: ";

    // Handles stay unique across hosts, so a stale handle never matches a new scene.
    private static int lastHandle;

    /// <summary>Raised on the main thread when a scene load completes, after the scene became active (Single).</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => State.SceneLoaded += value;
        remove => State.SceneLoaded -= value;
    }

    /// <summary>Raised after a scene was unloaded (its objects destroyed).</summary>
    public static event Action<Scene>? SceneUnloaded
    {
        add => State.SceneUnloaded += value;
        remove => State.SceneUnloaded -= value;
    }

    /// <summary>
    /// Loads scenes by name; the content system sets its own when the host loads a bundle. Null means scene loads
    /// fail with an error log.
    /// </summary>
    public static ISceneLoader? Loader
    {
        get => State.Loader;
        set => State.Loader = value;
    }

    /// <summary>The scene new objects go into.</summary>
    public static Scene ActiveScene
    {
        get
        {
            EnsureDefault();
            return State.Active!;
        }
    }

    /// <summary>The scene of objects marked with <see cref="SceneObject.DontDestroyOnLoad(SceneObject)"/>.</summary>
    public static Scene PersistentScene => State.Persistent ??= new Scene(PersistentSceneName, NextHandle());

    /// <summary>Number of loaded scenes, the persistent scene not counted.</summary>
    public static int SceneCount
    {
        get
        {
            EnsureDefault();
            return State.Loaded.Count;
        }
    }

    /// <summary>A copy of the loaded scenes, in load order, the persistent scene not included.</summary>
    public static Scene[] GetLoadedScenes()
    {
        EnsureDefault();
        return [.. State.Loaded];
    }

    /// <summary>The first loaded scene with this name, or null.</summary>
    public static Scene? GetSceneByName(string name)
    {
        EnsureDefault();
        return State.Loaded.FirstOrDefault(s => s.Name == name);
    }

    /// <summary>Makes an empty loaded scene (not active).</summary>
    public static Scene CreateScene(string name)
    {
        EnsureDefault();
        var scene = new Scene(name, NextHandle());
        State.Loaded.Add(scene);
        return scene;
    }

    /// <summary>Makes a loaded scene the one new objects go into. Returns false for an unloaded or persistent scene.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == State.Persistent || !State.Loaded.Contains(scene))
        {
            return false;
        }

        State.Active = scene;
        return true;
    }

    /// <summary>Moves a root object (with its children) into another loaded scene.</summary>
    public static void MoveToScene(SceneObject obj, Scene scene)
    {
        if (!SceneObject.IsAlive(obj) || !scene.IsLoaded)
        {
            return;
        }

        var transform = obj.Transform;
        if (transform.Parent is not null)
        {
            transform.SetParent(null, true);
        }

        if (obj.RootScene == scene)
        {
            return;
        }

        obj.RootScene?.Roots.Remove(obj);
        obj.RootScene = scene;
        scene.Roots.Add(obj);
    }

    /// <summary>
    /// Destroys every object of <paramref name="scene"/> at once and unloads it. The persistent scene cannot be
    /// unloaded. When the active scene goes, the first other loaded scene becomes active (a fresh default scene
    /// when none is left). Returns false when nothing was unloaded.
    /// </summary>
    public static bool UnloadScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == State.Persistent)
        {
            return false;
        }

        foreach (var root in scene.GetRootObjects())
        {
            SceneObject.DestroyImmediate(root);
        }

        scene.IsLoaded = false;
        scene.Roots.Clear();
        State.Loaded.Remove(scene);
        if (State.Active == scene)
        {
            State.Active = State.Loaded.Count > 0 ? State.Loaded[0] : null;
            EnsureDefault();
        }

        Scripting.GameCallback.InvokeEach(State.SceneUnloaded, scene, "SceneManager.SceneUnloaded");
        return true;
    }

    /// <summary>
    /// Starts loading a scene by name through <see cref="Loader"/>. Without a loader the returned operation is
    /// already done and an error is logged.
    /// </summary>
    public static AsyncOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (Loader is { } loader)
        {
            return loader.LoadSceneAsync(sceneName, mode);
        }

        Log.Error(NoLoaderLog + sceneName);
        var failed = new AsyncOperation();
        failed.Finish();
        return failed;
    }

    /// <summary>
    /// Called by a loader when <paramref name="scene"/> (made with <see cref="CreateScene"/> and filled) is
    /// ready: Single unloads every other scene and activates it; then <see cref="SceneLoaded"/> is raised.
    /// </summary>
    public static void CompleteSceneLoad(Scene scene, LoadSceneMode mode)
    {
        if (!scene.IsLoaded)
        {
            return;
        }

        if (mode == LoadSceneMode.Single)
        {
            State.Active = scene;
            foreach (var other in State.Loaded.ToArray())
            {
                if (other != scene)
                {
                    UnloadScene(other);
                }
            }
        }

        try
        {
            State.SceneLoaded?.Invoke(scene, mode);
        }
        catch (Exception exception)
        {
            Scripting.GameCallback.Report(exception, "SceneManager.SceneLoaded");
        }
    }

    /// <summary>The loaded scenes followed by the persistent scene. Main thread.</summary>
    public static IEnumerable<Scene> AllLoadedScenes()
    {
        EnsureDefault();
        foreach (var scene in State.Loaded.ToArray())
        {
            yield return scene;
        }

        if (State.Persistent is not null)
        {
            yield return State.Persistent;
        }
    }

    /// <summary>
    /// How many scenes <see cref="SearchedScene"/> walks: the loaded ones, then the persistent one. For lookups that
    /// run no game code while they walk, so the list cannot change under them and needs no copy (a game may look
    /// things up every frame).
    /// </summary>
    internal static int SearchedSceneCount
    {
        get
        {
            EnsureDefault();
            return State.Loaded.Count + (State.Persistent is null ? 0 : 1);
        }
    }

    /// <summary>The scene at <paramref name="index"/> in the order <see cref="AllLoadedScenes"/> gives them.</summary>
    internal static Scene SearchedScene(int index) => index < State.Loaded.Count ? State.Loaded[index] : State.Persistent!;

    /// <summary>Destroys every object of every scene with callbacks, the persistent scene included (shutdown).</summary>
    internal static void DestroyAll()
    {
        foreach (var scene in AllLoadedScenes().ToArray())
        {
            foreach (var root in scene.GetRootObjects())
            {
                SceneObject.DestroyImmediate(root);
            }
        }
    }

    private static void EnsureDefault()
    {
        if (State.Active is null)
        {
            State.Active = new Scene(DefaultSceneName, NextHandle());
            State.Loaded.Add(State.Active);
        }
    }

    private static void MarkDestroyed(Scene scene)
    {
        scene.IsLoaded = false;
        foreach (var root in scene.Roots)
        {
            MarkTree(root);
        }

        scene.Roots.Clear();
    }

    private static void MarkTree(SceneObject obj)
    {
        obj.IsDestroyed = true;
        obj.ActiveInHierarchy = false;
        foreach (var component in obj.Components)
        {
            component.IsDestroyed = true;
        }

        foreach (var child in obj.Transform.Children)
        {
            MarkTree(child.SceneObject);
        }
    }

    private static Scenes State => EngineContext.Current.State<Scenes>();

    private static int NextHandle() => Interlocked.Increment(ref lastHandle);

    /// <summary>A host's scenes; what is left of them when the host goes is marked destroyed, without callbacks.</summary>
    private sealed class Scenes : IDisposable
    {
        public readonly List<Scene> Loaded = [];
        public Scene? Active;
        public Scene? Persistent;
        public Action<Scene, LoadSceneMode>? SceneLoaded;
        public Action<Scene>? SceneUnloaded;
        public ISceneLoader? Loader;

        public void Dispose()
        {
            foreach (var scene in Loaded)
            {
                MarkDestroyed(scene);
            }

            if (Persistent is not null)
            {
                MarkDestroyed(Persistent);
            }

            Loaded.Clear();
            Active = null;
            Persistent = null;
            SceneLoaded = null;
            SceneUnloaded = null;
            Loader = null;
        }
    }
}
