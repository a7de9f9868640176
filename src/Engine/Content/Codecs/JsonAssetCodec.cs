/*
 * Gives JSON codecs a common Decode: it parses the entry, sets up a ReadContext that resolves
 * asset references against the entry's bundle, and passes both to the subclass's Build. Failures
 * of the expected kinds are logged and give null.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Content.Templates;

namespace Engine.Content.Codecs;

/// <summary>Shared reading of JSON assets whose values may name other assets with {"$asset": path}.</summary>
internal abstract class JsonAssetCodec : IAssetCodec
{
    internal const string BadJsonLog = "[AssetBundle] - cannot read asset ";

    public abstract string Kind { get; }

    public abstract Type AssetType { get; }

    public bool CanProduce(Type requested) => requested.IsAssignableFrom(AssetType);

    public object? Decode(AssetDecodeContext context, Type requested)
    {
        try
        {
            var json = JsonNodes.ParseObject(Encoding.UTF8.GetString(context.Data));
            var read = new ReadContext(context.Name, (reference, type) => AssetResolver.Resolve(reference, type, context.Bundle, context.Name));
            // Build runs inside the try, so a subclass may signal bad content by throwing one of
            // the four caught exception types; other types reach the caller.
            return Build(json, Path.GetFileNameWithoutExtension(context.Name), read);
        }
        catch (Exception exception) when (exception is JsonException or FormatException or InvalidCastException or ArgumentException)
        {
            Log.Error(BadJsonLog + context.Name + ": " + exception.Message);
            return null;
        }
    }

    protected abstract object? Build(JsonObject json, string name, ReadContext read);

    /// <summary>
    /// A missing token gives null, and so does a converted value that is not a T.
    /// </summary>
    protected static T? Value<T>(JsonNode? token, ReadContext read)
        where T : class => token is null ? null : ValueCodec.FromJson(token, typeof(T), read) as T;
}
