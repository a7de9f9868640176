/*
 * Makes a font from the entry's bytes in a single call, always with face index 0 and named after
 * the file without its extension.
 */
using Engine.Text;

namespace Engine.Content.Codecs;

/// <summary>TrueType fonts and collections (the first face).</summary>
internal sealed class FontCodec : IAssetCodec
{
    public string Kind => AssetKinds.Font;

    public Type AssetType => typeof(Font);

    public bool CanProduce(Type requested) => requested.IsAssignableFrom(typeof(Font));

    public object? Decode(AssetDecodeContext context, Type requested) =>
        Font.Load(context.Data, 0, Path.GetFileNameWithoutExtension(context.Name));
}
