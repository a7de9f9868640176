namespace AB.ContentStandIn;

/// <summary>An asynchronous bundle load; <see cref="assetBundle"/> is none until done, and after a failed load.</summary>
public sealed class AssetBundleCreateRequest : Engine.AsyncOperation
{
    public AssetBundle? assetBundle { get; private set; }

    internal void Complete(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Finish();
    }
}
