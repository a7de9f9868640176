namespace Engine.Content;

/// <summary>What a codec gets: the entry's name and bytes and the bundle it came from (none for built-in resources).</summary>
public sealed class AssetDecodeContext
{
    public AssetDecodeContext(string name, byte[] data, AssetBundle? bundle)
    {
        Name = name;
        Data = data;
        Bundle = bundle;
    }

    /// <summary>The asset's stored name (project path or built-in path).</summary>
    public string Name { get; }

    /// <summary>The entry's bytes; the codec may keep them.</summary>
    public byte[] Data { get; }

    /// <summary>The bundle being read, or null for a built-in resource.</summary>
    public AssetBundle? Bundle { get; }

    /// <summary>What the codec's <see cref="IAssetPreparer.Prepare"/> made of the bytes on a worker thread; null when it did not run or the bytes did not decode.</summary>
    public object? Prepared { get; init; }
}
