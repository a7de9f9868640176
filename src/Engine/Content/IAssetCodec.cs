namespace Engine.Content;

/// <summary>
/// Turns the stored bytes of one kind of asset into an engine object. Codecs are registered once in
/// <see cref="AssetCodecs"/> and called on the main thread (they may create engine objects).
/// </summary>
public interface IAssetCodec
{
    /// <summary>The kind tag this codec reads (see <see cref="AssetKinds"/>).</summary>
    string Kind { get; }

    /// <summary>The type of object produced when the caller asks for any type.</summary>
    Type AssetType { get; }

    /// <summary>True when this codec can give an object usable as <paramref name="requested"/>.</summary>
    bool CanProduce(Type requested);

    /// <summary>
    /// Decodes the entry in <paramref name="context"/> into an object assignable to <paramref name="requested"/>;
    /// null when the bytes do not decode (the codec logs why).
    /// </summary>
    object? Decode(AssetDecodeContext context, Type requested);
}
