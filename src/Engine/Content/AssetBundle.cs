using Engine.Content.Templates;

namespace Engine.Content;

/// <summary>
/// A loaded bundle file: named assets taken out on demand. The file stays open until <see cref="Unload"/>.
/// Objects taken out are cached per entry (the same name and type give the same object) and belong to the bundle:
/// <c>Unload(true)</c> destroys them (scene objects destroyed, disposable assets disposed), <c>Unload(false)</c>
/// leaves them to their users. Loading the same file twice while it is loaded fails. Main thread only, except
/// that the file work of the asynchronous loads runs on the thread pool.
/// </summary>
public sealed class AssetBundle
{
    internal const string LoadFailedLog = "[AssetBundle] - failed to load bundle ";
    internal const string AlreadyLoadedLog = "[AssetBundle] - another bundle from the same file is already loaded: ";
    internal const string CorruptAssetLog = "[AssetBundle] - corrupt asset ";
    internal const string UnloadedLog = "[AssetBundle] - the bundle is unloaded; cannot load ";

    private readonly BundleFile file;
    private readonly Dictionary<string, List<int>> lookup = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<object>?[] decoded;

    /// <summary>
    /// Raised on the main thread with a bundle file's path when the file is there but damaged: a bad header or
    /// table, a length that is not the bundle's, or an entry whose checksum fails. Whoever owns the file can drop
    /// it and fetch it again; loading it again would fail the same way.
    /// </summary>
    public static event Action<string>? FileDamaged
    {
        add => State.FileDamaged += value;
        remove => State.FileDamaged -= value;
    }

    private AssetBundle(string path, BundleFile file)
    {
        FilePath = path;
        Name = System.IO.Path.GetFileName(path);
        this.file = file;
        decoded = new List<object>?[file.Entries.Length];
        for (var i = 0; i < file.Entries.Length; i++)
        {
            var name = file.Entries[i].Name;
            AddLookup(name, i);
            var fileName = name[(name.LastIndexOf('/') + 1)..];
            AddLookup(fileName, i);
            AddLookup(System.IO.Path.GetFileNameWithoutExtension(fileName), i);
        }
    }

    /// <summary>The bundle's file name (its last path segment).</summary>
    public string Name { get; }

    /// <summary>The full path the bundle was loaded from.</summary>
    public string FilePath { get; }

    /// <summary>True once <see cref="Unload"/> ran; nothing more can be taken out.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>The bundle's table, in stored (name) order.</summary>
    public IReadOnlyList<BundleEntry> Entries => file.Entries;

    /// <summary>
    /// Loads a bundle synchronously. None, after one error line, when the file is missing, truncated or corrupt or
    /// the same file is already loaded.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        BundleSceneLoader.Install();
        var full = FullPath(path);
        if (FindLoaded(full) is not null)
        {
            Log.Error(AlreadyLoadedLog + path);
            return null;
        }

        var opened = BundleFile.Open(full, out var error, out var damaged);
        if (opened is null)
        {
            Log.Error(LoadFailedLog + path + ": " + error);
            if (damaged)
            {
                RaiseDamaged(full);
            }

            return null;
        }

