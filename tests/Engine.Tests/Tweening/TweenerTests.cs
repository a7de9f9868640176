/*
 * Covers single tweens: values over time, delay, loops, pausing, killing, restarting and errors
 * thrown by user code. Most tests start a Box tween, advance the static TweenManager by exact
 * amounts and compare the value with one computed by hand; the first runs whole frames instead.
 * The base class resets the engine for each test, so counts such as TotalActiveTweens and KillAll
 * see only that test's tweens.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenerTests : TweenTestBase
{
    [Fact]
    public void Float_tween_with_default_ease_reaches_99_after_15_seconds_and_is_killed()
    {
        var box = new Box();
        var updates = new List<float>();
        var completed = 0;
        var tween = box.To(99f, 15f).OnUpdate(() => updates.Add(box.Value)).OnComplete(() => completed++);

        Frames(450); // 7.5 s
        Assert.Equal(99f * 0.75f, box.Value, 2); // quad out at half time
        Assert.True(tween.IsPlaying());

        // 901 frames in total, one more than 15 s needs, to absorb rounding in the summed frame
        // times.
        Frames(451);
        Assert.Equal(99f, box.Value);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive());
        // Comparing with the sorted copy proves that the reported values never went down.
        Assert.Equal(updates.OrderBy(v => v), updates);
        Assert.Equal(0, Tweens.TotalActiveTweens());

        // More frames after the end must not raise completion a second time.
        Frames(10);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 5f)]
    [InlineData(Ease.InQuad, 0.5f, 2.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 7.5f)]
    [InlineData(Ease.InOutSine, 0.5f, 5f)]
    [InlineData(Ease.InSine, 1f, 10f)]
    public void Value_follows_the_chosen_ease(Ease ease, float at, float expected)
    {
        var box = new Box();
        box.To(10f, 1f).SetEase(ease);
        // The whole time passes in one update. The InSine row lands exactly on the duration and
        // must leave the end value behind.
        TweenManager.Update(at);
        Assert.Equal(expected, box.Value, 3);
    }

    [Fact]
    public void Start_value_is_read_when_the_tween_starts_after_its_delay()
    {
        var box = new Box { Value = 1f };
        var started = 0;
        box.To(11f, 2f).SetEase(Ease.Linear).SetDelay(1f).OnStart(() => started++);

        TweenManager.Update(0.5f);
        box.Value = 3f; // changed during the delay: the tween must start from here
        // Only 0.9 s of the 1 s delay has passed, so the tween has neither started nor overwritten
        // the value set from outside.
        TweenManager.Update(0.4f);
        Assert.Equal(3f, box.Value);
        Assert.Equal(0, started);

        // The part of the step beyond the delay is played at once. Halfway from 3 to 11 is 7; a
        // start value read at creation would give 6.
        TweenManager.Update(0.1f + 1f); // delay over, 1 s into the tween
        Assert.Equal(1, started);
        Assert.Equal(7f, box.Value, 4);
    }

    [Fact]
    public void Vector3_tween_interpolates_every_component()
    {
        var v = new Vector3(1, 2, 3);
        // Halfway, each component has covered half of its own distance, including Z, which falls
        // from 3 to -1 and reads 1.
        Tweens.To(() => v, x => v = x, new Vector3(3, 6, -1), 2f).SetEase(Ease.Linear);
        TweenManager.Update(1f);
        Assert.Equal(new Vector3(2, 4, 1), v);
    }

    [Fact]
    public void Custom_type_tweens_through_the_given_interpolation()
    {
        var value = 0.0;
        // The last argument supplies the interpolation for double; a quarter of the way to 8 is 2.
        Tweens.To(() => value, x => value = x, 8.0, 1f, (a, b, t) => a + ((b - a) * t)).SetEase(Ease.Linear);
        TweenManager.Update(0.25f);
        Assert.Equal(2.0, value, 5);
    }

    [Theory]
    [InlineData(false, 2.5f, 0, 1)]
    [InlineData(true, 10f, 1, 1)]
    public void Kill_with_or_without_completing(bool complete, float expectedValue, int expectedCompletes, int expectedKills)
    {
        var box = new Box();
        var completes = 0;
        var kills = 0;
        var order = new List<string>();
        var tween = box.To(10f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => { completes++; order.Add("complete"); })
            .OnKill(() => { kills++; order.Add("kill"); });
        TweenManager.Update(0.25f);

        tween.Kill(complete);
        // The second call must do nothing: the expected counts allow OnKill once, and OnComplete
        // at most once.
        tween.Kill(complete);
        TweenManager.Update(1f);

        Assert.Equal(expectedValue, box.Value, 4);
        Assert.Equal(expectedCompletes, completes);
        Assert.Equal(expectedKills, kills);
        Assert.False(tween.IsActive());
        if (complete)
        {
            // When completing, OnComplete runs before OnKill.
            Assert.Equal(["complete", "kill"], order);
        }
    }

    [Fact]
    public void Kill_from_inside_callbacks_is_safe()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var aUpdates = 0;
        // Both variables are declared ahead because the callback captures them before they are
        // assigned. That works since it first runs inside Update, when both are set.
        Tween? tweenB = null;
        Tween? tweenA = null;
        tweenA = a.To(1f, 1f).OnUpdate(() =>
        {
            aUpdates++;
            tweenA!.Kill();
            // Completes b while the manager is in the middle of its update, so b jumps to 1
            // regardless of its own progress.
            tweenB!.Kill(complete: true);
        });
        tweenB = b.To(1f, 1f);
        var tweenC = c.To(1f, 1f).SetEase(Ease.Linear);

        TweenManager.Update(0.5f);
        TweenManager.Update(0.25f);

        Assert.Equal(1, aUpdates);
        Assert.False(tweenA.IsActive());
        Assert.Equal(1f, b.Value);
        // c receives both steps, 0.5 + 0.25, so changing the set of tweens during an update does
        // not skip it.
        Assert.Equal(0.75f, c.Value, 4);
        Assert.True(tweenC.IsActive());
    }

    [Fact]
    public void Throwing_callback_is_logged_and_other_tweens_carry_on()
    {
        var a = new Box();
        var b = new Box();
        var aCompleted = false;
        // The callback throws on both updates, yet the tween still reaches its end and completes.
        a.To(1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => aCompleted = true);
        b.To(4f, 1f).SetEase(Ease.Linear);

        TweenManager.Update(0.5f);
        TweenManager.Update(0.5f);

        Assert.True(Sink.Contains("boom"));
        Assert.True(aCompleted);
        Assert.Equal(1f, a.Value);
        Assert.Equal(4f, b.Value);
    }

    [Fact]
    public void Throwing_setter_kills_only_its_tween()
    {
        var b = new Box();
        // A failing setter is treated more strictly than a failing callback: the tween is killed
        // and the exception logged, while the other one reaches 0.75 * 2 = 1.5.
        var broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 1f);
        var healthy = b.To(2f, 1f).SetEase(Ease.Linear);

        TweenManager.Update(0.5f);
        TweenManager.Update(0.25f);

        Assert.False(broken.IsActive());
        Assert.True(healthy.IsActive());
        Assert.Equal(1.5f, b.Value, 4);
        Assert.True(Sink.Contains("setter"));
    }

    [Fact]
    public void Pause_holds_the_value_and_play_resumes_from_there()
    {
        var box = new Box();
        var tween = box.To(10f, 1f).SetEase(Ease.Linear);
        TweenManager.Update(0.3f);
        tween.Pause();
        // Paused time is not counted. After Play the tween continues from 0.3, so 0.2 s more gives
        // 5.
        TweenManager.Update(5f);
        Assert.Equal(3f, box.Value, 4);
        Assert.True(tween.IsActive());
        Assert.False(tween.IsPlaying());

        tween.Play();
        TweenManager.Update(0.2f);
        Assert.Equal(5f, box.Value, 4);
    }

    /// <summary>
    /// The last column counts finished loops. At 1.25 the second loop is a quarter through: Restart
    /// gives 2.5, while Yoyo runs backwards from 10 and gives 7.5. At 2.5 the third Yoyo loop runs
    /// forwards again, hence 5 and two steps, both crossed in one update.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 2.5f, 1)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f, 1)]
    [InlineData(LoopType.Yoyo, 2.5f, 5f, 2)]
    [InlineData(LoopType.Restart, 2.75f, 7.5f, 2)]
    public void Loops_restart_or_play_backwards(LoopType type, float at, float expected, int expectedSteps)
    {
        var box = new Box();
        var steps = 0;
        box.To(10f, 1f).SetEase(Ease.Linear).SetLoops(3, type).OnStepComplete(() => steps++);
        TweenManager.Update(at);
        Assert.Equal(expected, box.Value, 3);
        Assert.Equal(expectedSteps, steps);
    }

    [Fact]
    public void Three_loops_end_on_the_end_value_after_three_durations()
    {
        var box = new Box();
        var completed = 0;
        // With Yoyo, an odd number of loops finishes on a forward pass and so on the end value; an
        // even number would finish at the start.
        var tween = box.To(10f, 1f).SetLoops(3, LoopType.Yoyo).OnComplete(() => completed++);
        TweenManager.Update(2.9f);
        Assert.Equal(0, completed);
        TweenManager.Update(0.2f);
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void Without_auto_kill_a_complete_tween_stays_and_restarts()
    {
        var box = new Box();
        // Without this, the tween would be killed on completion and could not be restarted.
        var tween = box.To(10f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        TweenManager.Update(2f);
        Assert.True(tween.IsActive());
        Assert.True(tween.IsComplete());
        Assert.False(tween.IsPlaying());

        tween.Restart();
        // Restart writes the start value back immediately, before the next update.
        Assert.Equal(0f, box.Value);
        TweenManager.Update(0.5f);
        Assert.Equal(5f, box.Value, 4);
    }

    [Fact]
    public void Kill_by_target_or_id_touches_only_matching_tweens()
    {
        var owner = new object();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var ta = a.To(1f, 1f).SetTarget(owner);
        var tb = b.To(1f, 1f).SetId("ui");
        var tc = c.To(1f, 1f);

        // Kill matches either the target or the id and returns the number of tweens it ended. With
        // complete set, b jumps to 1 first.
        Assert.Equal(1, Tweens.Kill(owner));
        Assert.Equal(1, Tweens.Kill("ui", complete: true));
        Assert.False(ta.IsActive());
        Assert.False(tb.IsActive());
        Assert.Equal(1f, b.Value);
        Assert.True(tc.IsActive());
        // Only the tween without target or id is left, so the count is 1.
        Assert.Equal(1, Tweens.KillAll());
        Assert.False(tc.IsActive());
    }

    [Fact]
    public void Zero_duration_tween_jumps_to_its_end_on_the_first_update()
    {
        var box = new Box();
        var completed = 0;
        box.To(5f, 0f).OnComplete(() => completed++);
        // Even an update of 0 s is enough, so progress must not depend on dividing by the
        // duration.
        TweenManager.Update(0f);
        Assert.Equal(5f, box.Value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Virtual_float_and_delayed_call()
    {
        var values = new List<float>();
        var called = 0;
        // Has no property behind it: each update hands the current value to the callback.
        Tweens.Float(2f, 4f, 1f, values.Add).SetEase(Ease.Linear);
        Tweens.DelayedCall(0.5f, () => called++);

        TweenManager.Update(0.25f);
        Assert.Equal(0, called);
        TweenManager.Update(0.25f);
        TweenManager.Update(1f);

        // The last update overshoots the 1 s duration, so the final value is held at 4 instead of
        // running past it.
        Assert.Equal([2.5f, 3f, 4f], values);
        Assert.Equal(1, called);
    }
}
