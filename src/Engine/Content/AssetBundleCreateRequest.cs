namespace Engine.Content;

/// <summary>The operation of <see cref="AssetBundle.LoadFromFileAsync"/>; done on the main thread.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    /// <summary>The loaded bundle once done; none while loading and when the load failed.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    internal void SetProgress(float value) => Progress = value;

    internal void Complete(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Finish();
    }
}
