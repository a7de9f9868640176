namespace Engine.Content.Codecs;

/// <summary>Text and binary files: the bytes as stored, wrapped in a <see cref="TextAsset"/>.</summary>
internal sealed class TextAssetCodec : IAssetCodec
{
    public string Kind => AssetKinds.Text;

    public Type AssetType => typeof(TextAsset);

    public bool CanProduce(Type requested) => requested.IsAssignableFrom(typeof(TextAsset));

    public object? Decode(AssetDecodeContext context, Type requested) =>
        new TextAsset(Path.GetFileNameWithoutExtension(context.Name), context.Data);
}
