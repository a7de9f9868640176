/*
 * Checks when coroutines resume, how they nest and what ends them. Tests start routines on an Idle
 * or Recorder component, advance the headless host by a set number of frames, then look at the
 * trace list or the handle's IsDone. The expected numbers rest on two rules: a routine runs to its
 * first yield inside StartCoroutine, and the host's clock moves 1/60 second per frame. Steps, Wait
 * and Forever are the routines shared by the tests.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class RoutineTests : CoreTest
{
    private readonly List<string> trace = [];

    /// <summary>
    /// The expected frames follow from 60 frames a second: 0.5 s is 30 frames and 1 s of real time
    /// is 60, so real time is simulated as well. An object of unknown type, here 42, waits one
    /// frame like null. Each wait is made by a function, so it is created only when the routine
    /// yields it.
    /// </summary>
    public static TheoryData<string, Func<object?>, int> Waits => new()
    {
        // What is yielded, and in which frame the routine resumes (started before frame 1).
        { "null", () => null, 1 },
        { "seconds", () => new WaitForSeconds(0.5f), 30 },
        { "realtime", () => new WaitForSecondsRealtime(1f), 60 },
        { "until", () => new WaitUntil(() => Time.FrameCount >= 5), 5 },
        { "while", () => new WaitWhile(() => Time.FrameCount < 7), 7 },
        { "unknown object", () => 42, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void EachWaitResumesInTheExpectedFrame(string kind, Func<object?> wait, int expectedFrame)
    {
        var runner = new SceneObject("r").AddComponent<Idle>();
        // Stays -1 if the routine never resumes, which the failure message then shows.
        var resumedAt = -1;
        runner.StartCoroutine(Routine());
        // More than the longest wait of 60 frames, so a late resume is reported with its frame.
        Host.RunFrames(100);

        Assert.True(expectedFrame == resumedAt, $"{kind}: resumed in frame {resumedAt}, expected {expectedFrame}");

        IEnumerator Routine()
        {
            yield return wait();
            resumedAt = Time.FrameCount;
        }
    }

    [Fact]
    public void FirstStepRunsInsideStartCoroutine()
    {
        var runner = new SceneObject("r").AddComponent<Idle>();
        var handle = runner.StartCoroutine(Steps(trace, 2));
        // No frame has run yet, so this entry can only come from the StartCoroutine call itself.
        Assert.Equal(["step 0"], trace);
        Assert.False(handle.IsDone);

        // Frame 1 adds "step 1"; frame 2 leaves the loop, adds "end" and finishes the routine.
        Host.RunFrames(2);
        Assert.Equal(["step 0", "step 1", "end"], trace);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void ScaledWaitNeverEndsAtTimeScaleZeroButRealtimeWaitDoes()
    {
        var runner = new SceneObject("r").AddComponent<Idle>();
        Time.TimeScale = 0f;
        var scaled = runner.StartCoroutine(Wait(new WaitForSeconds(0.1f)));
        var real = runner.StartCoroutine(Wait(new WaitForSecondsRealtime(0.1f)));
        // 600 frames are 10 seconds of real time, a hundred times the wait, yet no scaled time
        // passes.
        Host.RunFrames(600);

        Assert.False(scaled.IsDone);
        Assert.True(real.IsDone);

        Time.TimeScale = 1f;
        // 0.1 s at 60 frames a second is 6 frames, so the paused wait finishes once time runs
        // again.
        Host.RunFrames(6);
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void NestedRoutineAndEnumeratorAreAwaited()
    {
        var runner = new SceneObject("r").AddComponent<Idle>();
        runner.StartCoroutine(Outer());
        Host.RunFrames(10);

        // Frame 1 gives "step 1". Frame 2 ends the enumerator, resumes Outer and starts the next
        // routine up to its "step 0". Frame 3 ends that one and Outer with it. The 3 shows that no
        // frame is lost between an inner end and the outer resume.
        Assert.Equal(["outer", "step 0", "step 1", "end", "after enumerator", "step 0", "end", "after routine 3"], trace);

        IEnumerator Outer()
        {
            trace.Add("outer");
            yield return Steps(trace, 2);
            trace.Add("after enumerator");
            yield return runner.StartCoroutine(Steps(trace, 1));
            trace.Add("after routine " + Time.FrameCount);
        }
    }

    [Fact]
    public void AsyncOperationIsAwaited()
    {
        var runner = new SceneObject("r").AddComponent<Idle>();
        var operation = new AsyncOperation();
        var routine = runner.StartCoroutine(Wait(operation));
        Host.RunFrames(3);
        Assert.False(routine.IsDone);

        operation.Finish();
        Host.RunFrame();
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void EndOfFrameResumesAfterRenderInTheSameFrame()
    {
        var runner = new SceneObject("r").AddComponent<Idle>();
        // A named function, so that Remove gets a delegate equal to the one added.
        void OnRender() => trace.Add("render " + Time.FrameCount);
        FrameHooks.Add(FramePhase.Render, OnRender);
        try
        {
            runner.StartCoroutine(EndOfFrames());
            Host.RunFrames(2);
        }
        finally
        {
            // The hook is registered statically, so it is taken off even when the test fails.
            FrameHooks.Remove(FramePhase.Render, OnRender);
        }

        Assert.Equal(["render 1", "eof 1", "render 2", "eof 2"], trace);

        IEnumerator EndOfFrames()
        {
            // One wait object serves every round, so it must work again after it has been waited
            // on.
            var wait = new WaitForEndOfFrame();
            while (true)
            {
                yield return wait;
                trace.Add("eof " + Time.FrameCount);
            }
        }
    }

    [Fact]
    public void StopByHandleByEnumeratorAndAll()
    {
        var runner = new SceneObject("r").AddComponent<Idle>();
        var byHandle = runner.StartCoroutine(Forever());
        // Kept in a variable because StopCoroutine has to be given the same enumerator that was
        // started.
        var enumerator = Forever();
        var byEnumerator = runner.StartCoroutine(enumerator);
        var others = Enumerable.Range(0, 3).Select(_ => runner.StartCoroutine(Forever())).ToList();
        Host.RunFrame();

        runner.StopCoroutine(byHandle);
        runner.StopCoroutine(enumerator);
        Assert.True(byHandle.IsDone);
        Assert.True(byEnumerator.IsDone);
        Assert.All(others, o => Assert.False(o.IsDone));

        runner.StopAllCoroutines();
        // Stopped handles are done at once; the running count is checked only after one more
        // frame.
        Assert.All(others, o => Assert.True(o.IsDone));
        Host.RunFrame();
        Assert.Equal(0, RoutineRunner.RunningCount);
    }

    [Fact]
    public void RoutinesEndWithDeactivationOrDestructionButNotWithDisabling()
    {
        var a = new SceneObject("a").AddComponent<Idle>();
        var b = new SceneObject("b").AddComponent<Idle>();
        var c = new SceneObject("c").AddComponent<Idle>();
        var child = new SceneObject("child");
        // Makes the child inactive along with its parent, which must end the routine on the child
        // too.
        child.Transform.SetParent(a.Transform);
        var d = child.AddComponent<Idle>();
        var onA = a.StartCoroutine(Forever());
        var onB = b.StartCoroutine(Forever());
        var onC = c.StartCoroutine(Forever());
        var onChild = d.StartCoroutine(Forever());

        a.SceneObject.SetActive(false);
        // Destroys just the component, not its object, and that is enough to end its routines.
        SceneObject.DestroyImmediate(b);
        c.Enabled = false;
        Host.RunFrame();

        Assert.True(onA.IsDone);
        Assert.True(onChild.IsDone);
        Assert.True(onB.IsDone);
        Assert.False(onC.IsDone);

        // Starting on an inactive object does not throw: it gives back a handle that is already
        // done and logs the refusal.
        var refused = a.StartCoroutine(Forever());
        Assert.True(refused.IsDone);
        Assert.True(Logs.Contains(Behaviour.InactiveStartLog));
    }

    [Fact]
    public void ExceptionEndsOnlyThatRoutine()
    {
        var runner = new SceneObject("r").AddComponent<Idle>();
        var failing = runner.StartCoroutine(Failing());
        var healthy = runner.StartCoroutine(Steps(trace, 3));
        // Here the exception comes from the wait's condition, not from the routine's own body; it
        // must end that routine alone as well.
        var failingCondition = runner.StartCoroutine(Wait(new WaitUntil(() => throw new InvalidOperationException("bad condition"))));
        Host.RunFrames(5);

        Assert.True(failing.IsDone);
        Assert.True(failingCondition.IsDone);
        Assert.True(healthy.IsDone);
        Assert.Contains("end", trace);
        Assert.True(Logs.Contains("routine failed"));
        Assert.True(Logs.Contains("bad condition"));

        static IEnumerator Failing()
        {
            // Moves the throw out of StartCoroutine and into a frame, where the other routines are
            // running too.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    [Fact]
    public void RoutineStartedDuringUpdateResumesNextFrame()
    {
        var recorder = new SceneObject("r").AddComponent<Recorder>();
        var started = false;
        recorder.OnUpdate = self =>
        {
            // Update runs in all three frames, but only the first may start a routine.
            if (!started)
            {
                started = true;
                self.StartCoroutine(Steps(trace, 1, stamp: true));
            }
        };
        Host.RunFrames(3);

        // The first step runs at once in frame 1, and the routine must not be resumed again later
        // in that same frame, so "end" carries 2.
        Assert.Equal(["step 0 @1", "end @2"], trace);
    }

    private static IEnumerator Steps(List<string> trace, int count, bool stamp = false)
    {
        for (var i = 0; i < count; i++)
        {
            trace.Add("step " + i + (stamp ? " @" + Time.FrameCount : string.Empty));
            yield return null;
        }

        trace.Add("end" + (stamp ? " @" + Time.FrameCount : string.Empty));
    }

    /// <summary>
    /// Has nothing after the yield, so the handle's IsDone tells whether the wait is over.
    /// </summary>
    private static IEnumerator Wait(object wait)
    {
        yield return wait;
    }

    /// <summary>
    /// Cannot finish by itself, so a done handle proves that something else ended it.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
