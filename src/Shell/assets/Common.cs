namespace AB;

/// <summary>Derived folders, constants and naming rules of the asset system.</summary>
public static partial class Common
{
    public const string RESOURCES_MANIFEST_FILE_NAME = "ResourcesManifest.cfg";
    public const string ROOT_FOLDER_NAME = "AssetBundle";
    public const string PROJECT_ASSET_ROOT_NAME = "Assets";
    public const string NATIVE_MANIFEST_EXTENSION = ".manifest";
    public const int CONCURRENCE_DOWNLOAD_NUMBER = 65535;

    /// <summary>The bundle root: persistent root + "/AssetBundle".</summary>
    public static string PATH => Platform.PERSISTENT_DATA_PATH + "/" + ROOT_FOLDER_NAME;

    /// <summary>The packaged bundle folder: install root + "/AssetBundle" (read through the web request only).</summary>
    public static string INITIAL_PATH => Platform.STREAMING_ASSETS_PATH + "/" + ROOT_FOLDER_NAME;

    /// <summary>The updater cache: bundle root + "/UpdaterCache".</summary>
    public static string UPDATER_CACHE_PATH => PATH + "/UpdaterCache";

    public static string ConvertFileFullName(string file) => PATH + "/" + file;

    public static string ConvertInitialFileFullName(string file) => INITIAL_PATH + "/" + file;

    public static string ConvertUpdaterCacheFileFullName(string file) => UPDATER_CACHE_PATH + "/" + file;

    public static string ConvertCommonPath(string path) => path.Replace('\\', '/');

    /// <summary>Every " ", then every ".", then every "-" becomes "_"; "/" separators stay.</summary>
    public static string CorrectPath(string path) => path.Replace(' ', '_').Replace('.', '_').Replace('-', '_');

    public static string ConvertToABAssetPath(string path) => path;

    /// <summary>url + "AssetBundle/", with a "/" in between when url does not already end with one.</summary>
    public static string CalcAssetBundleDownloadURL(string url) =>
        (url.EndsWith('/') ? url : url + "/") + ROOT_FOLDER_NAME + "/";

    /// <summary>The names of the object and its ancestors, root first, joined with "/"; a root gives its own name.</summary>
    public static string CalcTransformHierarchyPath(Engine.Transform trans)
    {
        var names = new List<string>();
        for (var current = trans; current is not null; current = current.Parent)
        {
            names.Add(current.SceneObject.Name);
        }

        names.Reverse();
        return string.Join("/", names);
    }

    public static void ClearConsole()
    {
    }

    /// <summary>
    /// True when <paramref name="name"/> is a relative "/"-separated path that stays inside the folder it is
    /// joined to: not empty, not rooted, no drive letter or other ":", no "\", no control character, and no
    /// empty, "." or ".." segment. Names that come from a server (manifest rows, download lists) must pass this
    /// before they are joined into a path.
    /// </summary>
    public static bool IsSafeRelativeName(string? name) => name is not null && IsSafeRelativeName(name.AsSpan());

    /// <inheritdoc cref="IsSafeRelativeName(string?)"/>
    internal static bool IsSafeRelativeName(ReadOnlySpan<char> name)
    {
        if (name.IsEmpty || name[0] == '/' || Path.IsPathRooted(name))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (c == '\\' || c == ':' || char.IsControl(c))
            {
                return false;
            }
        }

        foreach (var range in name.Split('/'))
        {
            var segment = name[range];
            if (segment.IsEmpty || segment is "." or "..")
            {
                return false;
            }
        }

        return true;
    }
}
