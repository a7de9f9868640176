/*
 * Checks when work runs relative to frames: posts from other threads, coroutines waiting on an
 * operation, chained web requests and the pacing of the frames themselves. The tests write what
 * happens into a journal or a list, stamped with the frame number or a clock reading, and compare
 * the whole sequence, so a step that runs too early or too late shows as a wrong order. Posts made
 * while no frame is running are expected to run before the next frame's early hook. The coroutine
 * tests drive the inherited host frame by frame, the threading test uses a real-time host, and the
 * pacing test replaces both clock and wait with fakes.
 */
using System.Collections;
using Engine.Networking;
using Engine.Tests.Networking;

namespace Engine.Tests.Core;

/// <summary>What runs between frames: posted work as it arrives, and the routines waiting on what it finished.</summary>
public class BetweenFramesTests : CoreTest
{
    /// <summary>
    /// Bounds the waits on other threads in real time, so a reply or post that does not come fails
    /// the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Ceiling = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Filled by the hooks, updates and coroutines in the order they run. xUnit builds a new
    /// instance for each test case, so it starts empty.
    /// </summary>
    private readonly List<string> journal = [];

    private sealed class Operation : AsyncOperation
    {
        /// <summary>
        /// Opens the base class's Finish to the test, which can then choose the exact moment the
        /// operation ends.
        /// </summary>
        public void Done() => Finish();
    }

    private sealed class Updating : Behaviour
    {
        public Action? OnUpdate;

        protected override void Update() => OnUpdate?.Invoke();
    }

