/*
 * Decodes a JSON entry into a DataAsset whose concrete type is settled at run time. Decode parses
 * the text, picks and checks the type, creates the instance, then fills its members before calling
 * OnLoaded. A subclass can supply another kind tag and default type through the virtual
 * properties.
 */
using System.Text;
using System.Text.Json;
using Engine.Content.Templates;

namespace Engine.Content.Codecs;

/// <summary>
/// Serialisable data assets: a JSON object {"$type": "Full.Type.Name", field: value, ...}; values as in templates
/// (assets as {"$asset": path}). Without "$type" the codec's default type is made.
/// </summary>
internal class DataAssetCodec : IAssetCodec
{
    internal const string TypeKey = "$type";
    internal const string BadDataLog = "[DataAsset] - cannot read data asset ";

    public virtual string Kind => AssetKinds.Data;

    public virtual Type AssetType => typeof(DataAsset);

    /// <summary>
    /// Accepts base types of AssetType and its concrete subclasses: with the default DataAsset,
    /// object passes the first test and a concrete subclass the second, while an abstract subclass
    /// is refused.
    /// </summary>
    public bool CanProduce(Type requested) =>
        requested.IsAssignableFrom(AssetType) || (AssetType.IsAssignableFrom(requested) && !requested.IsAbstract);

    public object? Decode(AssetDecodeContext context, Type requested)
    {
        try
        {
            var json = JsonNodes.ParseObject(Encoding.UTF8.GetString(context.Data));
            var type = AssetType;
            if (JsonNodes.OptionalString(json[TypeKey]) is { } typeName)
            {
                type = TypeResolver.Find(typeName) ?? throw new JsonException("unknown type " + typeName);
            }
            else if (AssetType.IsAbstract && requested != AssetType && AssetType.IsAssignableFrom(requested))
            {
                // An abstract AssetType cannot be instantiated, so the caller's more specific type
                // is used; a "$type" in the file takes precedence.
                type = requested;
            }

            // The type may come from the file, so it is checked before an instance is created; a
            // mismatch ends as one log line and null.
            if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract || !requested.IsAssignableFrom(type))
            {
                throw new JsonException("type " + type.FullName + " is not a " + requested.Name);
            }

            var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
            asset.Name = Path.GetFileNameWithoutExtension(context.Name);
            var read = new ReadContext(context.Name, (reference, t) => AssetResolver.Resolve(reference, t, context.Bundle, context.Name));
            ValueCodec.FillMembers(asset, json, read);
            asset.OnLoaded();
            return asset;
        }
        catch (Exception exception) when (exception is JsonException or MissingMethodException or DecoderFallbackException)
        {
            Log.Error(BadDataLog + context.Name + ": " + exception.Message);
            return null;
        }
    }
}
