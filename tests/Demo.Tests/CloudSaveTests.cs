/*
 * Sends a save to a local server through the game's own client, fetches it back and checks that
 * its contents stay out of the log. InitializeAsync prepares the engine host, log sink, servers
 * and settings, then adds a Looper that runs the network loop while the test steps the host.
 */
using System.Collections;
using DevServer;
using Engine;
using HotFix_Project;

namespace Demo.Tests;

/// <summary>The sample game's cloud save against the local game server, with every log line captured.</summary>
public sealed class CloudSaveTests : IAsyncLifetime
{
    private readonly TempFolder folder = new("cloud-save-tests");
    private readonly CapturingLogSink logs = new();
    private HeadlessHost host = null!;
    private LocalServers servers = null!;

    public async Task InitializeAsync()
    {
        host = new HeadlessHost();
        Log.SetSinks(logs);
        servers = await LocalServers.StartAsync(new DevServerOptions { DataPath = folder.Path });
        // The settings are static, so the client finds the local servers through them;
        // DisposeAsync puts defaults back for later tests.
        BuildSettings.Current = new BuildSettings { cloudConfigUrl = servers.CloudConfigUrl };
        new SceneObject("looper").AddComponent<Looper>();
    }

    public async Task DisposeAsync()
    {
        host.Dispose();
        await servers.DisposeAsync();
        BuildSettings.Current = new BuildSettings();
        folder.Dispose();
    }

    [Fact]
    public void TheSaveGoesUpAndComesBackWithoutEverReachingTheLog()
    {
        // The birth year and name double as the needles searched for in the log below.
        var save = "{\"birthYear\":1949,\"playerName\":\"张三丰\",\"money\":4321}";
        var uploaded = false;
        GameServerClient.SaveReply? downloaded = null;
        GameServerClient.UploadSave("player-1", save, _ => uploaded = true);
        GameServerClient.DownloadSave("player-1", reply => downloaded = reply);

        // Stepping the host drives the coroutines; the wait ends at the download reply, by which
        // time the upload must have reported too.
        Assert.True(host.RunUntil(() => downloaded is not null, realTimeout: TimeSpan.FromSeconds(20)));
        Assert.True(uploaded);
        Assert.True(downloaded!.found);
        Assert.Equal(save, downloaded.data);
        // The encoded form of the key is searched for as well, so a logged encoded save would also
        // be caught.
        Assert.DoesNotContain(logs.Messages, m => m.Contains("1949", StringComparison.Ordinal) || m.Contains("张三丰", StringComparison.Ordinal)
            || m.Contains(Utils.EncodeKeyWords("birthYear"), StringComparison.Ordinal));
    }

    private sealed class Looper : Behaviour
    {
        protected override void Awake() => StartCoroutine(Loop());

        private static IEnumerator Loop() => NetWorkManager.HttpLooper();
    }
}
