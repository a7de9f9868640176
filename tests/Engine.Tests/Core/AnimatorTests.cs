/*
 * An Animator is driven here as a state machine: a controller's states, parameters and transitions
 * are set up by Make, parameters are changed, and frames are run through Host so that transitions
 * can fire. Play and assigning a controller take effect at once, whereas transitions need a frame.
 * Frames last 1/60 s, which the timing tests rely on.
 */
using Engine.Content;
using Engine.Tests.Core;

namespace Engine.Tests.Core;

public sealed class AnimatorTests : CoreTest
{
    [Fact]
    public void StartsInTheDefaultStateWithDefaultParameters()
    {
        var animator = Make();

        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(2f, animator.GetFloat("speed"));
        Assert.False(animator.GetBool("open"));

        // The default names a state that is not in the list, so the animator falls back to one
        // that is. Parameters of the former controller go away with it.
        animator.Controller = new AnimatorControllerData { defaultState = "Missing", states = [new() { name = "Only" }] };
        Assert.Equal("Only", animator.CurrentStateName);
        Assert.False(animator.HasParameter("speed"));

        animator.Controller = null;
        Assert.Null(animator.CurrentStateName);
    }

    [Fact]
    public void PlaySwitchesStateAndUnknownNamesAreLogged()
    {
        var animator = Make();
        // Moves the clock off zero so that the reset by Play can be seen. Idle holds during these
        // frames, since speed is 2 and its transition to Run needs more than 3.
        Host.RunFrames(6);
        Assert.True(animator.StateTime > 0f);

        animator.Play("Run");
        Assert.Equal("Run", animator.CurrentStateName);
        Assert.Equal(0f, animator.StateTime);

        animator.Play("Fly");
        Assert.Equal("Run", animator.CurrentStateName);
        Assert.True(Logs.Contains(Animator.UnknownStateLog + "Fly"));

        animator.SetFloat("nope", 1f);
        Assert.True(Logs.Contains(Animator.UnknownParameterLog + "nope"));
    }

    /// <summary>
    /// Greater is strict: 3.5 passes the threshold of 3, while 3 itself does not.
    /// </summary>
    [Theory]
    [InlineData("open", true, "Open")] // If
    [InlineData("open", false, "Idle")]
    [InlineData("speed", 3.5f, "Run")] // Greater 3
    [InlineData("speed", 3f, "Idle")]
    public void ConditionsOnParametersTakeTransitions(string parameter, object value, string expected)
    {
        var animator = Make();
        // The theory passes the value as object, so its runtime type decides which setter is used.
        if (value is bool flag)
        {
            animator.SetBool(parameter, flag);
        }
        else
        {
            animator.SetFloat(parameter, (float)value);
        }

        Host.RunFrame();

        Assert.Equal(expected, animator.CurrentStateName);
    }

    [Fact]
    public void ATriggerIsConsumedByTheTransitionThatUsesIt()
    {
        var animator = Make();
        // The transition that tests "hit" leaves from Run, so the animator must be there before
        // the trigger is set.
        animator.Play("Run");
        animator.SetTrigger("hit");
        Host.RunFrame();

        Assert.Equal("Hurt", animator.CurrentStateName);
        Assert.False(animator.GetBool("hit"));
    }

    [Fact]
    public void ExitTimeWaitsForTheStateClock()
    {
        var animator = Make();
        animator.Play("Hurt");
        // Ten frames are 1/6 s, or 1/3 on a clock running at speed 2, which is below the exit time
        // of 1. With the 25 frames that follow, the total is 35/60 s, past the half second needed.
        Host.RunFrames(10);
        Assert.Equal("Hurt", animator.CurrentStateName);

        // Hurt plays at speed 2 with an exit time of 1: half a second.
        Host.RunFrames(25);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void ADisabledAnimatorHoldsItsStateAndClock()
    {
        var animator = Make();
        animator.Play("Hurt");
        Host.RunFrames(3);
        var time = animator.StateTime;
        animator.Enabled = false;
        animator.SetBool("open", true);
        // A full second would be enough for Hurt to reach its exit time if the clock still ran.
        Host.RunFrames(60);

        Assert.Equal("Hurt", animator.CurrentStateName);
        Assert.Equal(time, animator.StateTime);

        // Disabling stops the clock and the transitions, but a direct Play still works.
        animator.Play("Idle");
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    private static Animator Make()
    {
        static AnimatorConditionData When(string parameter, string mode, float threshold = 0f) =>
            new() { parameter = parameter, mode = mode, threshold = threshold };

        var data = new AnimatorControllerData
        {
            defaultState = "Idle",
            parameters =
            [
                new() { name = "speed", type = "Float", defaultValue = 2f },
                new() { name = "open", type = "Bool" },
                new() { name = "hit", type = "Trigger" },
            ],
            states =
            [
                new()
                {
                    // With the defaults, speed 2 and open false, neither condition holds, so Idle
                    // stays put until a test changes a parameter.
                    name = "Idle",
                    transitions =
                    [
                        new() { destination = "Open", conditions = [When("open", "If")] },
                        new() { destination = "Run", conditions = [When("speed", "Greater", 3f)] },
                        new() { destination = "Run" }, // neither conditions nor exit time: never taken
                    ],
                },
                new() { name = "Run", transitions = [new() { destination = "Hurt", conditions = [When("hit", "If")] }] },
                new() { name = "Open" },
                new() { name = "Hurt", speed = 2f, transitions = [new() { destination = "Idle", hasExitTime = true, exitTime = 1f }] },
            ],
        };
        var animator = new SceneObject("Animated").AddComponent<Animator>();
        // Assigning the controller enters the default state and sets the default parameters, so
        // the returned animator is ready before any frame runs.
        animator.Controller = data;
        return animator;
    }
}
