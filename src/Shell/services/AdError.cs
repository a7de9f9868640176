/// <summary>An error the ad SDK reports: a code and a message.</summary>
public sealed class AdError(string code, string message)
{
    public string code = code;
    public string message = message;

    public string ToJson() => System.Text.Json.JsonSerializer.Serialize(this, ShellJsonContext.Readable.AdError);
}
