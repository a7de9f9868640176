using System.Collections;
using Engine;
using Engine.Content;
using Engine.Rendering;

namespace AB;

/// <summary>
/// The front door for loading assets by short path below "Assets/" (no extension; a text asset keeps its own):
/// the extension that belongs to the requested type is added and the project path handed to the bundle
/// manager. Main thread.
/// </summary>
public static class ResourcesManager
{
    public const string RESOURCES_LOCAL_DIRECTORY = "Assets/Resources/";
    public const string RESOURCES_RES_DIRECTORY = "Assets/Res/";

    private static readonly AssetBundleLoadPattern Pattern = new();

    /// <summary>The load pattern; it never changes.</summary>
    public static ILoadPattern LoadPattern => Pattern;

    /// <summary>The release routine started by the latest <see cref="Unload"/> of this run, or none.</summary>
    internal static Coroutine? ClearCo
    {
        get => ShellContext.Current.State<ReleaseRoutineSlot>().Routine;
        private set => ShellContext.Current.State<ReleaseRoutineSlot>().Routine = value;
    }

    /// <summary>The asset of type T at the short path, or none (logged by the loaders). No fall-back to built-in resources.</summary>
    public static T? Load<T>(string asset)
        where T : class
    {
        T? result = null;
        if (LoadPattern.ResourcesLoadPattern == eLoadPattern.AssetBundle)
        {
            result = MonoSingleton<AssetBundleManager>.Instance?.Load<T>(GetFullAssetName<T>(asset));
            if (result is not null)
            {
                return result;
            }
        }

        if (LoadPattern.ResourcesLoadPattern == eLoadPattern.Resources)
        {
            result = LoadFromResources<T>(asset);
        }

        return result;
    }

    /// <summary>Loads asynchronously; callBack(T or none) runs when it ends. An unlisted asset never calls back.</summary>
    public static void LoadAsync<T>(string asset, Action<T?>? callBack, bool unload_assetbundle = false)
        where T : class
    {
        if (LoadPattern.ResourcesLoadPattern != eLoadPattern.AssetBundle)
        {
            return;
        }

        MonoSingleton<AssetBundleManager>.Instance?.LoadAssetAsync(GetFullAssetName<T>(asset), callBack, unload_assetbundle);
    }

    /// <summary>Releases every asset nothing references, in a routine; a new call replaces a running release. asset has no effect.</summary>
    public static void Unload(string? asset)
    {
        // Without a host there is no frame to release on.
        if (GameHost.Current is null)
        {
            return;
        }

        ShellRoutines.Stop(ClearCo);
        ClearCo = ShellRoutines.Start(Release());
    }

    /// <summary>Loads from the built-in resources: the path without extension, after its last "Assets/Resources/".</summary>
    public static T? LoadFromResources<T>(string asset)
        where T : class
    {
        var path = FileHelper.GetPathWithoutExtension(asset);
        if (path.Contains(RESOURCES_LOCAL_DIRECTORY, StringComparison.Ordinal))
        {
            path = FileHelper.AbsoluteToRelativePath(RESOURCES_LOCAL_DIRECTORY, path);
        }

        return Resources.Load<T>(path);
    }

    /// <summary>The whole text of the file at that full path; none when the name is empty, the file missing or unreadable (logged).</summary>
    public static string? LoadTextFile(string? file_name)
    {
        if (string.IsNullOrEmpty(file_name) || !File.Exists(file_name))
        {
            return null;
        }

        try
        {
            return File.ReadAllText(file_name);
        }
        catch (Exception exception)
        {
            Log.Error(exception.Message);
            return null;
        }
    }

    /// <summary>The whole content of the file at that full path; none when the name is empty, the file missing or unreadable (logged).</summary>
    public static byte[]? LoadByteFile(string? file_name)
    {
        if (string.IsNullOrEmpty(file_name) || !File.Exists(file_name))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(file_name);
        }
        catch (Exception exception)
        {
            Log.Error(exception.Message);
            return null;
        }
    }

    /// <summary>"Assets/" joined with the short path and the type's extension (none for an empty variant).</summary>
    internal static string GetFullAssetName<T>(string asset)
    {
        var variant = _getVariant<T>();
        var file = string.IsNullOrEmpty(variant) ? asset : asset + "." + variant;
        // Combine: no second "/" after "Assets/", and an absolute path replaces the prefix.
        return Path.Combine(Common.PROJECT_ASSET_ROOT_NAME + "/", file);
    }

    /// <summary>The variant (file extension without the point) that belongs to T; none for a type outside the table.</summary>
    internal static string? _getVariant<T>()
    {
        var type = typeof(T);
        if (type == typeof(SceneObject))
        {
            return BundleNameVariant.templateFile;
        }

        if (type == typeof(Mp3) || type == typeof(Engine.Audio.AudioClip))
        {
            return BundleNameVariant.mp3;
        }

        if (type == typeof(WAV))
        {
            return BundleNameVariant.wav;
        }

        if (type == typeof(TextAsset))
        {
            return BundleNameVariant.text;
        }

        if (type == typeof(Shader))
        {
            return BundleNameVariant.shader;
        }

        if (type == typeof(Texture2D) || type == typeof(Sprite) || type == typeof(Texture))
        {
            return BundleNameVariant.png;
        }

        // Before the data-asset row: the engine's animator controller is a data asset too.
        if (type == typeof(AnimatorControllerData))
        {
            return BundleNameVariant.animator;
        }

        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            return BundleNameVariant.scriptObject;
        }

        if (type == typeof(Scene))
        {
            return BundleNameVariant.sceneFile;
        }

        if (type == typeof(Engine.Text.Font))
        {
            return BundleNameVariant.ttf;
        }

        if (type == typeof(Material))
        {
            return BundleNameVariant.material;
        }

        if (type == typeof(SpriteAtlas))
        {
            return BundleNameVariant.spriteatlas;
        }

        return null;
    }

    private static IEnumerator Release()
    {
        yield return Resources.UnloadUnusedAssets();
    }

    /// <summary>The extension appended for each kind of asset (without the point; empty appends nothing).</summary>
    public static class BundleNameVariant
    {
        // Read-only fields, not constants: game code built against an older shell reads them as fields.
        public static readonly string templateFile = "prefab";
        public static readonly string mp3 = "mp3";
        public static readonly string wav = "wav";
        public static readonly string json = "json";
        public static readonly string shader = "shader";
        public static readonly string sceneFile = string.Empty;
        public static readonly string scriptObject = "scriptObject";
        public static readonly string png = "png";
        public static readonly string text = string.Empty;
        public static readonly string material = "material";
        public static readonly string other = string.Empty;
        public static readonly string animator = "animator";
        public static readonly string ttf = "ttf";
        public static readonly string spriteatlas = "spriteatlas";
    }

    /// <summary>Type marker that picks the "mp3" variant.</summary>
    public sealed class Mp3
    {
    }

    /// <summary>Type marker that picks the "wav" variant.</summary>
    public sealed class WAV
    {
    }

    /// <summary>Type marker that picks the scene variant (no extension).</summary>
    public sealed class Scene
    {
    }
}

/// <summary>The release routine of a run's <see cref="ShellContext"/>, so that a new <see cref="ResourcesManager.Unload"/> replaces it.</summary>
internal sealed class ReleaseRoutineSlot
{
    public Coroutine? Routine { get; set; }
}
