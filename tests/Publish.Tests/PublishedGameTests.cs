using Demo;
using DevServer;
using Engine;

namespace Publish.Tests;

/// <summary>The sample game published to the test server's bucket and played headless from the bucket's cloud configuration to the shop.</summary>
public sealed class PublishedGameTests : IDisposable
{
    private readonly TempFolder folder = new("publish-game");

    public void Dispose() => folder.Dispose();

    [S3Fact]
    public async Task ThePlayerBootsFromThePublishedConfigurationAndReachesTheShop()
    {
        await using var s3 = await S3TestServer.StartAsync(Path.Combine(folder.Path, "s3"), ReleaseFixture.Bucket);
        var release = new ReleaseFixture(s3, folder.Path);
        var set = release.Build(Path.Combine(ReleaseFixture.Repository, "content"), "build", DemoSetup.ContentVersion(Path.Combine(ReleaseFixture.Repository, "content")));

        // Only the game server is local; the configuration, the assembly and the content come from the bucket.
        await using var game = await LocalServers.StartAsync(new DevServerOptions { Port = 0, DataPath = Path.Combine(folder.Path, "game-data") });
        var published = await ReleaseFixture.RunAsync(release.PublishArgs(set.Server, release.CloudConfig(game.GameServerUrl)));
        Assert.True(published.Code == 0, published.Err);
        var configUrl = s3.Endpoint + "/" + ReleaseFixture.Bucket + "/shop/" + PublishCommand.DefaultConfigName;
        Assert.Contains("players boot from " + configUrl, published.Out, StringComparison.Ordinal);

        var logs = new CapturingLogSink();
        Log.SetSinks(logs);
        var installRoot = Path.Combine(folder.Path, "install");
        DemoSetup.InstallPackage(set.Install, installRoot);
        var data = Path.Combine(folder.Path, "data");
        var code = await DemoProgram.RunAsync(["--headless", "--servers", configUrl, "--install-dir", installRoot, "--data-dir", data, "--timeout", "120"]);

        // On a failure the last log lines say where the boot stood.
        Assert.True(code == 0, "exit " + code + "; the log ended:\n" + string.Join("\n", logs.Messages.TakeLast(40)));
        Assert.True(ScriptedPlay.Finished, "stopped at " + ScriptedPlay.CurrentStep);
        Assert.True(logs.Contains(HotFix_Project.Game.SHOP_OPEN_LOG));
        Assert.False(logs.Contains(HotFix_Project.GameServerClient.FailedLog), "a game-server request failed");
        Assert.True(game.CountRequests(LocalServers.GAME_PATH + "/") > 0, "the game server the configuration names was not asked");
        Assert.Equal(0, game.CountRequests(LocalServers.CONFIG_PATH) + game.CountRequests(LocalServers.CDN_PATH) + game.CountRequests("/hotfix"));
        // The assembly came from its content-addressed key, and every script cover from the bucket's content root.
        Assert.True(logs.Contains("需要更新库组件"));
        Assert.Equal(HotFix_Project.ScriptCatalog.All.Count, Directory.GetFiles(Path.Combine(data, "pics"), "*.png").Length);
    }
}
