/// <summary>What the ad SDK tells about the ad source that served an ad; <see cref="adsource_price"/> is its price.</summary>
public sealed class AdCallbackInfo
{
    public string placement_id = string.Empty;
    public string network_placement_id = string.Empty;
    public int network_firm_id;
    public string adsource_id = string.Empty;
    public double adsource_price;
    public string currency = "CNY";
    public string adunit_format = "RewardedVideo";
    public string show_id = string.Empty;

    /// <summary>The information as JSON text, as the debug lines print it.</summary>
    public string ToJson() => System.Text.Json.JsonSerializer.Serialize(this, ShellJsonContext.Readable.AdCallbackInfo);
}
