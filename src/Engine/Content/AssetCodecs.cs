using Engine.Content.Codecs;

namespace Engine.Content;

/// <summary>
/// The registry from kind tag to <see cref="IAssetCodec"/>. The engine's own kinds are registered when the class
/// is first used; other systems add theirs with <see cref="Register"/> (a later registration of a tag replaces the
/// earlier one). Main thread only.
/// </summary>
public static class AssetCodecs
{
    internal const string UnknownKindLog = "[AssetBundle] - no codec for asset kind: ";

    private static readonly Dictionary<string, IAssetCodec> Codecs = new(StringComparer.Ordinal);

    static AssetCodecs()
    {
        Register(new TextAssetCodec());
        Register(new TemplateCodec());
        Register(new DataAssetCodec());
        Register(new AnimatorControllerCodec());
        Register(new ManifestCodec());
        Register(new TextureCodec());
        Register(new SpriteAtlasCodec());
        Register(new AudioClipCodec());
        Register(new FontCodec());
        Register(new MaterialCodec());
        Register(new ShaderCodec());
    }

    /// <summary>Adds or replaces the codec for its kind.</summary>
    public static void Register(IAssetCodec codec)
    {
        Codecs[codec.Kind] = codec;
        Templates.ValueShape.Reset();
    }

    /// <summary>True when some codec gives objects of <paramref name="type"/>: such fields name an asset in templates.</summary>
    internal static bool IsAssetType(Type type) =>
        type != typeof(object) && (typeof(Rendering.Texture).IsAssignableFrom(type) || Codecs.Values.Any(c => c.CanProduce(type)));

    /// <summary>The codec of a kind, or null when none is registered.</summary>
    public static IAssetCodec? Find(string kind) => Codecs.GetValueOrDefault(kind);
}
