/*
 * Makes a texture from pixels decoded earlier by Prepare, or straight from the file bytes when
 * there are none, and wraps it in a sprite on request.
 */
using Engine.Rendering;

namespace Engine.Content.Codecs;

/// <summary>Images (PNG, JPEG): a <see cref="Texture2D"/>, or a <see cref="Sprite"/> over the whole image.</summary>
internal sealed class TextureCodec : IAssetCodec, IAssetPreparer
{
    public string Kind => AssetKinds.Texture;

    public Type AssetType => typeof(Texture2D);

    /// <summary>
    /// Sprite has to be asked for by its exact type; a request for a base type such as object gets
    /// the texture.
    /// </summary>
    public bool CanProduce(Type requested) => requested.IsAssignableFrom(typeof(Texture2D)) || requested == typeof(Sprite);

    public object? Decode(AssetDecodeContext context, Type requested)
    {
        var name = Path.GetFileNameWithoutExtension(context.Name);
        var texture = context.Prepared is DecodedImage image
            ? Texture2D.FromPixels(image.Width, image.Height, image.Pixels, name)
            : Texture2D.FromBytes(context.Data, name);
        // A failed decode leaves here as null, even for a sprite request, so Sprite.Create only
        // sees a real texture.
        if (texture is null || requested != typeof(Sprite))
        {
            return texture;
        }

        return Sprite.Create(texture);
    }

    public object? Prepare(string name, byte[] data) =>
        ImageCodec.TryDecode(data, out var width, out var height, out var pixels, out _) ? new DecodedImage(width, height, pixels) : null;

    private sealed record DecodedImage(int Width, int Height, Color32[] Pixels);
}
