/// <summary>How the store login SDK is started. Holds secrets: <see cref="ToString"/> names none of them.</summary>
public sealed class StoreLoginConfig
{
    public string clientId = string.Empty;
    public string clientToken = string.Empty;
    public string serverUrl = string.Empty;
    public string regionType = "CN";

    public override string ToString() => "StoreLoginConfig(region=" + regionType + ")";
}
