using System.Collections;
using DevServer;
using Engine;

namespace Shell.Tests.Utilities;

public sealed class NetWorkManagerTests : IAsyncLifetime
{
    private readonly List<string> events = [];
    private HeadlessHost host = null!;
    private LocalServers servers = null!;
    private SceneObject runner = null!;

    public async Task InitializeAsync()
    {
        host = new HeadlessHost();
        servers = await LocalServers.StartAsync(new DevServerOptions());
        runner = new SceneObject("runner");
        runner.AddComponent<LooperHost>();
    }

    public async Task DisposeAsync()
    {
        host.Dispose();
        await servers.DisposeAsync();
    }

    [Fact]
    public void RequestsGoOutInOrderOneAtATimeWithAFrameBetween()
    {
        var frames = new List<int>();
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "echo", "?n=1", r => { events.Add(r); frames.Add(Time.FrameCount); }, Fail, 0, false);
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "echo", "?n=2", r => { events.Add(r); frames.Add(Time.FrameCount); }, Fail, 0, false);
        Assert.Equal(2, NetWorkManager.reqQueue.Count);

        Assert.True(host.RunUntil(() => events.Count == 2, realTimeout: TimeSpan.FromSeconds(10)));
        Assert.Equal(["?n=1", "?n=2"], events);
        Assert.True(frames[1] > frames[0]);
        Assert.Empty(NetWorkManager.reqQueue);
    }

    [Fact]
    public void QueryTextIsKeywordEncodedAndAppendedWithoutSeparator()
    {
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "inspect", "?name=馆长&lv=3", events.Add, Fail, 0, false);
        Assert.True(host.RunUntil(() => events.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));

        var parts = events[0].Split('|');
        Assert.Equal("GET", parts[0]);
        Assert.Equal(Utils.EncodeKeyWords("?name=馆长&lv=3"), Uri.UnescapeDataString(parts[3]));
        Assert.Single(servers.Requests.Where(r => r.StartsWith("/game/inspect", StringComparison.Ordinal)), r => r.Count(c => c == '?') == 1);
    }

    [Fact]
    public void BodyRequestIsAPutOfDataWithTheJsonContentTypeAndNoExpect()
    {
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "inspect", "{}", events.Add, Fail, 0, true);
        Assert.True(host.RunUntil(() => events.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));

        Assert.Equal("PUT|application/json;charset=utf-8||data={}", events[0]);
    }

    [Fact]
    public void BodyRequestRoundTripsChineseText()
    {
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "echo", "{\"name\":\"馆长大大\"}", events.Add, Fail, 0, true);
        Assert.True(host.RunUntil(() => events.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));
        Assert.Equal("{\"name\":\"馆长大大\"}", events[0]);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void HttpErrorsAreRetriedThenFailOnce(int status)
    {
        var failures = new List<string>();
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "status/" + status, string.Empty, events.Add, failures.Add, 2, false);
        Assert.True(host.RunUntil(() => failures.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));
        host.RunFrames(5);

        Assert.Empty(events);
        Assert.Single(failures);
        Assert.Equal(3, servers.CountRequests("/game/status/" + status));
        Assert.Empty(NetWorkManager.reqQueue);
    }

    [Fact]
    public void UnreachableServerMakesOnePlusRetriesAttemptsAndTheQueueMovesOn()
    {
        var failures = new List<string>();
        var url = "http://127.0.0.1:" + Loopback.FreePort() + "/game/";
        NetWorkManager.UpdateRequest(url, "?a=1", events.Add, failures.Add, 2, false);
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "echo", "?after", events.Add, Fail, 0, false);
        Assert.True(host.RunUntil(() => events.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));

        Assert.Single(failures);
        Assert.False(string.IsNullOrEmpty(failures[0]));
        Assert.Equal(["?after"], events);
    }

    [Fact]
    public void RequestsQueuedBeforeALooperWaitForIt()
    {
        SceneObject.DestroyImmediate(runner);
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "echo", "?early", events.Add, Fail, 0, false);
        host.RunFrames(10);
        Assert.Empty(events);

        new SceneObject("late").AddComponent<LooperHost>();
        Assert.True(host.RunUntil(() => events.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));
        Assert.Equal(["?early"], events);
    }

    [Fact]
    public void TwoLoopersStillSendEachRequestOnce()
    {
        new SceneObject("second").AddComponent<LooperHost>();
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "echo", "?once", events.Add, Fail, 0, false);
        Assert.True(host.RunUntil(() => events.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));
        host.RunFrames(10);
        Assert.Equal(1, servers.CountRequests("/game/echo"));
    }

    [Theory]
    [InlineData("success")]
    [InlineData("failed")]
    public void ACallbackThatThrowsIsLoggedOnceAndTheQueueGoesOn(string which)
    {
        var logs = new CapturingLogSink();
        Log.SetSinks(logs);
        Action<string> boom = _ => throw new InvalidOperationException("game bug " + which);
        var url = which == "success" ? servers.GameServerUrl + "echo" : servers.GameServerUrl + "status/500";
        NetWorkManager.UpdateRequest(url, "?first", which == "success" ? boom : Fail, which == "failed" ? boom : Fail, 0, false);
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "echo", "?second", events.Add, Fail, 0, false);

        Assert.True(host.RunUntil(() => events.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));
        Assert.Equal(["?second"], events);
        Assert.Equal(1, logs.Count("game bug " + which));
        Assert.Contains(logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("NetWorkManager." + which, StringComparison.Ordinal)
            && e.Message.Contains(nameof(ACallbackThatThrowsIsLoggedOnceAndTheQueueGoesOn), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(null, false)]
    [InlineData("not a url", true)]
    [InlineData("ftp://127.0.0.1/x", false)]
    public void ABadUrlFailsThatRequestAndTheQueueMovesOn(string? baseUrl, bool isPost)
    {
        var failures = new List<string>();
        NetWorkManager.UpdateRequest(baseUrl!, "?bad", events.Add, failures.Add, 1, isPost);
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "echo", "?after", events.Add, Fail, 0, false);

        Assert.True(host.RunUntil(() => events.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));
        Assert.Equal(["?after"], events);
        Assert.Single(failures);
        Assert.False(string.IsNullOrEmpty(failures[0]));
        Assert.Empty(NetWorkManager.reqQueue);
    }

    private void Fail(string error) => events.Add("failed: " + error);

    private sealed class LooperHost : Behaviour
    {
        protected override void Awake() => StartCoroutine(Loop());

        private static IEnumerator Loop() => NetWorkManager.HttpLooper();
    }
}
