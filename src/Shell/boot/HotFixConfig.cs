using AB;

/// <summary>The cloud configuration reply: which hot-fix assembly to run and how to update the assets.</summary>
[Serializable]
public class HotFixConfig
{
    public string md5 = string.Empty;
    public string url = string.Empty;
    public string apkMD5 = string.Empty;
    public string size = string.Empty;
    public CloudConfig cloudConfig = new();

    /// <summary>
    /// The game server's base URL (ends with "/"), for the game code; empty when the reply has none. A published
    /// configuration is a file in a store, so the game server cannot be found beside it.
    /// </summary>
    public string gameServerUrl = string.Empty;
}
