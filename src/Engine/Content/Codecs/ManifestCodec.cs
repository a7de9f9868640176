/*
 * Parses the bundle dependency table from JSON, either ahead of time in Prepare or directly in
 * Decode. Decode takes the prepared manifest when there is one and otherwise parses the bytes
 * itself. Both paths use the same parser, so they accept the same input.
 */
using System.Text;
using System.Text.Json;

namespace Engine.Content.Codecs;

/// <summary>The dependency table of the main manifest bundle.</summary>
internal sealed class ManifestCodec : IAssetCodec, IAssetPreparer
{
    internal const string BadManifestLog = "[AssetBundleManifest] - cannot read dependency table ";

    public string Kind => AssetKinds.Manifest;

    public Type AssetType => typeof(AssetBundleManifest);

    public bool CanProduce(Type requested) => requested.IsAssignableFrom(typeof(AssetBundleManifest));

    /// <summary>A big game's table is megabytes of JSON: an asynchronous load reads it on the worker.</summary>
    public object? Prepare(string name, byte[] data)
    {
        try
        {
            return AssetBundleManifest.FromJson(Encoding.UTF8.GetString(data));
        }
        catch (JsonException)
        {
            // Silent on purpose: with nothing prepared, Decode parses the same bytes again and
            // logs the error there, so it is reported once.
            return null;
        }
    }

    public object? Decode(AssetDecodeContext context, Type requested)
    {
        if (context.Prepared is AssetBundleManifest prepared)
        {
            return prepared;
        }

        try
        {
            return AssetBundleManifest.FromJson(Encoding.UTF8.GetString(context.Data));
        }
        catch (JsonException exception)
        {
            Log.Error(BadManifestLog + context.Name + ": " + exception.Message);
            return null;
        }
    }
}
