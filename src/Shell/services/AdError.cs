using Newtonsoft.Json;

/// <summary>An error the ad SDK reports: a code and a message.</summary>
public sealed class AdError(string code, string message)
{
    public string code = code;
    public string message = message;

    public string ToJson() => JsonConvert.SerializeObject(this);
}
