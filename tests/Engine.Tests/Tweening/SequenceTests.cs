/*
 * Exercises sequences: how tweens, intervals and callbacks are laid out on one timeline, and how
 * that timeline then drives them. Tests build a sequence from Box tweens, step the static
 * TweenManager by hand with chosen deltas, and compare values and logged events with positions
 * worked out on the timeline. The base class resets the engine before each test, since the active
 * tweens are shared state. Most children use linear easing so that the value shows the child's
 * local time directly.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests : TweenTestBase
{
    [Fact]
    public void Append_join_insert_and_intervals_place_children_on_the_timeline()
    {
        var log = new List<string>();
        var now = 0f;
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var d = new Box();
        // Events are stamped with the test's own clock, which moves before each update. A stamp is
        // therefore the end of the step that reached the event: a starts at timeline 0 but logs
        // 0.125, printed as 0.13.
        Tween Child(Box box, string name, float duration) => box.To(1f, duration).SetEase(Ease.Linear)
            .OnStart(() => log.Add($"{name} start {now:0.00}"))
            .OnComplete(() => log.Add($"{name} end {now:0.00}"));

        var sequence = Tweens.Sequence()
            .Append(Child(a, "a", 1f))             // 0 … 1
            .Append(Child(b, "b", 1f))             // 1 … 2
            .Join(Child(c, "c", 0.5f))             // 1 … 1.5
            .Insert(0.5f, Child(d, "d", 0.25f))    // 0.5 … 0.75
            .AppendInterval(1f)                    // to 3
            .AppendCallback(() => log.Add($"callback {now:0.00}"))
            .OnComplete(() => log.Add($"sequence end {now:0.00}"));
        // The joined and inserted children end before b does, so only the two appended tweens and
        // the interval count: 1 + 1 + 1.
        Assert.Equal(3f, sequence.Duration());

        // 32 steps of 0.125 make 4 s, one more than needed. The step is exact in binary, so sums
        // land precisely on boundaries such as 0.5 and 3.
        for (var i = 0; i < 32; i++)
        {
            now += 0.125f;
            TweenManager.Update(0.125f);
        }

        // Order matters where times tie: at 1.00 the ending child reports before those that start,
        // and at 3.00 the last callback runs before the sequence's own completion.
        Assert.Equal(
            [
                "a start 0.13", "d start 0.50", "d end 0.75", "a end 1.00", "b start 1.00", "c start 1.00",
                "c end 1.50", "b end 2.00", "callback 3.00", "sequence end 3.00",
            ],
            log);
        Assert.False(sequence.IsActive());
        Assert.Equal(1f, a.Value);
    }

    [Fact]
    public void Children_report_their_progress_at_the_sequence_time()
    {
        var box = new Box();
        Tweens.Sequence().AppendInterval(0.5f).Append(box.To(10f, 1f).SetEase(Ease.Linear));
        TweenManager.Update(0.25f);
        Assert.Equal(0f, box.Value);
        // Total time is now 0.75, which is 0.25 s into a child that starts at 0.5, so the value is
        // 2.5.
        TweenManager.Update(0.5f);
        Assert.Equal(2.5f, box.Value, 4);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(0.05f)]
    public void Consecutive_tweens_of_one_property_chain_even_in_one_big_step(float step)
    {
        // Out to 250 and back to 0, like a scattering icon: the second tween must start from where the first ended.
        var box = new Box();
        var seen = new List<float>();
        var sequence = Tweens.Sequence()
            .AppendInterval(0.15f)
            .Append(box.To(250f, 0.4f).SetEase(Ease.InOutSine).OnComplete(() => seen.Add(box.Value)))
            .AppendInterval(0.4f)
            .Append(box.To(0f, 0.05f).SetEase(Ease.InSine));

        // Ends because a finished sequence is killed by default. The timeline is 0.15 + 0.4 + 0.4
        // + 0.05 = 1 s, so a step of 10 crosses all of it in a single update, while 0.05 takes
        // about twenty.
        while (sequence.IsActive())
        {
            TweenManager.Update(step);
        }

        // The callback reads the box at the moment the first tween completes, which shows that
        // even the big step puts 250 in place before the second tween takes over.
        Assert.Equal([250f], seen);
        Assert.Equal(0f, box.Value);
    }

    [Fact]
    public void Complete_of_an_unstarted_sequence_runs_every_child_and_callback_to_the_end()
    {
        var a = new Box();
        var b = new Box();
        var events = new List<string>();
        var sequence = Tweens.Sequence()
            .AppendInterval(0.2f)
            .Append(a.To(5f, 1f))
            .InsertCallback(0.5f, () => events.Add("mid"))
            .Insert(0.1f, b.To(3f, 0.2f))
            .OnComplete(() => events.Add("done"));

        // No update has run yet, so Complete itself has to start each child, bring it to its end
        // value and fire the callback at 0.5 before reporting done.
        sequence.Complete();

        Assert.Equal(5f, a.Value);
        Assert.Equal(3f, b.Value);
        Assert.Equal(["mid", "done"], events);
        Assert.False(sequence.IsActive());
    }

    [Fact]
    public void Kill_without_completing_freezes_children_where_they_are()
    {
        var box = new Box();
        var completed = false;
        var sequence = Tweens.Sequence().Append(box.To(10f, 1f).SetEase(Ease.Linear)).OnComplete(() => completed = true);
        // 0.4 s of a 1 s linear tween gives 4; the full second after the kill must change nothing,
        // and a plain Kill does not raise OnComplete.
        TweenManager.Update(0.4f);
        sequence.Kill();
        TweenManager.Update(1f);
        Assert.Equal(4f, box.Value, 4);
        Assert.False(completed);
    }

    [Fact]
    public void Children_are_driven_only_by_their_sequence()
    {
        var box = new Box();
        var child = box.To(10f, 1f).SetEase(Ease.Linear).SetDelay(5f);
        var sequence = Tweens.Sequence().Append(child);

        // Once appended, the child ignores direct Kill and Pause calls: it stays active and
        // reaches 5 at half time.
        child.Kill();
        child.Pause();
        TweenManager.Update(0.5f);

        Assert.True(child.IsActive());
        Assert.Equal(5f, box.Value, 4); // its own delay is ignored inside the sequence
        // The child is not counted separately; only the sequence is. Killing the sequence then
        // ends the child with it.
        Assert.Equal(1, Tweens.TotalActiveTweens());
        sequence.Kill();
        Assert.False(child.IsActive());
    }

    [Fact]
    public void Callbacks_at_time_zero_fire_on_the_first_update_and_once_per_loop()
    {
        var fired = 0;
        var end = 0;
        var box = new Box();
        // Both callbacks sit at the edges of a 1 s loop, so each has to fire once for every one of
        // the three loops, even when a single update crosses several edges.
        Tweens.Sequence()
            .AppendCallback(() => fired++)
            .Append(box.To(1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => end++)
            .SetLoops(3);

        TweenManager.Update(0.5f);
        Assert.Equal(1, fired);
        TweenManager.Update(1f); // 1.5: second loop, child restarted from its start value
        Assert.Equal(2, fired);
        Assert.Equal(1, end);
        Assert.Equal(0.5f, box.Value, 4);
        // Overshoots the 3 s total by far: the remaining loops still fire their callbacks, nothing
        // fires beyond them, and the box rests on its end value.
        TweenManager.Update(5f);
        Assert.Equal(3, fired);
        Assert.Equal(3, end);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void Yoyo_sequence_plays_its_children_backwards_on_odd_loops()
    {
        var box = new Box();
        // One pass lasts 2 s. On the way back, total time 2.5 maps to position 1.5 (interval,
        // value 10), 3.5 maps to 0.5 (value 5), and anything past 4 rests at position 0.
        Tweens.Sequence().Append(box.To(10f, 1f).SetEase(Ease.Linear)).AppendInterval(1f).SetLoops(2, LoopType.Yoyo);
        TweenManager.Update(1.5f);
        Assert.Equal(10f, box.Value, 4); // the interval plays first on the way back
        TweenManager.Update(1f);
        Assert.Equal(10f, box.Value, 4);
        TweenManager.Update(1f);
        Assert.Equal(5f, box.Value, 4);
        TweenManager.Update(1f);
        Assert.Equal(0f, box.Value);
    }

    [Fact]
    public void Prepend_shifts_everything_later()
    {
        var box = new Box();
        var at = new List<float>();
        var now = 0f;
        // Each prepend pushes the existing content back, so the last one prepended plays first:
        // tween from 0 to 0.25, interval to 0.75, then the callback, which was added at 0.
        var sequence = Tweens.Sequence()
            .AppendCallback(() => at.Add(now))
            .PrependInterval(0.5f)
            .Prepend(box.To(1f, 0.25f));
        Assert.Equal(0.75f, sequence.Duration());
        for (var i = 0; i < 10; i++)
        {
            now += 0.125f;
            TweenManager.Update(0.125f);
        }

        Assert.Equal([0.75f], at);
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent_and_restart_replays_callbacks()
    {
        var box = new Box();
        var calls = new List<string>();
        // Inner lasts 1 s and starts at 0.5 on the outer timeline, so after 1 s of outer time its
        // box is halfway, at 5.
        var inner = Tweens.Sequence()
            .Append(box.To(10f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add("inner end"));
        var outer = Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(inner)
            .AppendCallback(() => calls.Add("outer end"))
            .SetAutoKill(false);

        TweenManager.Update(1f);
        Assert.Equal(5f, box.Value, 4);
        TweenManager.Update(1f);
        Assert.Equal(["inner end", "outer end"], calls);
        Assert.True(outer.IsComplete());

        // Restart rewinds the nested child at once: the box reads 0 before any further update.
        // Both callbacks are armed again for the second run.
        outer.Restart();
        Assert.Equal(0f, box.Value);
        TweenManager.Update(2f);
        Assert.Equal(["inner end", "outer end", "inner end", "outer end"], calls);
        Assert.Equal(10f, box.Value);
    }

    [Fact]
    public void Invalid_children_are_refused_with_a_warning()
    {
        var box = new Box();
        var running = box.To(1f, 1f);
        // Advances the tween so that it is already running when it is offered to a sequence.
        TweenManager.Update(0.1f);
        var sequence = Tweens.Sequence().Append(running).Append(Tweens.Sequence());
        var inner = Tweens.Sequence();
        sequence.Append(inner);
        // Offers inner to a second parent after the first has taken it.
        Tweens.Sequence().Append(inner);

        // Holds only for a duration of 0: had the running 1 s tween been accepted, the left side
        // would have to be 2. The refused tween also stays active on its own.
        Assert.Equal(1f, sequence.Duration(includeLoops: false) + 1f);
        Assert.True(Sink.Count(TweenManager.CannotNest) >= 2);
        Assert.True(running.IsActive());
    }
}
