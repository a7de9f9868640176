/// <summary>Platform strings that server queries carry; made with the build's defaults.</summary>
public class GameConfig
{
    /// <summary>The store channel the build is made for (lower-case channel name).</summary>
    public string platform = BuildSettings.Current.channel;

    public string os = "android";
}
