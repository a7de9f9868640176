/// <summary>The layout of a native ad view: its container and the main image inside it.</summary>
public sealed class NativeAdViewConfig
{
    /// <summary>The ad's container, in screen pixels from the top-left corner.</summary>
    public NativeItemProperty? parentProperty;

    /// <summary>The main image, relative to the container.</summary>
    public NativeItemProperty? mainImageProperty;
}