        var bundle = new AssetBundle(full, opened);
        State.Loaded.Add(bundle);
        return bundle;
    }

    /// <summary>
    /// Loads a bundle on the thread pool; the request finishes on the main thread (at the start of a later frame)
    /// with <see cref="AssetBundleCreateRequest.assetBundle"/> set, or none with one error line as for
    /// <see cref="LoadFromFile"/>.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        BundleSceneLoader.Install();
        var request = new AssetBundleCreateRequest();
        var full = FullPath(path);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            var opened = BundleFile.Open(full, out var error, out var damaged);
            request.SetProgress(0.9f);
            MainThread.Post(() =>
            {
                AssetBundle? bundle = null;
                if (opened is null)
                {
                    Log.Error(LoadFailedLog + path + ": " + error);
                    if (damaged)
                    {
                        RaiseDamaged(full);
                    }
                }
                else if (FindLoaded(full) is not null)
                {
                    opened.Dispose();
                    Log.Error(AlreadyLoadedLog + path);
                }
                else
                {
                    bundle = new AssetBundle(full, opened);
                    State.Loaded.Add(bundle);
                }

                request.Complete(bundle);
            });
        });
        return request;
    }

    /// <summary>A copy of the list of loaded bundles, in load order.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => [.. State.Loaded];

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in State.Loaded.ToArray())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    /// <summary>True when an entry answers to <paramref name="name"/> (project path, file name, or file name without extension; any case).</summary>
    public bool Contains(string name) => lookup.ContainsKey(name);

    /// <summary>The asset named <paramref name="name"/> as a <typeparamref name="T"/>, or none when the bundle has no such asset of that type.</summary>
    public T? LoadAsset<T>(string name)
        where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset named <paramref name="name"/> of any type, or none.</summary>
    public object? LoadAsset(string name) => LoadAsset(name, typeof(object));

    /// <summary>
    /// The asset named <paramref name="name"/> usable as <paramref name="type"/>, or none. A corrupt entry gives none
    /// with one error line.
    /// </summary>
    public object? LoadAsset(string name, Type type)
    {
        if (IsUnloaded)
        {
            Log.Error(UnloadedLog + name);
            return null;
        }

        if (!TryFind(name, type, out var index, out var codec))
        {
            return null;
        }

        if (Cached(index, type) is { } cached)
        {
            return cached;
        }

        var data = file.Read(file.Entries[index]);
        return data is null ? Corrupt(index) : Decode(index, codec, data, type);
    }

    /// <summary>
    /// Loads an asset with the file read, and a picture's or a sound's bytes decoded (<see cref="IAssetPreparer"/>),
    /// on the thread pool; the engine object is made and the request finishes on the main thread.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync<T>(string name)
        where T : class => LoadAssetAsync(name, typeof(T));

    /// <inheritdoc cref="LoadAssetAsync{T}(string)"/>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var request = new AssetBundleRequest();
        if (IsUnloaded)
        {
            Log.Error(UnloadedLog + name);
            MainThread.Post(() => request.Complete(null));
            return request;
        }

        if (!TryFind(name, type, out var index, out var codec))
        {
            MainThread.Post(() => request.Complete(null));
            return request;
        }

        if (Cached(index, type) is { } cached)
        {
            MainThread.Post(() => request.Complete(cached));
            return request;
        }

        var entry = file.Entries[index];
        ThreadPool.QueueUserWorkItem(_ =>
        {
            var data = file.Read(entry);
            var prepared = data is null ? null : Prepare(codec, entry.Name, data);
            request.SetProgress(0.9f);
            MainThread.Post(() =>
            {
                object? asset = null;
                if (IsUnloaded)
                {
                    Log.Error(UnloadedLog + name);
                }
                else
                {
                    asset = Cached(index, type) ?? (data is null ? Corrupt(index) : Decode(index, codec, data, type, prepared));
                }

                request.Complete(asset);
            });
        });
        return request;
    }

    /// <summary>The project paths of all entries, lower case, in stored order (scenes included).</summary>
    public string[] GetAllAssetNames() => file.Entries.Select(e => e.Name.ToLowerInvariant()).ToArray();

    /// <summary>The project paths of the scene entries, as stored.</summary>
    public string[] GetAllScenePaths() => file.Entries.Where(e => e.Kind == AssetKinds.Scene).Select(e => e.Name).ToArray();

    /// <summary>
    /// Closes the bundle and takes it off the loaded list. With <paramref name="unloadAllLoadedObjects"/> the objects
    /// taken out of it are destroyed as well; otherwise they stay valid. A second call does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        State.Loaded.Remove(this);
        file.Dispose();
        if (!unloadAllLoadedObjects)
        {
            return;
        }

        foreach (var list in decoded)
        {
            foreach (var asset in list ?? [])
            {
                DestroyAsset(asset);
            }
        }
    }

    public override string ToString() => Name;

    /// <summary>True when <paramref name="name"/> is this bundle's file name or the end of its path after a "/".</summary>
    internal bool MatchesName(string name)
    {
        var path = FilePath.Replace('\\', '/');
        var wanted = name.Replace('\\', '/');
        return string.Equals(Name, wanted, StringComparison.OrdinalIgnoreCase)
            || path.EndsWith("/" + wanted, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The index of a scene entry named <paramref name="name"/> (path or file name, with or without extension), or -1.</summary>
    internal int FindScene(string name)
    {
        if (lookup.TryGetValue(name, out var indexes))
        {
            foreach (var index in indexes)
            {
                if (file.Entries[index].Kind == AssetKinds.Scene)
                {
                    return index;
                }
            }
        }

        return -1;
    }

    /// <summary>The first scene entry, or -1.</summary>
    internal int FirstScene() => Array.FindIndex(file.Entries, e => e.Kind == AssetKinds.Scene);

    /// <summary>Reads an entry's checked bytes; safe from any thread. None when unreadable or corrupt.</summary>
    internal byte[]? ReadEntry(int index) => IsUnloaded ? null : file.Read(file.Entries[index]);

    internal static void DestroyAsset(object asset)
    {
        switch (asset)
        {
            case SceneObject obj:
                SceneObject.DestroyImmediate(obj);
                break;
            case IDisposable disposable:
                disposable.Dispose();
                break;
        }
    }

    private static string FullPath(string path)
    {
        try
        {
            return System.IO.Path.GetFullPath(path);
        }
        catch (Exception exception) when (exception is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return path;
        }
    }

    private static AssetBundle? FindLoaded(string fullPath) => State.Loaded.Find(b => string.Equals(b.FilePath, fullPath, StringComparison.Ordinal));

    private void AddLookup(string key, int index)
    {
        if (!lookup.TryGetValue(key, out var list))
        {
            lookup[key] = list = [];
        }

        if (!list.Contains(index))
        {
            list.Add(index);
        }
    }

    private bool TryFind(string name, Type type, out int index, out IAssetCodec codec)
    {
        index = -1;
        codec = null!;
        if (!lookup.TryGetValue(name, out var indexes))
        {
            return false;
        }

        foreach (var candidate in indexes)
        {
            var found = AssetCodecs.Find(file.Entries[candidate].Kind);
            if (found is not null && (type == typeof(object) || found.CanProduce(type)))
            {
                index = candidate;
                codec = found;
                return true;
            }
        }

        return false;
    }

    private object? Cached(int index, Type type) => decoded[index]?.Find(type.IsInstanceOfType);

    /// <summary>On the worker thread: the codec's own preparation of the bytes, if it has one. A codec's fault must not end the worker (that would end the process): the main thread then decodes as a direct load does.</summary>
    private static object? Prepare(IAssetCodec codec, string name, byte[] data)
    {
        if (codec is not IAssetPreparer preparer)
        {
            return null;
        }

        try
        {
            return preparer.Prepare(name, data);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "AssetBundle.Prepare " + name);
            return null;
        }
    }

    private object? Decode(int index, IAssetCodec codec, byte[] data, Type type, object? prepared = null)
    {
        var entry = file.Entries[index];
        var asset = codec.Decode(new AssetDecodeContext(entry.Name, data, this) { Prepared = prepared }, type == typeof(object) ? codec.AssetType : type);
        if (asset is null)
        {
            return null;
        }

        (decoded[index] ??= []).Add(asset);
        AssetReferences.Remember(asset, entry.Name, builtin: false);
        return asset;
    }

    private object? Corrupt(int index)
    {
        Log.Error(CorruptAssetLog + file.Entries[index].Name + " in " + FilePath);
        RaiseDamaged(FilePath);
        return null;
    }

    private static void RaiseDamaged(string path)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(() => RaiseDamaged(path));
            return;
        }

        try
        {
            State.FileDamaged?.Invoke(path);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "AssetBundle.FileDamaged");
        }
    }

    private static Open State => EngineContext.Current.State<Open>();

    /// <summary>A host's loaded bundles; their files close when the host goes.</summary>
    private sealed class Open : IDisposable
    {
        public readonly List<AssetBundle> Loaded = [];
        public Action<string>? FileDamaged;

        public void Dispose()
        {
            FileDamaged = null;
            foreach (var bundle in Loaded)
            {
                bundle.IsUnloaded = true;
                bundle.file.Dispose();
            }

            Loaded.Clear();
        }
    }
}
