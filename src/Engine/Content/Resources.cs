namespace Engine.Content;

/// <summary>
/// Built-in resources: files packed with the application in the folder <see cref="RootPath"/> (by default
/// "BuiltinResources" next to the executable), loaded by path without extension ("UI/LoadingUI") and type. The kind of a
/// file comes from its extension (".prefab" templates, ".png" images, ".ttf" fonts, ".txt"/".json" text...).
/// Loaded assets are cached: the same path and type give the same object until
/// <see cref="UnloadUnusedAssets"/>. Main thread only.
/// </summary>
public static class Resources
{
    /// <summary>Name of the folder of built-in resources beside the executable.</summary>
    public const string FolderName = "BuiltinResources";

    internal const string ReadFailedLog = "[Resources] - cannot read built-in resource ";

    private static readonly Dictionary<string, List<object>> Cache = new(StringComparer.OrdinalIgnoreCase);
    private static Dictionary<string, List<string>>? index;
    private static string rootPath = DefaultRoot;

    static Resources() => EngineReset.Register(() =>
    {
        Cache.Clear();
        index = null;
        rootPath = DefaultRoot;
    });

    /// <summary>The folder of built-in resources. Setting it drops the cache and the file index.</summary>
    public static string RootPath
    {
        get => rootPath;
        set
        {
            rootPath = value;
            index = null;
            Cache.Clear();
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

        if (Cache.TryGetValue(key, out var cached) && cached.Find(type.IsInstanceOfType) is { } hit)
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
                data = File.ReadAllBytes(Path.Combine(rootPath, file));
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Error(ReadFailedLog + file + ": " + exception.Message);
                return null;
            }

            var asset = codec.Decode(new AssetDecodeContext(key, data, null), type == typeof(object) ? codec.AssetType : type);
            if (asset is not null)
            {
                if (!Cache.TryGetValue(key, out var list))
                {
                    Cache[key] = list = [];
                }

                list.Add(asset);
                AssetReferences.Remember(asset, key, builtin: true);
            }

            return asset;
        }

        return null;
    }

    /// <summary>
    /// Drops the engine's own references to assets taken out before (the built-in cache), so that those nothing else
    /// holds are reclaimed; objects still held stay valid, and a later load reads them afresh. Done on the main thread
    /// at the start of the next frame.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var operation = new UnloadOperation();
        MainThread.Post(() =>
        {
            Cache.Clear();
            GC.Collect();
            operation.Done();
        });
        return operation;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    private static Dictionary<string, List<string>> Index()
    {
        if (index is not null)
        {
            return index;
        }

        index = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        if (!Directory.Exists(rootPath))
        {
            return index;
        }

        foreach (var file in Directory.EnumerateFiles(rootPath, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(rootPath, file).Replace('\\', '/');
            var key = Normalize(Path.ChangeExtension(relative, null)!);
            if (!index.TryGetValue(key, out var list))
            {
                index[key] = list = [];
            }

            list.Add(relative);
        }

        return index;
    }

    private sealed class UnloadOperation : AsyncOperation
    {
        public void Done() => Finish();
    }
}