    public static TheoryData<string, string[]> Finishes => new()
    {
        // Where the operation is finished, and what the journal holds after two frames.
        {
            "posted from another thread",
            ["resumed in frame 0 between frames", "early 1", "update 1", "early 2", "update 2"]
        },
        {
            "in a frame's early hook",
            ["early 1", "finished", "update 1", "resumed in frame 1 in the frame", "early 2", "update 2"]
        },
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void ARoutineWaitingOnAnOperationResumesAtOnceOnlyWhenItFinishesBetweenFrames(string where, string[] expected)
    {
        var operation = new Operation();
        var runner = new SceneObject("r").AddComponent<Updating>();
        runner.OnUpdate = () => journal.Add("update " + Time.FrameCount);
        runner.StartCoroutine(Wait(operation));
        // Runs ahead of the frame's updates, so an operation finished here ends inside a frame but
        // before "update 1".
        void Early()
        {
            journal.Add("early " + Time.FrameCount);
            if (where == "in a frame's early hook" && Time.FrameCount == 1)
            {
                operation.Done();
                // Written after Done returns. The expected journal has it ahead of "resumed",
                // which shows that finishing inside a frame does not resume the routine from
                // within the call.
                journal.Add("finished");
            }
        }

        FrameHooks.Add(FramePhase.Early, Early);
        try
        {
            if (where == "posted from another thread")
            {
                var poster = new Thread(() => MainThread.Post(operation.Done));
                poster.Start();
                // Joining first guarantees that the post is queued before any frame runs, which is
                // why the routine is expected to resume while the frame count is still 0.
                poster.Join();
            }

            Host.RunFrames(2);
        }
        finally
        {
            // The hooks are reached through a static class, so this one is taken off even when a
            // frame or an assertion throws.
            FrameHooks.Remove(FramePhase.Early, Early);
        }

        Assert.Equal(expected, journal);
    }

    [Fact]
    public void EachRequestOfAChainStartsAsSoonAsTheLastEndsNotAtTheNextFrame()
    {
        // Every reply is held until the test lets it go after a frame, so it lands between frames, deterministically.
        var gates = Enumerable.Range(0, 3).Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        using var server = new LoopbackHttpServer(request =>
        {
            // The path carries the request's number: "/1" gives 1, which picks both the gate that
            // holds the reply and its text, "body 1".
            var index = int.Parse(request.Target.TrimStart('/'), System.Globalization.CultureInfo.InvariantCulture);
            return Reply.Text(200, "OK", "body " + index) with { Gate = gates[index].Task };
        });
        var runner = new SceneObject("r").AddComponent<Idle>();
        void Early() => journal.Add("frame " + Time.FrameCount);
        FrameHooks.Add(FramePhase.Early, Early);
        try
        {
            // The routine runs up to its first yield inside this call, so request 0 is sent in
            // frame 0, before the first RunFrame.
            var chain = runner.StartCoroutine(Chain(server));
            for (var i = 0; i < gates.Length; i++)
            {
                Host.RunFrame();
                gates[i].SetResult();
                // Waits until the reply has queued work for the main thread. Without this the next
                // RunFrame could start before the reply arrived, and the body would land a frame
                // later.
                Assert.True(SpinWait.SpinUntil(() => MainThread.PendingCount > 0, Ceiling), "reply " + i + " did not come");
            }

            // The loop ends with the last reply still queued; this call runs it, ending the
            // routine, before frame 4 begins.
            Host.RunFrame();
            Assert.True(chain.IsDone);
        }
        finally
        {
            FrameHooks.Remove(FramePhase.Early, Early);
            foreach (var gate in gates)
            {
                // Releases the replies still held if the test failed early, before the server is
                // disposed. TrySetResult does not throw for gates the loop has already opened.
                gate.TrySetResult();
            }
        }

        Assert.Equal(
            [
                "send 0 in frame 0", "frame 1", "body 0 in frame 1 between frames", "send 1 in frame 1",
                "frame 2", "body 1 in frame 2 between frames", "send 2 in frame 2",
                "frame 3", "body 2 in frame 3 between frames", "frame 4",
            ],
            journal);
    }

    [Fact]
    public void WorkPostedFromOtherThreadsRunsInOrderOnTheMainThreadAndNeverInsideAFrame()
    {
        using var host = new HeadlessHost(realtime: true);
        const int Posts = 200;
        var inFrame = false;
        var ran = new List<(int Index, bool OnMain, bool InFrame)>();
        void Begin() => inFrame = true;
        void End() => inFrame = false;
        // The extreme orders put Begin ahead of the other early hooks and End behind the other
        // end-of-frame hooks, so the flag covers the frame from edge to edge.
        FrameHooks.Add(FramePhase.Early, Begin, int.MinValue);
        FrameHooks.Add(FramePhase.EndOfFrame, End, int.MaxValue);
        try
        {
            var poster = new Thread(() =>
            {
                for (var i = 0; i < Posts; i++)
                {
                    // A for loop has one variable for all its rounds, so the lambda needs a copy;
                    // capturing i would record whatever value it had when the post ran.
                    var index = i;
                    MainThread.Post(() => ran.Add((index, MainThread.IsCurrent, inFrame)));
                    // Sleeps of 0, 1 and 2 ms in turn spread the posts over different points of
                    // the frames and the waits between them.
                    Thread.Sleep(i % 3);
                }
            });
            poster.Start();
            Assert.True(host.RunUntil(() => ran.Count == Posts, realTimeout: Ceiling));
            poster.Join();
        }
        finally
        {
            FrameHooks.Remove(FramePhase.Early, Begin);
            FrameHooks.Remove(FramePhase.EndOfFrame, End);
        }

        // Equal sequences mean that no post was lost, doubled or overtaken by a later one.
        Assert.Equal(Enumerable.Range(0, Posts), ran.Select(r => r.Index));
        Assert.All(ran, r => Assert.True(r.OnMain && !r.InFrame, $"post {r.Index}: main thread {r.OnMain}, inside a frame {r.InFrame}"));
    }

    public static TheoryData<string, int[], long[]> Paces => new()
    {
        // At 50 frames a second on a clock of 1000 ticks a second (20 ticks a frame): the work each frame takes,
        // and when each frame then starts.
        { "light frames keep the cadence", [3, 3, 19], [0, 20, 40, 60] },
        { "a frame over its time starts the next at once, on the cadence", [3, 30, 3], [0, 20, 50, 60] },
        { "a stall restarts the cadence instead of catching up", [3, 75, 3], [0, 20, 95, 115] },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void FramesKeepTheirPaceWhilePostsRunAsTheyArrive(string name, int[] work, long[] starts)
    {
        var rate = Application.TargetFrameRate;
        Application.TargetFrameRate = 50;
        long clock = 0;

        // Something is posted 7 ticks after each frame's work ends.
        var postAt = new Queue<long>();
        var scheduled = new List<long>();
        var ranAt = new List<(long Posted, long Ran)>();
        // Stands in for the pacer's sleep. A post that falls due within the wait cuts it short, as
        // an arriving post would: with the clock at 3 and a post due at 10, a wait of 17 ticks
        // stops at 10, and the pacer has to wait again for the rest.
        void Wait(long ticks)
        {
            var next = postAt.Count > 0 ? postAt.Peek() : long.MaxValue;
            if (next <= clock + ticks)
            {
                // Max keeps the clock from running backwards if the post was already overdue.
                clock = Math.Max(clock, next);
                var posted = postAt.Dequeue();
                MainThread.Post(() => ranAt.Add((posted, clock)));
            }
            else
            {
                clock += ticks;
            }
        }

        var pacer = new FramePacer(() => clock, 1000, Wait);
        var started = new List<long>();
        var deltas = new List<float>();
        try
        {
            // One more round than there are work items, because the last frame's work only shows
            // in when the following frame starts.
            for (var frame = 0; frame <= work.Length; frame++)
            {
                deltas.Add(pacer.Next());
                started.Add(clock);
                if (frame < work.Length)
                {
                    clock += work[frame];
                    postAt.Enqueue(clock + 7);
                    // Kept apart from postAt, which loses its entries as they are posted.
                    scheduled.Add(clock + 7);
                }
            }
        }
        finally
        {
            Application.TargetFrameRate = rate;
        }

        Assert.True(starts.SequenceEqual(started), $"{name}: frames started at {string.Join(", ", started)}");
        // The first delta has no earlier frame to measure from and is the nominal 1/50 s. The
        // others are the gaps between starts, so the stall from 20 to 95 gives 0.075 s.
        Assert.Equal(started.Zip(started.Skip(1), (a, b) => (float)((b - a) / 1000.0)).Prepend(1f / 50), deltas);

        // Every post due by the last frame ran the moment it came, though the pacer was waiting for a frame.
        Assert.Equal(scheduled.Where(t => t <= started[^1]).Select(t => (t, t)), ranAt);
    }

    private IEnumerator Wait(AsyncOperation operation)
    {
        yield return operation;
        journal.Add($"resumed in frame {Time.FrameCount} " + (MainThread.BetweenFrames ? "between frames" : "in the frame"));
    }

    private IEnumerator Chain(LoopbackHttpServer server)
    {
        for (var i = 0; i < 3; i++)
        {
            // Disposed at the end of each round, so the body must be read before the loop goes on
            // to the next request.
            using var request = WebRequest.Get(server.Url("/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            var operation = request.SendWebRequest();
            journal.Add($"send {i} in frame {Time.FrameCount}");
            yield return operation;
            journal.Add($"{request.DownloadHandler!.Text} in frame {Time.FrameCount} " + (MainThread.BetweenFrames ? "between frames" : "in the frame"));
        }
    }
}
