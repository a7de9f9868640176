/// <summary>A native ad view made by the ad SDK from a configuration; the SDK renders ads into it and cleans it.</summary>
public sealed class NativeAdView(NativeAdViewConfig config)
{
    public NativeAdViewConfig Config { get; } = config;
}
