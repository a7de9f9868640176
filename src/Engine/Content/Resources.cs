using Engine.Content.Templates;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>
/// Built-in resources: files packed with the application in the folder <see cref="RootPath"/> (by default
/// "BuiltinResources" next to the executable), loaded by path without extension ("UI/LoadingUI") and type. The kind of a
/// file comes from its extension (".prefab" templates, ".png" images, ".ttf" fonts, ".txt"/".json" text...).
/// Loaded assets are cached: the same path and type give the same object while anything holds it; only
/// <see cref="UnloadUnusedAssets"/> lets go of those nothing else holds. Main thread only.
/// </summary>
public static class Resources
{
    /// <summary>Name of the folder of built-in resources beside the executable.</summary>
    public const string FolderName = "BuiltinResources";

    internal const string ReadFailedLog = "[Resources] - cannot read built-in resource ";


    /// <summary>The folder of built-in resources. Setting it drops the cache and the file index.</summary>
    public static string RootPath
    {
        get => State.RootPath;
        set
        {
            State.RootPath = value;
            State.Index = null;
            State.Cache.Clear();
        }
    }

    private static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, FolderName);

    /// <summary>The resource at <paramref name="path"/> as a <typeparamref name="T"/>, or none for an unknown path or type.</summary>
    public static T? Load<T>(string path)
        where T : class => Load(path, typeof(T)) as T;

    /// <summary>
    /// The resource at <paramref name="path"/> ("/"-separated, relative to <see cref="RootPath"/>, without extension)
    /// usable as <paramref name="type"/>, or none.
    /// </summary>
    public static object? Load(string path, Type type)
    {
        var key = Normalize(path);
        if (!Index().TryGetValue(key, out var files))
        {
            var withoutExtension = Normalize(Path.ChangeExtension(key, null) ?? key);
            if (withoutExtension == key || !Index().TryGetValue(withoutExtension, out files))
            {
                return null;
            }

            files = files.Where(f => f.EndsWith(key, StringComparison.OrdinalIgnoreCase)).ToList();
            key = withoutExtension;
        }

        if (State.Cache.TryGetValue(key, out var cached) && cached.Find(type.IsInstanceOfType) is { } hit)
        {
            return hit;
        }

        foreach (var file in files)
        {
            var codec = AssetKinds.ForPath(file) is { } kind ? AssetCodecs.Find(kind) : null;
            if (codec is null || !(type == typeof(object) || codec.CanProduce(type)))
            {
                continue;
            }

            byte[] data;
            try
            {
                data = File.ReadAllBytes(Path.Combine(State.RootPath, file));
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Error(ReadFailedLog + file + ": " + exception.Message);
                return null;
            }

            var asset = codec.Decode(new AssetDecodeContext(key, data, null), type == typeof(object) ? codec.AssetType : type);
            if (asset is not null)
            {
                if (!State.Cache.TryGetValue(key, out var list))
                {
                    State.Cache[key] = list = [];
                }

                list.Add(asset);
                AssetReferences.Remember(asset, key, builtin: true);
            }

            return asset;
        }

        return null;
    }

    /// <summary>
    /// Releases the built-in assets taken out before that nothing outside the cache still references: the cache lets
    /// go of them, the GC reclaims them, and the GPU copies of their textures are freed. An asset still held (by a
    /// live scene object, a field, ...) is never released: it stays valid and cached, and a later load returns that
    /// same object; a released one is read afresh by its next load. Done on the main thread at the start of the next
    /// frame (a full, blocking collection).
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var operation = new UnloadOperation();
        MainThread.Post(() =>
        {
            ReleaseUnreferenced();
            operation.Done();
        });
        return operation;
    }

    private static void ReleaseUnreferenced()
    {
        UI.DestroyedUi.Forget();
        var held = DetachForCollection();
        Collect();

        // What survived is referenced from outside: keep it, so that a load does not make a second copy.
        foreach (var (key, asset, template) in held)
        {
            if (asset.Target is not { } alive)
            {
                continue;
            }

            if (template)
            {
                ((SceneObject)alive).Transform.SetParent(TemplateStore.Holder, false);
            }

            if (!State.Cache.TryGetValue(key, out var list))
            {
                State.Cache[key] = list = [];
            }

            list.Add(alive);
        }

        Texture.ReleaseOrphanedGpuCopies();
        MemoryRelease.ReturnFreeMemory();
    }

    /// <summary>
    /// Empties the cache into weak references. Templates are also held by the template store: they leave it too
    /// (they never ran a callback, so there is nothing to tear down), and only the ones that survive go back.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<(string Key, WeakReference Asset, bool Template)> DetachForCollection()
    {
        var held = new List<(string, WeakReference, bool)>();
        foreach (var (key, assets) in State.Cache)
        {
            foreach (var asset in assets)
            {
                var template = asset is SceneObject root && root.Transform.Parent is { } parent && parent == TemplateStore.Holder;
                if (template)
                {
                    ((SceneObject)asset).Transform.Detach();
                }

                held.Add((key, new WeakReference(asset), template));
            }
        }

        State.Cache.Clear();
        return held;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Collect()
    {
        // Twice: the first pass runs the finalizers that queue GPU copies, the second takes what they held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    private static Dictionary<string, List<string>> Index()
    {
        if (State.Index is not null)
        {
            return State.Index;
        }

        State.Index = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        if (!Directory.Exists(State.RootPath))
        {
            return State.Index;
        }

        foreach (var file in Directory.EnumerateFiles(State.RootPath, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(State.RootPath, file).Replace('\\', '/');
            var key = Normalize(Path.ChangeExtension(relative, null)!);
            if (!State.Index.TryGetValue(key, out var list))
            {
                State.Index[key] = list = [];
            }

            list.Add(relative);
        }

        return State.Index;
    }

    private sealed class UnloadOperation : AsyncOperation
    {
        public void Done() => Finish();
    }

    private static Loaded State => EngineContext.Current.State<Loaded>();

    /// <summary>A host's loaded resources and the folder they come from.</summary>
    private sealed class Loaded
    {
        public readonly Dictionary<string, List<object>> Cache = new(StringComparer.OrdinalIgnoreCase);
        public Dictionary<string, List<string>>? Index;
        public string RootPath = DefaultRoot;
    }
}
