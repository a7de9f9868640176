namespace Engine.Content;

/// <summary>
/// Kind tags stored in bundle tables, and the source file extensions the content builder maps to them.
/// A tag selects the <see cref="IAssetCodec"/> that turns an entry's bytes into an engine object.
/// </summary>
public static class AssetKinds
{
    public const string Text = "text";
    public const string Template = "template";
    public const string Scene = "scene";
    public const string Texture = "texture";
    public const string SpriteAtlas = "spriteatlas";
    public const string Audio = "audio";
    public const string Font = "font";
    public const string Material = "material";
    public const string Shader = "shader";
    public const string Data = "data";
    public const string Animator = "animator";
    public const string Manifest = "manifest";

    private static readonly Dictionary<string, string> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = Text,
        [".json"] = Text,
        [".bytes"] = Text,
        [".xml"] = Text,
        [".csv"] = Text,
        [".cfg"] = Text,
        [".prefab"] = Template,
        [".scene"] = Scene,
        [".png"] = Texture,
        [".jpg"] = Texture,
        [".jpeg"] = Texture,
        [".spriteatlas"] = SpriteAtlas,
        [".mp3"] = Audio,
        [".wav"] = Audio,
        [".ogg"] = Audio,
        [".ttf"] = Font,
        [".otf"] = Font,
        [".material"] = Material,
        [".shader"] = Shader,
        [".scriptobject"] = Data,
        [".animator"] = Animator,
    };

    /// <summary>The kind tag of a source file by its extension, or null when the builder does not know it.</summary>
    public static string? ForPath(string path) => ByExtension.GetValueOrDefault(Path.GetExtension(path));

    /// <summary>True for kinds whose JSON source may name other assets with "$asset" (dependencies).</summary>
    public static bool MayReferenceAssets(string kind) =>
        kind is Template or Scene or Material or SpriteAtlas or Data or Animator;
}
