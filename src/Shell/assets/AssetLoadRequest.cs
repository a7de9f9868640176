using Engine;

namespace AB;

/// <summary>The handle of an asynchronous asset load; a routine may yield it to wait for the end.</summary>
public class AssetLoadRequest : CustomYieldInstruction
{
    private readonly AssetAsyncLoader loader;

    public AssetLoadRequest(AssetAsyncLoader loader) => this.loader = loader;

    public bool IsDone => loader.IsDone;

    public float Progress => loader.Progress;

    public object? Asset => loader.Asset;

    public object[]? AllAssets => loader.AllAssets;

    public string OrignalAssetName => loader.OrignalAssetName;

    public string AssetBundleName => loader.AssetBundleName;

    /// <summary>The bundle's full name too (not the asset path).</summary>
    public string AssetName => loader.AssetBundleName;

    public override bool KeepWaiting => !IsDone;
}
