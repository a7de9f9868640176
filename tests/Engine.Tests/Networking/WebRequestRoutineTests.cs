/*
 * Drives WebRequest from a coroutine inside a HeadlessHost's frame loop. Fetcher starts its
 * routine in Start, yields the operation and stores the outcome in fields, which the tests read
 * once RunUntil has seen Finished. Finished is therefore set last, and Url must be set before the
 * first frame.
 */
using System.Collections;
using Engine.Networking;

namespace Engine.Tests.Networking;

public sealed class WebRequestRoutineTests
{
    public WebRequestRoutineTests() => Log.SetSinks(new CapturingLogSink());

    private sealed class Fetcher : Behaviour
    {
        public string Url = string.Empty;
        public string? Text;
        public int ResumedInFrame;
        public int CompletedInFrame;
        public bool Finished;

        protected override void Start() => StartCoroutine(Fetch());

        private IEnumerator Fetch()
        {
            using var request = WebRequest.Get(Url);
            var operation = request.SendWebRequest();
            operation.Completed += _ => CompletedInFrame = Time.FrameCount;
            yield return operation;
            ResumedInFrame = Time.FrameCount;
            // Error and body share one field; an HTTP error status would leave its body here,
            // since only network errors take the first branch.
            Text = request.IsNetworkError ? request.Error : request.DownloadHandler!.Text;
            Finished = true;
        }
    }

    [Fact]
    public void RoutineYieldingTheOperationResumesWithTheReply()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text(200, "OK", "routine body"));
        using var host = new HeadlessHost();
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        fetcher.Url = server.Url();

        Assert.True(host.RunUntil(() => fetcher.Finished, maxFrames: 1_000_000));

        Assert.Equal("routine body", fetcher.Text);
        Assert.True(fetcher.CompletedInFrame > 0);
        // Completion may come before or after the routines' turn in a frame, so resuming in the
        // same frame or the next is accepted.
        Assert.InRange(fetcher.ResumedInFrame, fetcher.CompletedInFrame, fetcher.CompletedInFrame + 1);
    }

    [Fact]
    public void RoutineWaitingOnAMissingFileResumesWithTheError()
    {
        using var host = new HeadlessHost();
        // The fresh GUID folder is not created, so the file cannot exist.
        var missing = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "none.cfg");
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        fetcher.Url = "file://" + missing;

        Assert.True(host.RunUntil(() => fetcher.Finished, maxFrames: 1_000_000));

        Assert.Equal(WebRequestErrors.FileNotFound + ": " + missing, fetcher.Text);
    }
}
