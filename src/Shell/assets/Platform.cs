namespace AB;

/// <summary>The storage roots of the asset system, taken from the engine's application paths.</summary>
public static class Platform
{
    /// <summary>The install root: files shipped with the application. Read only through the engine's web request.</summary>
    public static string STREAMING_ASSETS_PATH => Engine.Application.InstallRoot;

    /// <summary>The persistent root: the application's writable folder.</summary>
    public static string PERSISTENT_DATA_PATH => Engine.Application.PersistentRoot;

    /// <summary>The same folder as the persistent root.</summary>
    public static string CACHE_ASSETS_PATH => PERSISTENT_DATA_PATH;
}
