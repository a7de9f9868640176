/*
 * Plays tweens on scene objects through the headless host, so that time comes from simulated
 * frames instead of hand-made deltas. Each test gets its own host and log sink from the
 * constructor, creates objects, starts tweens, runs a number of frames and checks the transforms.
 * At 60 frames per second, frame counts translate directly into seconds: 30 frames are 0.5 s.
 * Frame checks allow a small margin because many small float steps do not add up exactly.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Tweens on the headless host's simulated clock (1/60 s per frame), as the game runs them.</summary>
public sealed class TransformTweenTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly CapturingLogSink sink = new();

    public TransformTweenTests()
    {
        // The sink goes in first, so it is already in place while the host starts.
        Log.SetSinks(sink);
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Simulated_progress_climbs_to_99_in_15_seconds_and_stops_there()
    {
        var progress = 0f;
        // Starts at -1, a value the progress never takes, so the final check can pass only if
        // OnUpdate ran.
        var lastShown = -1f;
        var tween = Tweens.To(() => progress, v => progress = v, 99f, 15f).OnUpdate(() => lastShown = progress);

        // 450 frames are 7.5 s, half of the duration; 0.75 * 99 = 74.25.
        host.RunFrames(450);
        Assert.InRange(progress, 74.2f, 74.3f); // quad out: three quarters at half time

        // 15 s are 900 frames, so about 450 remain and 460 leaves a little slack. RunUntil
        // returning false would mean the tween never finished.
        Assert.True(host.RunUntil(() => !tween.IsActive(), maxFrames: 460));
        Assert.InRange(Time.FrameCount, 899, 902);
        Assert.Equal(99f, progress);
        // OnUpdate also runs on the last frame, after the end value has been set, so a display fed
        // from it shows 99.
        Assert.Equal(99f, lastShown);
    }

    [Fact]
    public void Move_local_move_and_scale_reach_their_targets()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var other = new SceneObject("other");

        // The target is in world space. The child starts at the parent's x of 100, passes 105 at
        // half time and ends at 110, which is 10 in local space.
        child.Transform.TweenPosition(new Vector3(110, 20, 0), 0.5f).SetEase(Ease.Linear);
        other.Transform.TweenLocalPosition(new Vector3(0, -40, 0), 0.5f).SetEase(Ease.Linear);
        other.Transform.TweenScale(2f, 1f);

        host.RunFrames(15);
        Assert.Equal(new Vector3(105, 10, 0), child.Transform.Position, new Vector3Comparer(0.01f));
        Assert.Equal(-20f, other.Transform.LocalPosition.Y, 1);

        // Brings the total to 76 frames, past the 1 s scale tween as well, so the end values can
        // be compared exactly.
        host.RunFrames(61);
        Assert.Equal(new Vector3(0, -40, 0), other.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), other.Transform.LocalScale);
        Assert.Equal(new Vector3(110, 20, 0), child.Transform.Position);
        Assert.Equal(new Vector3(10, 20, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Axis_shortcuts_change_one_component_only()
    {
        var obj = new SceneObject("axes");
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);
        obj.Transform.LocalScale = new Vector3(1, 1, 1);
        // Y, X scale and rotation are tweened together for 0.1 s, and 10 frames (0.167 s) finish
        // them. The untouched components must keep the values set above.
        obj.Transform.TweenLocalPositionY(8f, 0.1f);
        obj.Transform.TweenScaleX(3f, 0.1f);
        obj.Transform.TweenRotation(new Vector3(0, 0, 90), 0.1f);

        host.RunFrames(10);

        Assert.Equal(new Vector3(1, 8, 3), obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 1, 1), obj.Transform.LocalScale);
        Assert.Equal(90f, obj.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void Flight_sequence_waits_then_moves_and_reports_completion_on_time()
    {
        const float total = 1.2f;
        var icon = new SceneObject("icon");
        var completedAtFrame = 0;
        // The wait lasts 0.24 s and the move 0.96 s, so the whole flight takes 1.2 s, or 72
        // frames.
        Tweens.Sequence()
            .AppendInterval(0.2f * total)
            .Append(icon.Transform.TweenPosition(new Vector3(0, 300, 0), 0.8f * total).SetEase(Ease.InSine))
            .OnComplete(() =>
            {
                completedAtFrame = Time.FrameCount;
                icon.SetActive(false);
            });

        host.RunFrames(14); // 0.233 s: still waiting
        Assert.Equal(Vector3.Zero, icon.Transform.Position);
        host.RunFrames(16); // 0.5 s: moving, slowly at first (sine in)
        // The move is 0.26 s in, about 27% of its time; sine-in gives roughly 9% of 300, near 27,
        // where linear would be near 81.
        Assert.InRange(icon.Transform.Position.Y, 1f, 150f);

        host.RunFrames(50);
        // One frame late is accepted, since the summed frame times may fall just short of 1.2 s at
        // frame 72.
        Assert.InRange(completedAtFrame, 72, 73);
        Assert.False(icon.ActiveSelf);
        Assert.Equal(300f, icon.Transform.Position.Y);
    }

    [Fact]
    public void Destroying_the_object_ends_its_tweens_silently()
    {
        var obj = new SceneObject("doomed");
        var callbacks = 0;
        var tween = obj.Transform.TweenPosition(new Vector3(5, 5, 5), 1f).OnComplete(() => callbacks++).OnKill(() => callbacks++);
        var nested = new SceneObject("nested");
        // This tween lives inside a sequence, so losing its object must not stop the parent
        // timeline.
        var sequence = Tweens.Sequence().Append(nested.Transform.TweenScale(3f, 1f));
        host.RunFrames(10);

        SceneObject.Destroy(obj);
        SceneObject.Destroy(nested);
        // Two seconds, enough for both 1 s timelines to have ended. Neither OnComplete nor OnKill
        // may run for the destroyed object, and no error may be logged.
        host.RunFrames(120);

        Assert.False(tween.IsActive());
        Assert.Equal(0, callbacks);
        Assert.False(sequence.IsActive()); // ran to its end without touching the destroyed transform
        Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Time_scale_zero_freezes_transform_tweens_unless_they_ignore_it()
    {
        var frozen = new SceneObject("frozen");
        var free = new SceneObject("free");
        frozen.Transform.TweenScale(2f, 1f).SetEase(Ease.Linear);
        free.Transform.TweenScale(2f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        host.RunFrames(30);

        // Half a second has passed for both. The next 15 frames add 0.25 s only to the tween that
        // ignores time scale, giving 1.75 against 1.5.
        Time.TimeScale = 0f;
        host.RunFrames(15);

        Assert.Equal(1.5f, frozen.Transform.LocalScale.X, 2);
        Assert.Equal(1.75f, free.Transform.LocalScale.X, 2);
    }

    [Theory]
    [InlineData(false, 1.5f)]
    [InlineData(true, 2f)]
    public void KillTweens_of_a_transform_with_or_without_completing(bool complete, float expectedScale)
    {
        var obj = new SceneObject("button");
        var other = new SceneObject("other");
        obj.Transform.TweenScale(2f, 1f).SetEase(Ease.Linear);
        other.Transform.TweenScale(2f, 1f).SetEase(Ease.Linear);
        host.RunFrames(30);

        // Returns how many tweens were killed; the identical tween on the other transform must not
        // be included.
        Assert.Equal(1, obj.Transform.KillTweens(complete));
        // Extra frames show that the killed tween no longer moves its object, while the other, at
        // 40 of 60 frames, is still running.
        host.RunFrames(10);

        Assert.Equal(expectedScale, obj.Transform.LocalScale.X, 2);
        Assert.True(Tweens.IsTweening(other.Transform));
        Assert.False(Tweens.IsTweening(obj.Transform));
    }

    /// <summary>
    /// Treats vectors as equal when their distance is within the tolerance, for checks in
    /// mid-flight where float steps leave small errors.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Constant because equal items must share a hash, and closeness within a tolerance cannot
        /// be turned into matching hashes for different values.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
