using System.Text;
using System.Text.Json;

namespace Engine.Content.Codecs;

/// <summary>The dependency table of the main manifest bundle.</summary>
internal sealed class ManifestCodec : IAssetCodec
{
    internal const string BadManifestLog = "[AssetBundleManifest] - cannot read dependency table ";

    public string Kind => AssetKinds.Manifest;

    public Type AssetType => typeof(AssetBundleManifest);

    public bool CanProduce(Type requested) => requested.IsAssignableFrom(typeof(AssetBundleManifest));

    public object? Decode(AssetDecodeContext context, Type requested)
    {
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
