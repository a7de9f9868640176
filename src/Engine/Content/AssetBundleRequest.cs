namespace Engine.Content;

/// <summary>The operation of <see cref="AssetBundle.LoadAssetAsync(string, Type)"/>; done on the main thread.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    /// <summary>The asset once done; none while loading and when the bundle has no such asset.</summary>
    public object? Asset { get; private set; }

    internal void SetProgress(float value) => Progress = value;

    internal void Complete(object? value)
    {
        Asset = value;
        Finish();
    }
}
