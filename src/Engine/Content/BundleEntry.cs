namespace Engine.Content;

/// <summary>One row of a bundle's table: a named asset, its kind tag, its engine type name and where its bytes lie.</summary>
/// <param name="Name">The asset's project path as built, e.g. "Assets/Res/UI/Icon.png".</param>
/// <param name="Kind">The codec's kind tag (see <see cref="AssetKinds"/>).</param>
/// <param name="TypeName">Full name of the engine type the entry decodes to; informative.</param>
/// <param name="Offset">Offset of the bytes from the start of the payload.</param>
/// <param name="Length">Number of payload bytes.</param>
/// <param name="Crc">CRC-32C of the bytes.</param>
public readonly record struct BundleEntry(string Name, string Kind, string TypeName, long Offset, long Length, uint Crc);
