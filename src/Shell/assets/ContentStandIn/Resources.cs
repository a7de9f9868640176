using Engine;

namespace AB.ContentStandIn;

/// <summary>The built-in resources: files under install root + "/Resources", found by path without extension.</summary>
public static class Resources
{
    /// <summary>Number of releases asked for (a release is observable only through this count in the stand-in).</summary>
    public static int UnloadUnusedAssetsCalls { get; private set; }

    static Resources() => EngineReset.Register(() => UnloadUnusedAssetsCalls = 0);

    public static object? Load(string path, Type type)
    {
        var folder = System.IO.Path.Combine(Application.InstallRoot, "Resources", System.IO.Path.GetDirectoryName(path) ?? string.Empty);
        if (!Directory.Exists(folder))
        {
            return null;
        }

        var stem = System.IO.Path.GetFileName(path);
        var file = Directory.EnumerateFiles(folder).FirstOrDefault(f => System.IO.Path.GetFileNameWithoutExtension(f) == stem);
        return file is not null && type.IsAssignableFrom(typeof(TextAsset)) ? new TextAsset(path, File.ReadAllBytes(file)) : null;
    }

    public static T? Load<T>(string path)
        where T : class => Load(path, typeof(T)) as T;

    /// <summary>Releases assets nothing references; the operation ends in a later frame.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        UnloadUnusedAssetsCalls++;
        var operation = new ReleaseOperation();
        MainThread.Post(operation.Done);
        return operation;
    }

    private sealed class ReleaseOperation : AsyncOperation
    {
        public void Done() => Finish();
    }
}
