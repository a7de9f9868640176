using System.IO.Compression;
using System.Text;
using Engine;

namespace AB.ContentStandIn;

/// <summary>
/// Stand-in for the engine's bundle until the engine content layer lands: a bundle is a zip archive whose entry
/// names are kind + "|" + asset name (see <see cref="StandInBundleWriter"/>). It keeps the engine's contract the
/// bundle manager relies on: a file already loaded cannot be loaded again until unloaded, an asynchronous load
/// ends in a later frame, unloading with true destroys the objects taken out of it. Main thread.
/// </summary>
public sealed class AssetBundle
{
    private static readonly Dictionary<string, AssetBundle> Loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Kind, byte[] Data)> entries;
    private readonly List<object> taken = [];

    static AssetBundle() => EngineReset.Register(Loaded.Clear);

    private AssetBundle(string path, Dictionary<string, (string Kind, byte[] Data)> entries)
    {
        Path = path;
        this.entries = entries;
    }

    /// <summary>The full path of the file the bundle was loaded from.</summary>
    public string Path { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Number of bundles loaded and not unloaded.</summary>
    public static int LoadedCount => Loaded.Count;

    internal static IEnumerable<AssetBundle> AllLoaded => Loaded.Values;

    /// <summary>Loads the bundle file; none when it is missing, unreadable or already loaded (logged).</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var key = System.IO.Path.GetFullPath(path);
        if (Loaded.ContainsKey(key))
        {
            Log.Error("The AssetBundle '" + path + "' can't be loaded because another AssetBundle with the same files is already loaded.");
            return null;
        }

        var entries = Read(key);
        return entries is null ? null : Register(key, entries);
    }

    /// <summary>Starts loading the bundle file on a worker thread; the request ends in a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var key = System.IO.Path.GetFullPath(path);
        var request = new AssetBundleCreateRequest();
        _ = Task.Run(() =>
        {
            var entries = Read(key);
            MainThread.Post(() =>
            {
                if (entries is not null && !Loaded.ContainsKey(key))
                {
                    request.Complete(Register(key, entries));
                }
                else
                {
                    request.Complete(null);
                }
            });
        });
        return request;
    }

    /// <summary>The asset named <paramref name="name"/> as <paramref name="type"/>, or none.</summary>
    public object? LoadAsset(string name, Type type)
    {
        if (IsUnloaded || !TryFind(name, out var entry))
        {
            return null;
        }

        var asset = StandInCodecs.Decode(entry.Kind, name, entry.Data, type);
        if (asset is not null)
        {
            taken.Add(asset);
        }

        return asset;
    }

    // Like the engine: the project path as built, any case, or the file name alone when only one entry has it.
    private bool TryFind(string name, out (string Kind, byte[] Data) entry)
    {
        if (entries.TryGetValue(name, out entry))
        {
            return true;
        }

        var matches = entries.Where(e => string.Equals(e.Key, name, StringComparison.OrdinalIgnoreCase)
            || string.Equals(System.IO.Path.GetFileName(e.Key), name, StringComparison.OrdinalIgnoreCase)).ToList();
        if (matches.Count == 1)
        {
            entry = matches[0].Value;
            return true;
        }

        return false;
    }

    public T? LoadAsset<T>(string name)
        where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>True when the bundle holds a scene entry named <paramref name="name"/>.</summary>
    public bool HasScene(string name) => entries.TryGetValue(name, out var entry) && entry.Kind == StandInCodecs.Scene;

    internal IEnumerable<string> SceneNames => entries.Where(e => e.Value.Kind == StandInCodecs.Scene).Select(e => e.Key);

    /// <summary>Releases the bundle; with true also destroys the objects taken out of it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        Loaded.Remove(Path);
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in taken)
            {
                switch (asset)
                {
                    case SceneObject obj:
                        SceneObject.DestroyImmediate(obj);
                        break;
                    case TextAsset text:
                        text.IsDestroyed = true;
                        break;
                }
            }
        }

        taken.Clear();
    }

    private static AssetBundle Register(string key, Dictionary<string, (string Kind, byte[] Data)> entries)
    {
        var bundle = new AssetBundle(key, entries);
        Loaded[key] = bundle;
        StandInSceneLoader.EnsureRegistered();
        return bundle;
    }

    private static Dictionary<string, (string Kind, byte[] Data)>? Read(string path)
    {
        try
        {
            using var archive = ZipFile.OpenRead(path);
            var entries = new Dictionary<string, (string Kind, byte[] Data)>(StringComparer.Ordinal);
            foreach (var entry in archive.Entries)
            {
                var bar = entry.FullName.IndexOf('|');
                if (bar <= 0)
                {
                    return null;
                }

                using var stream = entry.Open();
                using var buffer = new MemoryStream();
                stream.CopyTo(buffer);
                entries[entry.FullName[(bar + 1)..]] = (entry.FullName[..bar], buffer.ToArray());
            }

            return entries;
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    internal static string Text(byte[] data) => Encoding.UTF8.GetString(data);
}
