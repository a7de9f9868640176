using Engine;
using Newtonsoft.Json;
using Shell.Tests.Assets;

namespace Shell.Tests.Boot;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly CapturingLogSink logs = new();
    private readonly TempFolder folder = new();

    public BuildSettingsTests() => Log.SetSinks(logs);

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void ShippedFileHoldsTheCompiledDefaults()
    {
        var shipped = Path.Combine(Shell.Tests.Support.RepositoryRoot.Find(), "src", "Player", "Install");
        var loaded = BuildSettings.Load(shipped);

        Assert.Equal(JsonConvert.SerializeObject(new BuildSettings()), JsonConvert.SerializeObject(loaded));
        Assert.Empty(logs.Entries);
    }

    [Fact]
    public void OverrideFileReplacesOnlyTheValuesItNames()
    {
        folder.Write(BuildSettings.FILE_NAME, "{\"channel\": \"taptap\"}");
        var loaded = BuildSettings.Load(folder.Root);

        Assert.Equal("taptap", loaded.channel);
        Assert.Equal(new BuildSettings().cloudConfigUrl, loaded.cloudConfigUrl);
        Assert.Equal("taptap", new GameConfig().platform);
    }

    [Theory]
    [InlineData("{\"aesKey\": \"short\"}")]
    [InlineData("{\"aesKey\": \"sixteen-chars-ok-but-秘\"}")]
    [InlineData("{\"keywordValues\": \"abc\"}")]
    [InlineData("{\"keywordValues\": \"【BCDEFGHIJKLMNOPQRSTUVWXYZ=&:0987654321qwertyuiopasdfghjklzxcvbnmQ\"}")]
    [InlineData("not json")]
    public void InvalidFileKeepsTheDefaultsAndLogsWithoutTheSecret(string json)
    {
        folder.Write(BuildSettings.FILE_NAME, json);
        var loaded = BuildSettings.Load(folder.Root);

        Assert.Equal(JsonConvert.SerializeObject(new BuildSettings()), JsonConvert.SerializeObject(loaded));
        Assert.Single(logs.Entries);
        Assert.DoesNotContain(new BuildSettings().aesKey, logs.Messages[0], StringComparison.Ordinal);
    }
}
