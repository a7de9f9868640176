/*
 * Exercises the static NetWorkManager queue end to end against local HTTP servers: order,
 * encoding, verbs, retries and failure handling. UpdateRequest only queues; sending needs a
 * LooperHost component running HttpLooper as a coroutine, and frames pumped by HeadlessHost. A
 * typical test therefore queues requests, runs frames until a callback has recorded its result,
 * then checks the events list and what the server received. LocalServers answers the plain cases,
 * while FaultServer plays back scripted errors before serving its stored content.
 */
using System.Collections;
using DevServer;
using Engine;

namespace Shell.Tests.Utilities;

public sealed class NetWorkManagerTests : IAsyncLifetime
{
    private readonly List<string> events = [];
    private readonly FaultServer faults = new();
    /// <summary>
    /// The host, servers and runner are null until InitializeAsync has run; xUnit awaits it before
    /// each test and builds a new instance per test, so events starts empty.
    /// </summary>
    private HeadlessHost host = null!;
    private LocalServers servers = null!;
    private SceneObject runner = null!;

    public async Task InitializeAsync()
    {
        host = new HeadlessHost();
        // With no first pause the retry tests finish quickly, and a gap measured between attempts
        // comes from the server's Retry-After.
        NetWorkManager.FirstRetryPauseSeconds = 0;
        servers = await LocalServers.StartAsync(new DevServerOptions());
        runner = new SceneObject("runner");
        runner.AddComponent<LooperHost>();
    }

    public async Task DisposeAsync()
    {
        faults.Dispose();
        host.Dispose();
        await servers.DisposeAsync();
    }

