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
}
