/*
 * Checks that the finally blocks of a coroutine run exactly once, inner before outer, however it
 * ends: stopped, owner destroyed or deactivated, exception, or normal finish. Each test starts a
 * routine on an Idle owner, runs some frames and compares the released list, to which each finally
 * block adds its name.
 */
using System.Collections;

namespace Engine.Tests.Core;

/// <summary>A routine that ends early still runs its finally blocks, so what it holds (requests, files) is released.</summary>
public class RoutineCleanupTests : CoreTest
{
    private readonly List<string> released = [];

    /// <summary>
    /// Each case pairs a name, used in the failure message, with an action that ends the routine
    /// from outside.
    /// </summary>
    public static TheoryData<string, Action<Idle, Coroutine>> Endings => new()
    {
        { "stopped", (owner, routine) => owner.StopCoroutine(routine) },
        { "all stopped", (owner, _) => owner.StopAllCoroutines() },
        { "object destroyed", (owner, _) => SceneObject.DestroyImmediate(owner.SceneObject) },
        { "object deactivated", (owner, _) => owner.SceneObject.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void EarlyEndRunsFinallyBlocksInnermostFirst(string ending, Action<Idle, Coroutine> end)
    {
        var owner = new SceneObject("r").AddComponent<Idle>();
        var routine = owner.StartCoroutine(Outer());
        // Three frames leave Inner in the middle of its 100, so both try blocks are open when the
        // ending comes.
        Host.RunFrames(3);

        end(owner, routine);

        // No frame runs in between: the finally blocks must have run by the time the ending call
        // returns.
        Assert.True(routine.IsDone, ending);
        Assert.Equal(["inner", "outer"], released);
    }

    [Fact]
    public void RoutineStoppingItselfStillRunsItsFinallyBlock()
    {
        var owner = new SceneObject("r").AddComponent<Idle>();
        owner.StartCoroutine(StopsItself(owner));
        Host.RunFrames(3);

        Assert.Equal(["self"], released);
    }

    [Fact]
    public void ExceptionInANestedRoutineReleasesTheOuterOne()
    {
        // Replaces the sink from the base class, so the expected exception is not logged to Logs.
        Log.SetSinks(new CapturingLogSink());
        var owner = new SceneObject("r").AddComponent<Idle>();
        owner.StartCoroutine(OuterOfThrowing());
        Host.RunFrames(3);

        Assert.Equal(["thrower", "outer"], released);
    }

    [Fact]
    public void NormalEndDoesNotReleaseTwice()
    {
        var owner = new SceneObject("r").AddComponent<Idle>();
        // Inner now finishes by itself well within five frames; a second clean-up would add extra
        // names and break the exact match.
        owner.StartCoroutine(Outer(innerFrames: 1));
        Host.RunFrames(5);

        Assert.Equal(["inner", "outer"], released);
    }

    private IEnumerator Outer(int innerFrames = 100)
    {
        try
        {
            // Yields the bare enumerator, not a started coroutine, so Inner runs as a nested part
            // of this routine.
            yield return Inner(innerFrames);
        }
        finally
        {
            released.Add("outer");
        }
    }

    private IEnumerator Inner(int frames)
    {
        try
        {
            for (var i = 0; i < frames; i++)
            {
                yield return null;
            }
        }
        finally
        {
            released.Add("inner");
        }
    }

    private IEnumerator StopsItself(Idle owner)
    {
        try
        {
            yield return null;
            // The stop arrives while this iterator is executing. Its finally block can run only
            // after it pauses at the next yield and is disposed there.
            owner.StopAllCoroutines();
            yield return null;
            released.Add("continued after the stop");
        }
        finally
        {
            released.Add("self");
        }
    }

    private IEnumerator OuterOfThrowing()
    {
        try
        {
            // The exception is not raised inside this method, which stays paused here, so its
            // finally block runs only if the runner disposes it.
            yield return Throwing();
        }
        finally
        {
            released.Add("outer");
        }
    }

    private IEnumerator Throwing()
    {
        try
        {
            // Puts the throw in a later frame, outside the StartCoroutine call.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        finally
        {
            released.Add("thrower");
        }
    }
}
