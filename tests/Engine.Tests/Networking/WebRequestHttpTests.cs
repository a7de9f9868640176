/*
 * Checks WebRequest's results, errors, progress and misuse rules, using a LoopbackHttpServer in
 * the same process where a peer is needed. Each server takes a callback that answers a request
 * with a Reply, whose settings such as Hang, Gate or CutAfter shape how the bytes come back, and
 * server.Requests holds what arrived. A transfer completes on the main thread, so a test either
 * hands the request to Pump.Run or keeps the operation from SendWebRequest and loops in
 * Pump.Until. Headers and timeouts have to be set before the send.
 */
using System.Net.Sockets;
using System.Text;
using Engine.Networking;

namespace Engine.Tests.Networking;

public sealed class WebRequestHttpTests
{
    /// <summary>
    /// Log sinks are static, and xunit builds a new instance for each test case, so each case
    /// starts with a fresh sink.
    /// </summary>
    public WebRequestHttpTests() => Log.SetSinks(new CapturingLogSink());

    [Fact]
    public void GetDeliversBodyStatusAndHeadersOnTheMainThread()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text(200, "OK", "你好, 馆长大大") with
        {
            Headers = new() { ["X-Build"] = "42", ["Content-Type"] = "text/plain; charset=utf-8" },
        });
        using var request = WebRequest.Get(server.Url("/cfg?platform=android&id="));
        // Becomes true if the callback runs on the main thread with the request already marked
        // done; a Completed raised from a worker thread, or too early, leaves it false.
        var completedOnMainThread = false;
        var operation = request.SendWebRequest();
        operation.Completed += _ => completedOnMainThread = MainThread.IsCurrent && request.IsDone;

        // Checked before any pumping: completion is delivered on the main thread, which is still
        // busy here, so a fast reply cannot upset this.
        Assert.True(operation.KeepWaiting);
        Pump.Until(() => operation.IsDone);

        Assert.True(completedOnMainThread);
        Assert.False(operation.KeepWaiting);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("你好, 馆长大大", request.DownloadHandler!.Text);
        // The server sent "X-Build", so this lookup passes only if header names are matched
        // without regard to case.
        Assert.Equal("42", request.GetResponseHeader("x-build"));
        Assert.Equal("text/plain; charset=utf-8", request.ResponseHeaders["Content-Type"]);
        Assert.Null(request.GetResponseHeader("X-Missing"));
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(1f, operation.Progress);

        // Assert.Single fails on a second request too, so a silent resend would show up here.
        var received = Assert.Single(server.Requests);
        Assert.Equal("GET", received.Method);
        // The whole target is compared, so the empty "id=" at the end of the query must survive
        // URL handling.
        Assert.Equal("/cfg?platform=android&id=", received.Target);
    }

    /// <summary>
    /// 399 and 400 sit on either side of the border between success and protocol error, and 204
    /// covers a success without a body.
    /// </summary>
    [Theory]
    [InlineData(200, "OK", WebRequestResult.Success)]
    [InlineData(204, "No Content", WebRequestResult.Success)]
    [InlineData(399, "Odd", WebRequestResult.Success)]
    [InlineData(400, "Bad Request", WebRequestResult.ProtocolError)]
    [InlineData(404, "Not Found", WebRequestResult.ProtocolError)]
    [InlineData(503, "Service Unavailable", WebRequestResult.ProtocolError)]
    public void StatusOfFourHundredOrMoreIsAnHttpErrorThatKeepsTheBody(int status, string reason, WebRequestResult expected)
    {
        // HTTP allows no body on a 204. The other rows send text such as "body 404", which shows
        // that an error reply still fills the download handler.
        var body = status == 204 ? string.Empty : "body " + status;
        using var server = new LoopbackHttpServer(_ => Reply.Text(status, reason, body));

        using var request = Pump.Run(WebRequest.Get(server.Url()));

        Assert.Equal(expected, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(status >= 400, request.IsHttpError);
        Assert.False(request.IsNetworkError);
        // The error text is rebuilt from the status line: 404 gives "HTTP/1.1 404 Not Found",
        // while 399 gives null.
        Assert.Equal(status >= 400 ? $"HTTP/1.1 {status} {reason}" : null, request.Error);
        Assert.Equal(body, request.DownloadHandler!.Text);
    }

    /// <summary>
    /// Each row holds a label, a factory and the bytes the server must receive. The factory takes
    /// the URL because it is known only once the test's server exists. The text row proves UTF-8
    /// encoding with non-ASCII characters, and the large row repeats 0 to 255 over 300,000 bytes,
    /// so lost or reordered chunks would show.
    /// </summary>
    public static TheoryData<string, Func<string, WebRequest>, byte[]> PutBodies => new()
    {
        { "bytes", url => WebRequest.Put(url, new byte[] { 0, 1, 2, 255, 254 }), new byte[] { 0, 1, 2, 255, 254 } },
        { "text", url => WebRequest.Put(url, "data=密文&x"), Encoding.UTF8.GetBytes("data=密文&x") },
        { "large", url => WebRequest.Put(url, Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray()), Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray() },
    };

    [Theory]
    [MemberData(nameof(PutBodies))]
    public void PutSendsTheBodyAndHeadersWithoutExpectContinue(string name, Func<string, WebRequest> create, byte[] expected)
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text(200, "OK", "ok"));
        using var request = create(server.Url("/api"));
        request.SetRequestHeader("Access-Control-Allow-Origin", "*");
        request.SetRequestHeader("Content-Type", "application/json;charset=utf-8");
        Assert.Equal(0f, request.UploadProgress);

        Pump.Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        var received = Assert.Single(server.Requests);
        Assert.Equal("PUT", received.Method);
        Assert.Equal(expected, received.Body);
        Assert.Equal("*", received.Header("Access-Control-Allow-Origin"));
        Assert.Equal("application/json;charset=utf-8", received.Header("Content-Type"));
        Assert.Null(received.Header("Expect"));
        Assert.Equal(1f, request.UploadProgress);
        Assert.Equal((ulong)expected.Length, request.UploadedBytes);
        // The name just labels the row in test output; xunit's analyzers flag theory parameters
        // that go unused.
        Assert.NotNull(name);
    }

    [Fact]
    public void PutWithoutContentTypeSendsOctetStream()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text(200, "OK", string.Empty));

        using var request = Pump.Run(WebRequest.Put(server.Url(), [1, 2, 3]));

        Assert.Equal("application/octet-stream", Assert.Single(server.Requests).Header("Content-Type"));
    }

    [Fact]
    public void HttpContinueSwitchedOnAnnouncesTheBody()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text(200, "OK", "ok"));
        using var request = WebRequest.Put(server.Url(), "payload");
        request.UseHttpContinue = true;

        Pump.Run(request);

        var received = Assert.Single(server.Requests);
        // This header asks the server to agree before the body is sent, so the next check makes
        // sure the body still follows in full.
        Assert.Equal("100-continue", received.Header("Expect"));
        Assert.Equal("payload", Encoding.UTF8.GetString(received.Body));
        Assert.Equal(WebRequestResult.Success, request.Result);
    }

    [Fact]
    public void ReplyThatNeverComesEndsInATimeoutNetworkError()
    {
        using var server = new LoopbackHttpServer(_ => new Reply(200, "OK", []) { Hang = true });
        using var request = WebRequest.Get(server.Url());
        request.Timeout = 1;

        Pump.Run(request);

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(WebRequestErrors.Timeout, request.Error);
        // No status line arrived, so the code stays 0, and Data is an empty array rather than
        // null.
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.DownloadHandler!.Data);
    }

    /// <summary>
    /// The theory passes just the key, a string that xunit can serialise and show, and the test
    /// looks the Reply up here. A null error means the transfer must succeed. The Gate task belongs
    /// to a source nobody completes, so that reply stops for good after 32 of its 64 bytes.
    /// </summary>
    private static readonly Dictionary<string, (Reply Reply, string? Error)> StalledTransferCases = new()
    {
        ["accepts and never answers"] = (new Reply(200, "OK", []) { Hang = true }, WebRequestErrors.Timeout),
        ["headers and half the body, then silence"] = (new Reply(200, "OK", new byte[64]) { Gate = new TaskCompletionSource().Task, BytesBeforeGate = 32 }, WebRequestErrors.Timeout),
        ["half the announced body, then the connection closes"] = (new Reply(200, "OK", new byte[64]) { CutAfter = 32 }, WebRequestErrors.ConnectionLost),
        ["slow but moving: a byte every 50 ms for longer than the stall limit"] = (new Reply(200, "OK", new byte[24]) { Trickle = TimeSpan.FromMilliseconds(50) }, null),
    };

    public static TheoryData<string> StalledTransfers => [.. StalledTransferCases.Keys];

    [Theory]
    [MemberData(nameof(StalledTransfers))]
    public void AStalledTransferTimesOutAndAMovingOneIsNeverCut(string name)
    {
        var (reply, expectedError) = StalledTransferCases[name];
        using var server = new LoopbackHttpServer(_ => reply);
        using var request = WebRequest.Get(server.Url());
        // The 600 ms value is the stall limit. The trickled reply takes about 24 × 50 ms = 1.2 s,
        // twice that limit, so it succeeds only if the clock restarts whenever bytes arrive.
        request.TransferTimeouts = new TransferTimeouts(TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(600));

        Pump.Run(request, seconds: 30);

        if (expectedError is null)
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(reply.Body.Length, request.DownloadHandler!.Data.Length);
        }
        else
        {
            Assert.True(request.IsNetworkError);
            // Comparing the prefix lets the request add detail after the fixed text.
            Assert.StartsWith(expectedError, request.Error);
            // Two of these cases had already delivered 32 bytes; a failed transfer must not expose
            // a partial body.
            Assert.Empty(request.DownloadHandler!.Data);
        }
    }

    [Fact]
    public void RefusedPortEndsInANetworkError()
    {
        // Port 0 lets the system pick a free port. It is read before Stop, because LocalEndpoint
        // falls back to the requested port 0 afterwards. With the listener gone, connecting to
        // that port is refused.
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var request = Pump.Run(WebRequest.Get($"http://127.0.0.1:{port}/x"));

        Assert.True(request.IsNetworkError);
        Assert.StartsWith(WebRequestErrors.CannotConnect, request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void ConnectionClosedWithoutReplyEndsInANetworkError()
    {
        using var server = new LoopbackHttpServer(_ => new Reply(200, "OK", []) { Drop = true });

        using var request = Pump.Run(WebRequest.Get(server.Url()));

        Assert.True(request.IsNetworkError);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("relative/path.txt")]
    public void UnusableUrlEndsInANetworkErrorInALaterFrame(string url)
    {
        using var request = WebRequest.Get(url);
        var operation = request.SendWebRequest();

        // A bad URL could be rejected on the spot, but the failure has to wait for pumping, so
        // that a caller can still subscribe to Completed or yield the operation.
        Assert.False(operation.IsDone);
        Pump.Until(() => operation.IsDone);

        Assert.True(request.IsNetworkError);
        // Either prefix is accepted, as the rows mix malformed addresses with an unsupported
        // scheme. The last argument prints the actual error on failure.
        Assert.True(
            request.Error!.StartsWith(WebRequestErrors.InvalidUrl, StringComparison.Ordinal)
            || request.Error.StartsWith(WebRequestErrors.UnsupportedProtocol, StringComparison.Ordinal),
            request.Error);
    }

    [Fact]
    public void DownloadProgressFollowsTheBodyAsItArrives()
    {
        // Holds the server after 400 of 1000 bytes, which gives a steady midpoint where progress
        // must read 400 / 1000 = 0.4.
        var gate = new TaskCompletionSource();
        var body = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        using var server = new LoopbackHttpServer(_ => new Reply(200, "OK", body) { Gate = gate.Task, BytesBeforeGate = 400 });
        using var request = WebRequest.Get(server.Url());
        var operation = request.SendWebRequest();

        Pump.Until(() => request.DownloadedBytes == 400);
        // Runs work queued for the main thread, so the next check shows that a partial body does
        // not complete the request.
        MainThread.Drain();

        Assert.False(request.IsDone);
        Assert.Equal(0.4f, request.DownloadProgress, 3);
        // The operation's Progress is read after an Early phase run by hand, whereas the request's
        // own DownloadProgress was read without one.
        FrameHooks.Run(FramePhase.Early);
        Assert.Equal(0.4f, operation.Progress, 3);

        gate.SetResult();
        Pump.Until(() => request.IsDone);

        Assert.Equal(body, request.DownloadHandler!.Data);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void AbortEndsARunningRequestAtOnceAndForGood()
    {
        using var server = new LoopbackHttpServer(_ => new Reply(200, "OK", []) { Hang = true });
        using var request = WebRequest.Get(server.Url());
        var operation = request.SendWebRequest();
        // Waits until the server has the request, so that Abort hits a transfer already under way.
        Pump.Until(() => !server.Requests.IsEmpty);

        request.Abort();

        // Nothing is pumped between Abort and these checks, so the outcome must be set inside the
        // call itself.
        Assert.True(operation.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal(WebRequestErrors.Aborted, request.Error);

        // The cancelled transfer still reports back later; that report must not change the outcome.
        var until = DateTime.UtcNow.AddMilliseconds(300);
        Pump.Until(() => DateTime.UtcNow > until);
        Assert.Equal(WebRequestErrors.Aborted, request.Error);
    }

    [Fact]
    public void NullDownloadHandlerDiscardsTheBody()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text(200, "OK", "ignored"));

        // With null as the last argument there is nowhere to store the body, yet the request must
        // still succeed.
        using var request = Pump.Run(new WebRequest(server.Url(), WebRequest.MethodGet, null, null));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.DownloadHandler);
    }

    [Fact]
    public void MisuseThrowsButFailuresDoNot()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text(200, "OK", string.Empty));
        var request = WebRequest.Get(server.Url());

        // A line break in the value would end the header early and add a second one, "Host:
        // elsewhere", so the setter must refuse it.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Evil", "a\r\nHost: elsewhere"));
        request.SendWebRequest();
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        Assert.Throws<InvalidOperationException>(() => request.Timeout = 5);

        request.Dispose();
        // ObjectDisposedException derives from InvalidOperationException and Assert.Throws wants
        // the exact type, so the disposed state must be checked before the already-sent state.
        Assert.Throws<ObjectDisposedException>(() => request.SendWebRequest());
    }
}