    [Fact]
    public void RequestsGoOutInOrderOneAtATimeWithAFrameBetween()
    {
        var frames = new List<int>();
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "echo", "?n=1", r => { events.Add(r); frames.Add(Time.FrameCount); }, Fail, 0, false);
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "echo", "?n=2", r => { events.Add(r); frames.Add(Time.FrameCount); }, Fail, 0, false);
        // No frame has run since the two calls, so both requests must still be waiting.
        Assert.Equal(2, NetWorkManager.reqQueue.Count);

        Assert.True(host.RunUntil(() => events.Count == 2, realTimeout: TimeSpan.FromSeconds(10)));
        Assert.Equal(["?n=1", "?n=2"], events);
        // Strictly greater: two answers delivered in the same frame would give equal counts and
        // fail.
        Assert.True(frames[1] > frames[0]);
        Assert.Empty(NetWorkManager.reqQueue);
    }

    [Fact]
    public void QueryTextIsKeywordEncodedAndAppendedWithoutSeparator()
    {
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "inspect", "?name=馆长&lv=3", events.Add, Fail, 0, false);
        Assert.True(host.RunUntil(() => events.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));

        // The inspect answer is split at '|': field 0 holds the method and field 3 the query text.
        var parts = events[0].Split('|');
        Assert.Equal("GET", parts[0]);
        // Unescaping removes only the percent-encoding, so what remains is compared with the
        // output of EncodeKeyWords, not with the raw text.
        Assert.Equal(Utils.EncodeKeyWords("?name=馆长&lv=3"), Uri.UnescapeDataString(parts[3]));
        // The query text brings its own '?', so a client that added a separator would produce two
        // and fail here.
        Assert.Single(servers.Requests.Where(r => r.StartsWith("/game/inspect", StringComparison.Ordinal)), r => r.Count(c => c == '?') == 1);
    }

    [Fact]
    public void BodyRequestIsAPutOfDataWithTheJsonContentTypeAndNoExpect()
    {
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "inspect", "{}", events.Add, Fail, 0, true);
        Assert.True(host.RunUntil(() => events.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));

        // The true flag selects PUT, and the text travels behind "data=" although the content type
        // is JSON. The empty third field is the absent Expect header.
        Assert.Equal("PUT|application/json;charset=utf-8||data={}", events[0]);
    }

    [Fact]
    public void BodyRequestRoundTripsChineseText()
    {
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "echo", "{\"name\":\"馆长大大\"}", events.Add, Fail, 0, true);
        Assert.True(host.RunUntil(() => events.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));
        Assert.Equal("{\"name\":\"馆长大大\"}", events[0]);
    }

    /// <summary>
    /// Two retries are allowed, so a retried status reaches the server 1 + 2 = 3 times and any
    /// other just once.
    /// </summary>
    [Theory]
    [InlineData(500, 3)]
    [InlineData(503, 3)]
    [InlineData(408, 3)]
    [InlineData(429, 3)]
    [InlineData(404, 1)]
    [InlineData(400, 1)]
    [InlineData(403, 1)]
    public void ServerErrorsAreRetriedAndOtherClientErrorsAreNotThenFailOnce(int status, int attempts)
    {
        // The same request gets the same 4xx again; only a time-out (408) or a "too many" (429) may pass later.
        var failures = new List<string>();
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "status/" + status, string.Empty, events.Add, failures.Add, 2, false);
        Assert.True(host.RunUntil(() => failures.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));
        // RunUntil stops at the first failure; the extra frames let a duplicate callback or a late
        // attempt show up before the counts are checked.
        host.RunFrames(5);

        Assert.Empty(events);
        Assert.Single(failures);
        Assert.Equal(attempts, servers.CountRequests("/game/status/" + status));
        Assert.Empty(NetWorkManager.reqQueue);
    }

    [Theory]
    [InlineData("GET", false, 3)]
    [InlineData("PUT", false, 3)]
    [InlineData("DELETE", false, 3)]
    [InlineData("POST", false, 1)]
    [InlineData("PATCH", false, 1)]
    [InlineData("POST", true, 3)]
    [InlineData("PATCH", true, 3)]
    public void APostOrPatchIsRetriedOnlyWhenTheRequestSaysItIsSafe(string method, bool safe, int attempts)
    {
        // A server that failed after acting on a POST would act on the retry a second time.
        faults.Put("act", "{}"u8.ToArray());
        // Two errors are queued ahead of the stored "{}": a retried request sees 500, 502, then
        // success on attempt 3, while an unsafe POST stops at the 500 with one failure.
        faults.Enqueue("act", new Fault.Status(500), new Fault.Status(502));
        var failures = new List<string>();
        NetWorkManager.UpdateRequest(faults.BaseUrl + "act", string.Empty, events.Add, failures.Add, 2, method, safe);
        // Summing both lists ends the wait on either outcome, since the rows differ in whether
        // success or failure comes.
        Assert.True(host.RunUntil(() => failures.Count + events.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));

        Assert.Equal(attempts, faults.RequestsFor("act").Length);
        Assert.All(faults.RequestsFor("act"), r => Assert.Equal(method, r.Method));
        Assert.Equal(attempts == 3 ? ["{}"] : [], events);
        Assert.Equal(attempts == 3 ? 0 : 1, failures.Count);
    }

    [Fact]
    public void TheIsPostFlagStillSendsAPutThatIsRetried()
    {
        faults.Put("save", "{}"u8.ToArray());
        faults.Enqueue("save", new Fault.Status(503));
        NetWorkManager.UpdateRequest(faults.BaseUrl + "save", "{}", events.Add, Fail, 1, true);
        Assert.True(host.RunUntil(() => events.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));

        Assert.Equal(["{}"], events);
        // Comparing the whole list checks two things: there was exactly one retry, and it kept the
        // PUT method.
        Assert.Equal(["PUT", "PUT"], faults.RequestsFor("save").Select(r => r.Method));
    }

    [Theory]
    [InlineData(429)]
    [InlineData(503)]
    public void ARetryWaitsForTheRetryAfterOfTheAnswer(int status)
    {
        faults.Put("busy", "{}"u8.ToArray());
        // The second argument is the Retry-After value, here one second; the next request gets the
        // stored "{}".
        faults.Enqueue("busy", new Fault.Status(status, "1"));
        NetWorkManager.UpdateRequest(faults.BaseUrl + "busy", string.Empty, events.Add, Fail, 1, false);
        Assert.True(host.RunUntil(() => events.Count == 1, realTimeout: TimeSpan.FromSeconds(20)));

        var times = faults.RequestsFor("busy").Select(r => r.At).ToArray();
        Assert.Equal(2, times.Length);
        // The limit is 0.9 rather than 1 to tolerate timer inaccuracy; a retry that ignored the
        // header would come almost at once, as the first pause is zero.
        Assert.True(times[1] - times[0] >= TimeSpan.FromSeconds(0.9), $"the retry came after {(times[1] - times[0]).TotalMilliseconds} ms");
    }

    [Fact]
    public void UnreachableServerMakesOnePlusRetriesAttemptsAndTheQueueMovesOn()
    {
        var failures = new List<string>();
        var url = "http://127.0.0.1:" + Loopback.FreePort() + "/game/";
        NetWorkManager.UpdateRequest(url, "?a=1", events.Add, failures.Add, 2, false);
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "echo", "?after", events.Add, Fail, 0, false);
        // Requests go out one at a time, so an answer to the second means the first has already
        // used up its retries and reported.
        Assert.True(host.RunUntil(() => events.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));

        Assert.Single(failures);
        Assert.False(string.IsNullOrEmpty(failures[0]));
        Assert.Equal(["?after"], events);
    }

    [Fact]
    public void RequestsQueuedBeforeALooperWaitForIt()
    {
        // The runner made in InitializeAsync has to go first, or its loop would send the request
        // during the ten frames below.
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
        // The runner already has a loop, so two coroutines now compete for the same static queue.
        new SceneObject("second").AddComponent<LooperHost>();
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "echo", "?once", events.Add, Fail, 0, false);
        Assert.True(host.RunUntil(() => events.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));
        // A second send could arrive after the first answer, so more frames run before counting.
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
        // Only the callback under test throws. The other one is Fail, so calling it by mistake
        // would add an entry to events and break the comparison below.
        NetWorkManager.UpdateRequest(url, "?first", which == "success" ? boom : Fail, which == "failed" ? boom : Fail, 0, false);
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "echo", "?second", events.Add, Fail, 0, false);

        Assert.True(host.RunUntil(() => events.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));
        Assert.Equal(["?second"], events);
        Assert.Equal(1, logs.Count("game bug " + which));
        // The message must name the kind of callback and also contain this test's name, so that
        // the log leads back to the code that supplied the callback.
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
        // The "!" only quiets the compiler; null really reaches UpdateRequest. One failure is
        // expected even though a retry is allowed.
        NetWorkManager.UpdateRequest(baseUrl!, "?bad", events.Add, failures.Add, 1, isPost);
        NetWorkManager.UpdateRequest(servers.GameServerUrl + "echo", "?after", events.Add, Fail, 0, false);

        Assert.True(host.RunUntil(() => events.Count == 1, realTimeout: TimeSpan.FromSeconds(10)));
        Assert.Equal(["?after"], events);
        Assert.Single(failures);
        Assert.False(string.IsNullOrEmpty(failures[0]));
        Assert.Empty(NetWorkManager.reqQueue);
    }

    /// <summary>
    /// Passed where no failure is expected: the prefixed entry ends the wait on events.Count early
    /// and then shows the error text in the failed comparison.
    /// </summary>
    private void Fail(string error) => events.Add("failed: " + error);

    private sealed class LooperHost : Behaviour
    {
        /// <summary>
        /// The coroutine belongs to this component, so destroying its scene object stops the
        /// sending.
        /// </summary>
        protected override void Awake() => StartCoroutine(Loop());

        private static IEnumerator Loop() => NetWorkManager.HttpLooper();
    }
}
